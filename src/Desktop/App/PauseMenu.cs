using System.Numerics;
using Tideworks.Desktop.Render;

namespace Tideworks.Desktop.App;

internal enum MenuChoice { None, Resume, Restart, Quit }

/// <summary>The pause menu's state: which entry is selected, and what a key or click chose.</summary>
internal sealed class PauseMenu
{
    public static readonly string[] Entries = { "Resume", "Restart level", "Quit" };
    private static readonly MenuChoice[] Choices = { MenuChoice.Resume, MenuChoice.Restart, MenuChoice.Quit };

    public bool Open { get; private set; }
    public int Selected { get; private set; }

    public void Show() { Open = true; Selected = 0; }
    public void Hide() => Open = false;

    public void MoveSelection(int delta)
    {
        int n = Entries.Length;
        Selected = ((Selected + delta) % n + n) % n;
    }

    public MenuChoice Confirm()
    {
        var c = Choices[Selected];
        Open = false;
        return c;
    }

    /// <summary>The button rectangles for a screen of this size.</summary>
    public static ScreenRect Button(int index, int width, int height)
    {
        float s = UiLayout.Scale(width, height);
        float w = 320 * s, h = 58 * s, gap = 16 * s;
        float top = height / 2f - (Entries.Length * h + (Entries.Length - 1) * gap) / 2f + 30 * s;
        return new ScreenRect(width / 2f - w / 2f, top + index * (h + gap), w, h);
    }

    /// <summary>The entry under <paramref name="p"/>, or -1.</summary>
    public static int HitTest(Vector2 p, int width, int height)
    {
        for (int i = 0; i < Entries.Length; i++) if (Button(i, width, height).Contains(p)) return i;
        return -1;
    }

    /// <summary>A click at <paramref name="p"/>: the chosen entry, or none when it missed.</summary>
    public MenuChoice Click(Vector2 p, int width, int height)
    {
        int i = HitTest(p, width, height);
        if (i < 0) return MenuChoice.None;
        Selected = i;
        return Confirm();
    }

    public void Hover(Vector2 p, int width, int height)
    {
        int i = HitTest(p, width, height);
        if (i >= 0) Selected = i;
    }
}
