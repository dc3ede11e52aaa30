using System.Numerics;

namespace Tideworks.Engine;

/// <summary>
/// Animated water: wave settings and the displacement of the surface at a world position.
/// The waves are a sum of Gerstner waves, one per direction value (an angle in degrees
/// about y, 0 = +x). The renderer draws the same function that floating objects sample.
/// </summary>
public sealed class WaterSurface : Component
{
    public float Steepness = 0.25f;
    public float Wavelength = 8f;
    public float Speed = 1f;
    public float[] Directions = { 0f, 60f, 150f, 250f };
    /// <summary>Height scale of the waves in world units.</summary>
    public float WaveHeight = 0.25f;
    /// <summary>Half the side of the drawn square of sea around the object.</summary>
    public float Extent = 120f;

    /// <summary>World height of the still surface.</summary>
    public float Height => Transform.Position.Y;

    /// <summary>Displacement of the surface at <paramref name="position"/> at the scene's current time.</summary>
    public Vector3 GetWaveDisplacement(Vector3 position) =>
        Waves.Displacement(position, Steepness, Wavelength, Speed, Directions, SceneObject.Scene?.Time.TimeSinceStart ?? 0f, WaveHeight);
}

public static class Waves
{
    /// <summary>Sum of Gerstner waves at a world position and time.</summary>
    public static Vector3 Displacement(Vector3 position, float steepness, float wavelength, float speed,
        ReadOnlySpan<float> directions, float time, float height = 1f)
    {
        if (directions.Length == 0 || wavelength <= 0f) return Vector3.Zero;
        float k = 2f * MathF.PI / wavelength;
        float amplitude = height / directions.Length;
        float q = steepness / (k * MathF.Max(amplitude, 1e-4f) * directions.Length);
        q = MathF.Min(q, 1f);
        Vector3 d = Vector3.Zero;
        for (int i = 0; i < directions.Length; i++)
        {
            float a = directions[i] * Space.Deg2Rad;
            float dx = MathF.Cos(a), dz = MathF.Sin(a);
            float phase = k * (dx * position.X + dz * position.Z) - speed * k * time;
            float c = MathF.Cos(phase), s = MathF.Sin(phase);
            d.X += q * amplitude * dx * c;
            d.Z += q * amplitude * dz * c;
            d.Y += amplitude * s;
        }
        return d;
    }
}
