using System.Numerics;

namespace Tideworks.Engine;

/// <summary>Procedural shapes the renderer knows how to build.</summary>
public enum MeshShape { Box, Sphere, Pyramid, Cylinder, Capsule, Plane, Cone, Torus, Wedge }

/// <summary>A renderer's own material: changing it changes only this renderer.</summary>
public sealed class Material
{
    public Material(Color color) => Color = color;
    public Color Color { get; set; }
}

/// <summary>Draws a procedural shape with a colour at the object's pose (scaled by <see cref="size"/>, offset by <see cref="offset"/>).</summary>
public class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;
    public Color color = new(0.8f, 0.8f, 0.8f);
    [ContentRange(0, 1e5)] public Vector3 size = Vector3.One;
    public Vector3 offset = Vector3.Zero;
    /// <summary>Drawn with the flat lit shader; false draws it unlit (effects, markers).</summary>
    public bool lit = true;

    private Material? _material;

    /// <summary>This renderer's own material instance, made from <see cref="color"/> on first use.</summary>
    public Material Material => _material ??= new Material(color);

    /// <summary>The colour to draw with now.</summary>
    public Color CurrentColor => _material?.Color ?? color;
}

/// <summary>A mesh with blend shapes: each weight (0..100) stretches the shape along x by <see cref="blendStretch"/>.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    [ContentRange(0, 100)] public float[] blendShapeWeights = new float[3];
    public float blendStretch = 0.5f;

    public int BlendShapeCount => blendShapeWeights.Length;
    public float GetBlendShapeWeight(int index) => blendShapeWeights[index];
    public void SetBlendShapeWeight(int index, float weight) => blendShapeWeights[index] = weight;
}

/// <summary>A burst of small particles the renderer draws for <see cref="duration"/> seconds after <see cref="Play"/>.</summary>
public sealed class ParticleEffect : Component
{
    public Color color = new(0.9f, 0.9f, 0.9f);
    [ContentRange(0, 1e3)] public float duration = 0.8f;
    [ContentRange(0, 10000)] public int count = 12;
    [ContentRange(0, 1e4)] public float spread = 1f;
    public MeshShape shape = MeshShape.Sphere;
    [ContentRange(0, 1e3)] public float particleSize = 0.25f;
    public bool playOnEnable;

    public int PlayCount { get; private set; }
    /// <summary>Scene time of the last Play, or negative when never played.</summary>
    public float StartedAt { get; private set; } = -1f;
    public bool IsPlaying => StartedAt >= 0f && SceneObject.Scene is { } s && s.Time.TimeSinceStart - StartedAt < duration;

    protected internal override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    public void Play()
    {
        PlayCount++;
        StartedAt = SceneObject.Scene?.Time.TimeSinceStart ?? 0f;
    }

    public void Stop() => StartedAt = -1f;
}
