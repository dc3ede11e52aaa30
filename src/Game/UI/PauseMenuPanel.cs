using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Marks a level's pause-menu panel. The host shows it while its own pause menu is open (with the
/// scene's time scale at 0) and hides it again. Shown, it opens on the entry of the running level;
/// it steps the carousel from the keyboard (<see cref="Nudge"/>, <see cref="PlayCentred"/>) and keeps
/// the carousel's centre marker at the screen x of the scroll view's middle, because the snapping
/// compares the marker's anchored x with the entries' screen x, and a fixed x matches one width only.
/// An entry is never shown cut off by the screen's or the scroll view's edge: it fades out as it
/// nears the edge (fully gone when it touches it) and cannot be clicked while mostly faded.
/// </summary>
public sealed class PauseMenuPanel : Component, IContentCheck
{
    /// <summary>The panel's level carousel.</summary>
    public ScrollSanp carousel = null!;

    private const float SmallScale = 0.85f;
    /// <summary>An entry fades over this share of its width as it nears the visible edge.</summary>
    public const float EdgeFade = 0.25f;

    private UIGroup?[] _fades = Array.Empty<UIGroup?>();

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Shows the panel with the running level's entry centred and enlarged.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        if (!Ready) return;
        int entry = EntryOfLevel(Scene.BuildIndex);
        if (entry >= 0) SettleOn(entry);
        PlaceCentre();
        FadeAtEdges();
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>The entry the carousel is centred on (or settling towards), from the content's position.</summary>
    public int CentredIndex
    {
        get
        {
            if (!Ready) return -1;
            float spacing = Spacing;
            if (spacing <= 0f) return 0;
            int i = (int)MathF.Round(-carousel.ScrollPanel.anchoredPosition.X / spacing);
            return Math.Clamp(i, 0, carousel._Bttn.Length - 1);
        }
    }

    /// <summary>Moves the carousel <paramref name="step"/> entries (one button spacing each), stopping at its ends.</summary>
    public void Nudge(int step)
    {
        if (!Ready) return;
        int target = Math.Clamp(CentredIndex + step, 0, carousel._Bttn.Length - 1);
        StopScrolling();
        var p = carousel.ScrollPanel.anchoredPosition;
        carousel.ScrollPanel.anchoredPosition = new Vector2(-target * Spacing, p.Y);
    }

    /// <summary>Clicks the centred entry, as the pointer would.</summary>
    public void PlayCentred()
    {
        int i = CentredIndex;
        if (i >= 0) carousel._Bttn[i].Click();
    }

    protected override void LateUpdate()
    {
        PlaceCentre();
        FadeAtEdges();
    }

    /// <summary>
    /// The alpha of an entry at <paramref name="entry"/> inside the visible span <paramref name="visible"/>
    /// (screen x only): 1 when it is clear of both edges by <see cref="EdgeFade"/> of its width, 0 once it
    /// touches or crosses one, in between on the way.
    /// </summary>
    public static float EdgeAlpha(Rect entry, Rect visible)
    {
        float gap = MathF.Min(entry.XMin - visible.XMin, visible.XMax - entry.XMax);
        float fade = EdgeFade * entry.Width;
        return fade > 0f ? Space.Clamp01(gap / fade) : (gap >= 0f ? 1f : 0f);
    }

    private void FadeAtEdges()
    {
        if (!Ready || !carousel._RectPanel.IsAlive()) return;
        var view = carousel._RectPanel.Viewport;
        if (view is null) return;
        var b = carousel._Bttn;
        if (_fades.Length != b.Length) Array.Resize(ref _fades, b.Length);
        var services = Scene.Services;
        var v = view.ScreenRect;
        float left = MathF.Max(v.XMin, 0f), right = MathF.Min(v.XMax, services.ScreenWidth);
        var visible = new Rect(left, v.Y, MathF.Max(0f, right - left), v.Height);
        for (int i = 0; i < b.Length; i++)
        {
            if (!b[i].IsAlive()) continue;
            var group = _fades[i];
            if (!group.IsAlive())
                _fades[i] = group = b[i].GetComponent<UIGroup>() ?? b[i].SceneObject.AddComponent<UIGroup>();
            var rt = b[i].GetComponent<RectTransform>();
            if (rt is null) continue;
            float a = EdgeAlpha(rt.ScreenRect, visible);
            group!.alpha = a;
            group.interactable = group.blocksRaycasts = a >= 0.5f;
        }
    }

    private bool Ready => carousel.IsAlive() && carousel._Bttn is { Length: >= 2 } && carousel.ScrollPanel.IsAlive();

    /// <summary>Spacing of neighbouring entries in the content's units, as the carousel measures it.</summary>
    private float Spacing
    {
        get
        {
            var b = carousel._Bttn;
            return (int)MathF.Abs(AnchoredX(b[1]) - AnchoredX(b[0]));
        }
    }

    private static float AnchoredX(UIButton button) => button.GetComponent<RectTransform>()?.anchoredPosition.X ?? 0f;

    private int EntryOfLevel(int buildIndex)
    {
        var b = carousel._Bttn;
        for (int i = 0; i < b.Length; i++)
            if (b[i].GetComponent<LevelSelectButton>() is { } level && level.buildIndex == buildIndex) return i;
        return -1;
    }

    private void SettleOn(int entry)
    {
        StopScrolling();
        var p = carousel.ScrollPanel.anchoredPosition;
        carousel.ScrollPanel.anchoredPosition = new Vector2(-entry * Spacing, p.Y);
        var b = carousel._Bttn;
        for (int i = 0; i < b.Length; i++)
        {
            float s = i == entry ? 1f : SmallScale;
            b[i].Transform.LocalScale = new Vector3(s, s, s);
        }
    }

    private void StopScrolling()
    {
        if (carousel._RectPanel.IsAlive()) carousel._RectPanel.velocity = Vector2.Zero;
        carousel.isRunning = false;
    }

    private void PlaceCentre()
    {
        if (!Ready || !carousel._center.IsAlive() || !carousel._RectPanel.IsAlive()) return;
        var view = carousel._RectPanel.Viewport;
        if (view is null) return;
        view.ForceUpdate();
        var r = view.LocalRect;
        float x = view.Transform.TransformPoint(new Vector3(r.Center, 0f)).X;
        var marker = carousel._center;
        if (marker.anchoredPosition.X != x) marker.anchoredPosition = new Vector2(x, marker.anchoredPosition.Y);
    }

    public void CheckContent(ContentCheck check)
    {
        if (carousel is null) check.Fail(nameof(carousel), "the pause menu's level carousel is not set");
    }
}
