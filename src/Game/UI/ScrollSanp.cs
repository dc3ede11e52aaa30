using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A horizontal menu of buttons that settles with the button nearest the centre marker centred
/// and enlarged, the others shrunk. While the scroll view moves fast only the scaling follows.
/// Its frame time is <see cref="Time.UnscaledDeltaTime"/>: the menu is shown while gameplay time is
/// stopped (the pause menu sets the time scale to 0), and it must still settle.
/// </summary>
public sealed class ScrollSanp : Component, IContentCheck
{
    public const float RunningSpeed = 250f;

    public RectTransform ScrollPanel = null!;
    /// <summary>The menu entries, left to right at equal spacing.</summary>
    public UIButton[] _Bttn = Array.Empty<UIButton>();
    public RectTransform _center = null!;
    public UIScrollView _RectPanel = null!;
    internal float[] _distance = Array.Empty<float>();
    internal int bttnDistance;
    internal int minButtonNum;
    internal bool isRunning;
    internal Vector3 scale = new(0.0085f, 0.0085f, 0.0085f);

    private static readonly string[] IndexTexts = BuildIndexTexts(64);

    protected override void Start()
    {
        _distance = new float[_Bttn.Length];
        bttnDistance = (int)MathF.Abs(AnchoredX(_Bttn[1]) - AnchoredX(_Bttn[0]));
    }

    protected override void Update()
    {
        float centre = _center.anchoredPosition.X;
        for (int i = 0; i < _Bttn.Length; i++)
            _distance[i] = MathF.Abs(centre - _Bttn[i].Transform.Position.X);

        float m = float.MaxValue;
        for (int i = 0; i < _distance.Length; i++)
            if (_distance[i] < m) m = _distance[i];

        for (int i = 0; i < _distance.Length; i++)
        {
            if (_distance[i] != m) continue;
            minButtonNum = i;
            Log.Write(i < IndexTexts.Length ? IndexTexts[i] : i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ScaleUpAndScaleDown(i);
        }

        if (!isRunning) LerpToTargetPosition(-minButtonNum * bttnDistance);
    }

    /// <summary>Bound to the scroll view's value-changed event: fast scrolling suspends the snap.</summary>
    public void Onvaluechange()
    {
        isRunning = MathF.Abs(_RectPanel.velocity.X) > RunningSpeed;
    }

    private void ScaleUpAndScaleDown(int index)
    {
        // Real time between frames: gameplay time stands still while the menu is open.
        float t = Space.Clamp01(Time.UnscaledDeltaTime * 0.5f);
        for (int i = 0; i < _Bttn.Length; i++)
        {
            var tr = _Bttn[i].Transform;
            Vector3 s = tr.LocalScale;
            Vector3 step = scale + (s - scale) * t;
            if (i == index && s.X <= 1f) tr.LocalScale = s + step;
            else if (i != index && s.X >= 0.85f) tr.LocalScale = s - step;
        }
    }

    private void LerpToTargetPosition(int pos)
    {
        Vector2 p = ScrollPanel.anchoredPosition;
        ScrollPanel.anchoredPosition = new Vector2(p.X + (pos - p.X) * Space.Clamp01(Time.UnscaledDeltaTime * 5f), p.Y);
    }

    private static float AnchoredX(UIButton button) => button.GetComponent<RectTransform>()?.anchoredPosition.X ?? 0f;

    private static string[] BuildIndexTexts(int n)
    {
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    public void CheckContent(ContentCheck check)
    {
        if (ScrollPanel is null) check.Fail(nameof(ScrollPanel), "the scrolled content panel is not set");
        if (_center is null) check.Fail(nameof(_center), "the centre marker is not set");
        if (_RectPanel is null) check.Fail(nameof(_RectPanel), "the scroll view is not set");
        if (_Bttn is null || _Bttn.Length < 2)
            check.Fail(nameof(_Bttn), $"needs at least two buttons to measure their spacing, but has {_Bttn?.Length ?? 0}");
        else
        {
            for (int i = 0; i < _Bttn.Length; i++)
            {
                if (_Bttn[i] is null) check.Fail(nameof(_Bttn), $"entry {i} is empty");
                else if (_Bttn[i].GetComponent<RectTransform>() is null)
                    check.Fail(nameof(_Bttn), $"button '{_Bttn[i].Name}' has no RectTransform");
            }
        }
    }
}
