using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// One flap of an extruded belt, on the flap's carrier object (whose parent is the belt's root). The
/// flap goes round the loop of the belt: along the top run from the back drum to the front one,
/// round the front drum, back along the bottom run and round the back drum, at <see cref="speed"/>
/// units per second. On the runs the carrier slides between the drums' axes; on the turns it stays
/// at the axis and only rotates, so the flap, held a drum radius above it, swings round the drum.
/// </summary>
public sealed class ExtrudedConveyor : Component, IContentCheck
{
    /// <summary>Overall belt length, drum to drum, both drums included.</summary>
    public float conveyorLength = 1f;
    /// <summary>Drum radius.</summary>
    public float conveyorRadius = 0.125f;
    /// <summary>Where this flap is on the loop, in [0, 1).</summary>
    [ContentRange(0, 1)] public float progress;
    /// <summary>Belt speed in units per second.</summary>
    public float speed;
    [NonSerializedState] public float perimiter;
    [NonSerializedState] public float cutoff1;
    [NonSerializedState] public float cutoff2;
    [NonSerializedState] public float cutoff3;
    [NonSerializedState] public Vector3 backPos;
    [NonSerializedState] public Vector3 frontPos;
    /// <summary>Recompute the loop from the parent every frame, so the belt may move at run time.</summary>
    public bool dynamicMode = true;

    // The ends of the two turns as unit quaternions about x. The 180° end has a slightly negative
    // scalar part and the full turn is −1, so the back turn blends on from 180° through 270° to 360°
    // instead of back through 90°.
    private static readonly Quaternion Turn0 = Quaternion.Identity;
    private static readonly Quaternion Turn179 = Space.AngleAxis(179f, Vector3.UnitX);
    private static readonly Quaternion Turn180 = Quaternion.Normalize(new Quaternion(1f, 0f, 0f, -1e-6f));
    private static readonly Quaternion Turn360 = new(0f, 0f, 0f, -1f);

    protected override void Start() => UpdateTransform();

    protected override void Update()
    {
        if (dynamicMode) UpdateTransform();
        progress = (progress + Time.DeltaTime * speed / perimiter) % 1f;
        PositionHandler();
    }

    /// <summary>Works out the loop's length, the progress at the ends of its segments and the drums' axes from the parent.</summary>
    public void UpdateTransform()
    {
        float l = conveyorLength, r = conveyorRadius, straight = l - 2f * r;
        perimiter = 2f * MathF.PI * r + 2f * straight;
        cutoff1 = straight / perimiter;
        cutoff2 = (MathF.PI * r + straight) / perimiter;
        cutoff3 = (MathF.PI * r + 2f * straight) / perimiter;
        var parent = Transform.Parent;
        var p = parent?.Position ?? Vector3.Zero;
        var f = parent?.Forward ?? Space.Forward;
        backPos = p - f * (l / 2f - r);
        frontPos = p + f * (l / 2f - r);
    }

    /// <summary>Places and turns the carrier for the current <see cref="progress"/>.</summary>
    public void PositionHandler()
    {
        float q = progress;
        var t = Transform;
        if (q < cutoff1)
        {
            t.LocalRotation = Turn0;
            t.Position = backPos + (frontPos - backPos) * Space.Clamp01(q / cutoff1);
        }
        else if (q < cutoff2)
        {
            t.LocalRotation = Blend(Turn0, Turn179, (q - cutoff1) / (cutoff2 - cutoff1));
        }
        else if (q < cutoff3)
        {
            t.LocalRotation = Turn180;
            t.Position = frontPos + (backPos - frontPos) * Space.Clamp01((q - cutoff2) / (cutoff3 - cutoff2));
        }
        else
        {
            t.LocalRotation = Blend(Turn180, Turn360, (q - cutoff3) / (1f - cutoff3));
        }
    }

    /// <summary>Normalised linear blend of two unit quaternions, the second taken on the near side.</summary>
    internal static Quaternion Blend(Quaternion a, Quaternion b, float u)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * u, a.Y + (b.Y - a.Y) * u, a.Z + (b.Z - a.Z) * u, a.W + (b.W - a.W) * u));
    }

    public void CheckContent(ContentCheck check)
    {
        float loop = 2f * MathF.PI * conveyorRadius + 2f * (conveyorLength - 2f * conveyorRadius);
        if (!(loop > 0f) || !float.IsFinite(loop))
            check.Fail(nameof(conveyorLength), $"the loop of length {conveyorLength} and drum radius {conveyorRadius} is {loop} long; it divides the flap's speed, so it must be longer than 0");
        if (SceneObject.Parent is null) check.Fail("", "a flap's carrier must be a child of the belt's root");
    }
}
