using System.Numerics;
using Raylib_cs;
using Tideworks.Desktop.Render;
using Tideworks.Engine;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Tideworks.Desktop.Hosting;

/// <summary>
/// A short notice near the bottom of the window for the first seconds of a run, over the HUD: the save found at
/// start could not be used and was moved aside (the same event is reported on the error stream). It shows for
/// <see cref="Seconds"/> of real time and fades out over the last <see cref="FadeSeconds"/>.
/// </summary>
internal sealed class StartNotice
{
    public const float Seconds = 6f;
    public const float FadeSeconds = 1f;

    public static readonly StartNotice None = new(null, null);

    public StartNotice(string? title, string? detail)
    {
        Title = title;
        Detail = detail;
    }

    public string? Title { get; }
    public string? Detail { get; }
    public float Age { get; private set; }

    /// <summary>The notice for the store this run opened: one when its file was moved aside, else none.</summary>
    public static StartNotice ForStore(IPreferences prefs) => prefs is SqlitePreferences { RecoveredFrom: { } moved }
        ? new StartNotice("Your save could not be read, so a fresh one was started.",
            $"The old file is kept as {Path.GetFileName(moved)} beside the new one.")
        : None;

    /// <summary>1 while shown, falling to 0 over the fade; 0 once over or when there is nothing to say.</summary>
    public float Alpha => Title is null ? 0f : Math.Clamp((Seconds - Age) / FadeSeconds, 0f, 1f);

    public void Advance(float dt) => Age += dt;

    public void Draw(FontSet fonts, int width, int height)
    {
        float alpha = Alpha;
        if (alpha <= 0f) return;
        float s = MathF.Max(UiLayout.Scale(width, height), 0.6f);
        float titlePx = 24 * s, detailPx = 18 * s, pad = 14 * s, gap = 6 * s;
        var titleSize = fonts.Measure(Title!, titlePx);
        var detailSize = fonts.Measure(Detail ?? "", detailPx);
        float w = MathF.Max(titleSize.X, detailSize.X) + 2 * pad;
        float h = titleSize.Y + gap + detailSize.Y + 2 * pad;
        float x = width / 2f - w / 2f, y = height - h - 28 * s;

        DrawRectangleRounded(new Rectangle(x, y, w, h), 0.25f, 8, new RColor((byte)20, (byte)28, (byte)40, (byte)(225 * alpha)));
        DrawRectangleRoundedLinesEx(new Rectangle(x, y, w, h), 0.25f, 8, 2 * s, new RColor((byte)255, (byte)196, (byte)70, (byte)(255 * alpha)));
        fonts.Draw(Title!, new Vector2(width / 2f - titleSize.X / 2f, y + pad), titlePx, new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
        if (Detail is not null)
            fonts.Draw(Detail, new Vector2(width / 2f - detailSize.X / 2f, y + pad + titleSize.Y + gap), detailPx,
                new RColor((byte)205, (byte)215, (byte)228, (byte)(255 * alpha)));
    }
}
