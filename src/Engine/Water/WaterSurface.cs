using System.Numerics;

namespace Tideworks.Engine;

/// <summary>
/// Animated water: wave settings and the displacement of the surface at a world position.
/// The waves are a sum of Gerstner waves, one per direction value (an angle in degrees
/// about y, 0 = +x). The renderer draws the same function that floating objects sample.
/// </summary>
public sealed class WaterSurface : Component
{
    [ContentRange(0, 1)] public float Steepness = 0.25f;
    [ContentRange(0.01, 1e4)] public float Wavelength = 8f;
    [ContentRange(-1e3, 1e3)] public float Speed = 1f;
    public float[] Directions = { 0f, 60f, 150f, 250f };
    /// <summary>Height scale of the waves in world units.</summary>
    [ContentRange(0, 1e3)] public float WaveHeight = 0.25f;
    /// <summary>Half the side of the drawn square of sea around the object.</summary>
    [ContentRange(0, 1e5)] public float Extent = 120f;

    /// <summary>World height of the still surface.</summary>
    public float Height => Transform.Position.Y;

    /// <summary>Displacement of the surface at <paramref name="position"/> at the scene's current time.</summary>
    public Vector3 GetWaveDisplacement(Vector3 position) =>
        Waves.Displacement(position, Steepness, Wavelength, Speed, Directions, SceneObject.Scene?.Time.TimeSinceStart ?? 0f, WaveHeight);
}
