using System.Numerics;
using Tideworks.Desktop.Render;

namespace Tideworks.Desktop.App;

internal enum MenuChoice { None, Resume, Restart, Quit, Play }

/// <summary>
/// The pause menu's state: which entry is selected, and what a key or click chose. With a level
/// carousel below the buttons (<see cref="HasCarousel"/>) the selection also stops on the carousel,
/// where confirming chooses <see cref="MenuChoice.Play"/> and leaves the menu open (the level load closes it).
/// </summary>
internal sealed class PauseMenu
{
    public static readonly string[] Entries = { "Resume", "Restart level", "Quit" };
    private static readonly MenuChoice[] Choices = { MenuChoice.Resume, MenuChoice.Restart, MenuChoice.Quit };

    public bool Open { get; private set; }
    public int Selected { get; private set; }
    /// <summary>The scene shows a level carousel that the selection can stop on.</summary>
    public bool HasCarousel { get; set; }
    /// <summary>The selection is on the carousel (its centred entry), not on a button.</summary>
    public bool CarouselFocused { get; private set; }

    public void Show() { Open = true; Selected = 0; CarouselFocused = false; }
    public void Hide() { Open = false; CarouselFocused = false; }

    /// <summary>Steps through the buttons and then the carousel, wrapping round.</summary>
    public void MoveSelection(int delta)
    {
        int n = Entries.Length + (HasCarousel ? 1 : 0);
        int at = CarouselFocused ? Entries.Length : Selected;
        at = ((at + delta) % n + n) % n;
        CarouselFocused = at == Entries.Length;
        if (!CarouselFocused) Selected = at;
    }

    public void FocusCarousel()
    {
        if (HasCarousel) CarouselFocused = true;
    }

    public MenuChoice Confirm()
    {
        if (CarouselFocused && HasCarousel) return MenuChoice.Play;
        var c = Choices[Selected];
        Hide();
        return c;
    }

    /// <summary>
    /// Size of the menu's reference pixels on this screen: as the scene's screen canvas scales (with
    /// the height), so the menu keeps its place above the scene's pause panel, unless the screen is too narrow.
    /// </summary>
    public static float Scale(int width, int height) => MathF.Min(height / UiLayout.ReferenceHeight, width / 640f);

    /// <summary>
    /// The button rectangles for a screen of this size: a centred column, or with a carousel
    /// (<paramref name="aboveCarousel"/>) a column in the top third, above the scene's pause panel
    /// (whose title starts below 245 of 720 reference pixels).
    /// </summary>
    public static ScreenRect Button(int index, int width, int height, bool aboveCarousel = false)
    {
        float s = Scale(width, height);
        float w = 280 * s, h = 46 * s, gap = 10 * s;
        float top = aboveCarousel ? 76 * s : height / 2f - (Entries.Length * h + (Entries.Length - 1) * gap) / 2f + 30 * s;
        return new ScreenRect(width / 2f - w / 2f, top + index * (h + gap), w, h);
    }

    /// <summary>Where the "Paused" title of <paramref name="size"/> goes: centred, just above the first button.</summary>
    public static ScreenRect TitleRect(int width, int height, Vector2 size, bool aboveCarousel)
    {
        float s = Scale(width, height);
        float y = Button(0, width, height, aboveCarousel).Y - size.Y - 12 * s;
        return new ScreenRect(width / 2f - size.X / 2f, y, size.X, size.Y);
    }

    /// <summary>Letter height of the title.</summary>
    public static float TitlePixels(int width, int height) => 44 * Scale(width, height);

    /// <summary>
    /// The key hint along the bottom, naming every key that works while the menu is open (the
    /// carousel's keys only when there is one). <see cref="DesktopKeys.Bindings"/> lists the keys.
    /// </summary>
    public static string[] HintLines(bool carousel) => carousel ? CarouselHint : PlainHint;

    private static readonly string[] CarouselHint =
    {
        "Up / Down or W / S: select     Left / Right or A / D: choose an island     Enter or Space: confirm",
        "Esc: resume     F11 or Alt+Enter: fullscreen     F3: frame rate     M: sound",
    };

    private static readonly string[] PlainHint =
    {
        "Up / Down or W / S: select     Enter or Space: confirm",
        "Esc: resume     F11 or Alt+Enter: fullscreen     F3: frame rate     M: sound",
    };

    /// <summary>Letter height of the hint: 20 reference pixels, less when the widest line (<paramref name="widthAt20"/> pixels at 20) would not fit.</summary>
    public static float HintPixels(int width, int height, float widthAt20)
    {
        float px = 20 * Scale(width, height);
        float room = width * 0.94f;
        float wide = widthAt20 * px / 20f;
        return wide > room && wide > 0 ? px * room / wide : px;
    }

    /// <summary>The button rectangle as this menu lays it out (above its carousel, when it has one).</summary>
    public ScreenRect ButtonRect(int index, int width, int height) => Button(index, width, height, HasCarousel);

    /// <summary>The entry under <paramref name="p"/>, or -1.</summary>
    public int HitTest(Vector2 p, int width, int height)
    {
        for (int i = 0; i < Entries.Length; i++) if (ButtonRect(i, width, height).Contains(p)) return i;
        return -1;
    }

    /// <summary>A click at <paramref name="p"/>: the chosen entry, or none when it missed.</summary>
    public MenuChoice Click(Vector2 p, int width, int height)
    {
        int i = HitTest(p, width, height);
        if (i < 0) return MenuChoice.None;
        Selected = i;
        CarouselFocused = false;
        return Confirm();
    }

    public void Hover(Vector2 p, int width, int height)
    {
        int i = HitTest(p, width, height);
        if (i < 0) return;
        Selected = i;
        CarouselFocused = false;
    }
}
