using System.Globalization;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Frame-rate counter: every <see cref="refresh"/> seconds (plus one frame) it samples 1 / the smoothed frame
/// time as a whole number and shows it as "{0} FPS". The desktop's F3 box shows this counter's text.
/// </summary>
public sealed class FpsCounter : Component
{
    public float timer;
    public float refresh;
    public float avgFramerate;
    private readonly string display = "{0} FPS";
    public UIText? m_Text;

    // The text last written, and the rate it was made from: the text is only rebuilt when the rate changes.
    private string _shown = "";
    private float _shownRate = float.NaN;

    /// <summary>The text shown, as last written (also when no text element is set).</summary>
    public string Text => _shown;

    protected override void Update()
    {
        float dt = Time.SmoothDeltaTime;
        if (timer <= 0f) timer = refresh;
        else timer -= dt;
        if (timer <= 0f && dt > 0f) avgFramerate = (int)(1f / dt);
        if (avgFramerate != _shownRate || _shown.Length == 0)
        {
            _shownRate = avgFramerate;
            _shown = string.Format(CultureInfo.InvariantCulture, display, avgFramerate.ToString(CultureInfo.InvariantCulture));
        }
        if (m_Text.IsAlive()) m_Text!.text = _shown;
    }
}
