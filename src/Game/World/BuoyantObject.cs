using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Floats a physics body on the waves. Every physics step each effector (a sample point on the
/// object) takes its share of the weight, and where it lies below the wave surface under it, it is
/// pushed up in proportion to its depth and the body is damped. The surface height comes from the
/// same wave function the renderer draws, so the object bobs on the waves that are shown.
/// </summary>
public sealed class BuoyantObject : Component, IContentCheck, IDrawGizmos
{
    private Color red = new(0.92f, 0.25f, 0.2f);
    private Color green = new(0.2f, 0.92f, 0.51f);
    private Color blue = new(0.2f, 0.67f, 0.92f);
    private Color orange = new(0.97f, 0.79f, 0.26f);
    private float steepness;
    private float wavelength;
    private float speed;
    private float[] directions = new float[4];
    // The renderer's height scale of the same waves.
    private float waveHeight = 1f;

    /// <summary>The water this object floats on.</summary>
    public WaterSurface water = null!;
    /// <summary>Buoyancy multiplier.</summary>
    [ContentRange(1, 5)] public float strength = 1f;
    /// <summary>Depth scale: the submersion is divided by it.</summary>
    [ContentRange(0.2, 5)] public float objectDepth = 1f;
    /// <summary>Linear drag factor while an effector is under water.</summary>
    public float velocityDrag = 0.99f;
    /// <summary>Angular drag factor while an effector is under water.</summary>
    public float angularDrag = 0.5f;
    /// <summary>Sample points on the object.</summary>
    public Transform[] effectors = Array.Empty<Transform>();

    private Rigidbody rb = null!;
    private Vector3[] effectorProjections = Array.Empty<Vector3>();

    /// <summary>Per effector, the point of the water surface at its x and z, as of the last physics step.</summary>
    public ReadOnlySpan<Vector3> EffectorProjections => effectorProjections;

    protected override void Awake()
    {
        if (water is not null)
        {
            steepness = water.Steepness;
            wavelength = water.Wavelength;
            speed = water.Speed;
            directions = (float[])water.Directions.Clone();
            waveHeight = water.WaveHeight;
        }
        rb = GetComponent<Rigidbody>()!;
        if (rb is not null) rb.UseGravity = false;
        effectorProjections = new Vector3[effectors.Length];
        for (int i = 0; i < effectors.Length; i++)
            if (effectors[i] is not null) effectorProjections[i] = effectors[i].Position;
    }

    protected override void OnDisable()
    {
        if (rb.IsAlive()) rb.UseGravity = true;
    }

    protected override void FixedUpdate()
    {
        int n = effectors.Length;
        if (n == 0 || rb is null || n != effectorProjections.Length) return;
        // Waves keep moving under a resting body: it must not fall asleep on them.
        if (rb.IsSleeping) rb.WakeUp();
        Vector3 gravity = Physics.Gravity;
        float g = MathF.Abs(gravity.Y);
        float dt = Time.FixedDeltaTime;
        float time = Time.FixedTime;
        float surface = water.IsAlive() ? water.Height : 0f;
        Vector3 share = gravity / n;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = effectors[i].Position;
            Vector3 wave = Waves.Displacement(p, steepness, wavelength, speed, directions, time, waveHeight);
            var projection = new Vector3(p.X, surface + wave.Y, p.Z);
            effectorProjections[i] = projection;
            rb.AddForceAtPosition(share, p, ForceMode.Acceleration);
            if (p.Y < projection.Y)
            {
                float depth = Math.Clamp(projection.Y - p.Y, 0f, 1f) / objectDepth;
                rb.AddForceAtPosition(Space.Up * (strength * depth * g), p, ForceMode.Acceleration);
                rb.AddForce(-(rb.Velocity * velocityDrag * dt), ForceMode.VelocityChange);
                rb.AddTorque(-(rb.AngularVelocity * angularDrag * dt), ForceMode.Impulse);
            }
        }
    }

    /// <summary>The effectors (red under water, green above), and in play their surface points and the lines to them.</summary>
    public void DrawGizmos(Gizmos gizmos, bool selected)
    {
        const float radius = 0.06f;
        for (int i = 0; i < effectors.Length; i++)
        {
            var e = effectors[i];
            if (e is null) return;
            Vector3 p = e.Position;
            if (!gizmos.IsPlaying || i >= effectorProjections.Length)
            {
                gizmos.color = green;
                gizmos.DrawSphere(p, radius);
                continue;
            }
            Vector3 q = effectorProjections[i];
            gizmos.color = p.Y < q.Y ? red : green;
            gizmos.DrawSphere(p, radius);
            gizmos.color = orange;
            gizmos.DrawSphere(q, radius);
            gizmos.color = blue;
            gizmos.DrawLine(p, q);
        }
    }

    public void CheckContent(ContentCheck check)
    {
        if (SceneObject.GetComponent<Rigidbody>() is null) check.Fail("", "a floating object needs a Rigidbody on its own object");
        for (int i = 0; i < effectors.Length; i++)
            if (effectors[i] is null) check.Fail($"{nameof(effectors)}[{i}]", "the effector is empty");
        if (check.IsTemplate) return; // the placing level sets the water
        if (water is null) check.Fail(nameof(water), "the water surface this object floats on is not set");
    }
}
