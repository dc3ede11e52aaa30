using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Desktop.Input;

/// <summary>
/// Plays the engine's haptic presets: as gamepad rumble when a gamepad is there, otherwise as a short,
/// small nudge of the camera that fades out. The renderer adds <see cref="CameraNudge"/> to the camera.
/// </summary>
internal sealed class HapticsPlayer
{
    private readonly Func<bool> _hasGamepad;
    private readonly Action<float, float, float> _vibrate;
    private float _amplitude, _duration, _elapsed;

    /// <param name="hasGamepad">Whether a gamepad is present now.</param>
    /// <param name="vibrate">Rumble (left motor, right motor, seconds).</param>
    public HapticsPlayer(Func<bool> hasGamepad, Action<float, float, float> vibrate)
    {
        _hasGamepad = hasGamepad;
        _vibrate = vibrate;
    }

    public static (float Motor, float Seconds, float Nudge) Shape(HapticPreset preset) => preset switch
    {
        HapticPreset.MediumImpact => (0.55f, 0.16f, 0.12f),
        _ => (0.3f, 0.08f, 0.05f),
    };

    public void Play(HapticPreset preset)
    {
        var (motor, seconds, nudge) = Shape(preset);
        if (_hasGamepad())
        {
            _vibrate(motor, motor * 0.7f, seconds);
            return;
        }
        // A stronger nudge wins over a weaker one still under way.
        if (_elapsed >= _duration || nudge >= CurrentAmplitude)
        {
            _amplitude = nudge;
            _duration = seconds + 0.06f;
            _elapsed = 0f;
        }
    }

    private float CurrentAmplitude => _elapsed >= _duration ? 0f : _amplitude * (1f - _elapsed / _duration);

    /// <summary>Camera offset in the camera's own right/up axes, in world units.</summary>
    public Vector2 CameraNudge { get; private set; }

    public void Advance(float dt)
    {
        if (_elapsed >= _duration) { CameraNudge = Vector2.Zero; return; }
        _elapsed += dt;
        float a = CurrentAmplitude;
        CameraNudge = new Vector2(MathF.Sin(_elapsed * 95f) * a, MathF.Cos(_elapsed * 71f) * a * 0.6f);
    }
}
