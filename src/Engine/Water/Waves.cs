/*
 * Sums one sine wave per direction into an offset, lifting the surface and drawing points sideways
 * toward the crests, from its arguments alone.
 */
using System.Numerics;

namespace Tideworks.Engine;

/// <summary>The wave function of <see cref="WaterSurface"/>; the renderer draws the same one.</summary>
public static class Waves
{
    /// <summary>Sum of Gerstner waves at a world position and time.</summary>
    public static Vector3 Displacement(Vector3 position, float steepness, float wavelength, float speed,
        ReadOnlySpan<float> directions, float time, float height = 1f)
    {
        // Both values are divisors below, so these cases return a flat surface.
        if (directions.Length == 0 || wavelength <= 0f) return Vector3.Zero;
        float k = 2f * MathF.PI / wavelength;
        float amplitude = height / directions.Length;
        // The floor keeps zero height from dividing by zero. With steepness 0.25, wavelength 8,
        // height 0.25 and four directions, this gives about 1.27, capped to 1 below.
        float q = steepness / (k * MathF.Max(amplitude, 1e-4f) * directions.Length);
        q = MathF.Min(q, 1f);
        Vector3 d = Vector3.Zero;
        for (int i = 0; i < directions.Length; i++)
        {
            float a = directions[i] * Space.Deg2Rad;
            float dx = MathF.Cos(a), dz = MathF.Sin(a);
            // Subtracting speed * k * time moves crests along (dx, dz) at speed units per second,
            // whatever the wavelength.
            float phase = k * (dx * position.X + dz * position.Z) - speed * k * time;
            float c = MathF.Cos(phase), s = MathF.Sin(phase);
            d.X += q * amplitude * dx * c;
            d.Z += q * amplitude * dz * c;
            d.Y += amplitude * s;
        }
        return d;
    }
}
