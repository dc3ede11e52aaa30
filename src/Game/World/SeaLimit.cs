using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// The edge of a level's sea: a ring of buoys joined by a floating rope around the island, with a wall
/// under it that stops a swimmer. The ring is an ellipse around this object's position; its pieces are
/// built as children when the level starts, on this object's layer (kept out of the player's ground mask,
/// so touching the rope is not landing).
/// </summary>
public sealed class SeaLimit : Component, IContentCheck
{
    /// <summary>Half-width of the ring along x, in units.</summary>
    [ContentRange(1, 2000)] public float radiusX = 40f;
    /// <summary>Half-length of the ring along z, in units.</summary>
    [ContentRange(1, 2000)] public float radiusZ = 40f;
    /// <summary>Straight rope sections the ring is made of; a buoy stands at every joint.</summary>
    [ContentRange(3, 512)] public int segments = 48;
    /// <summary>Height of the rope above this object.</summary>
    [ContentRange(-10, 10)] public float ropeHeight = 0.22f;
    /// <summary>How far the wall reaches above and below the rope.</summary>
    [ContentRange(0.5, 50)] public float wallHeight = 6f;
    public Color buoyColor = new(0.86f, 0.18f, 0.14f);
    public Color stripeColor = new(0.96f, 0.96f, 0.94f);
    public Color ropeColor = new(0.95f, 0.78f, 0.22f);

    /// <summary>Wall sections built (one per rope section).</summary>
    public int WallCount { get; private set; }

    /// <summary>The joint <paramref name="i"/> of the ring, relative to this object.</summary>
    public Vector3 Joint(int i)
    {
        float a = MathF.Tau * i / segments;
        return new Vector3(radiusX * MathF.Cos(a), ropeHeight, radiusZ * MathF.Sin(a));
    }

    protected override void Awake()
    {
        int layer = SceneObject.Layer;
        for (int i = 0; i < segments; i++)
        {
            Vector3 a = Joint(i), b = Joint(i + 1);
            Vector3 along = b - a;
            float length = along.Length();
            float yaw = MathF.Atan2(along.X, along.Z) * (180f / MathF.PI);

            // A section lies along its local z: the wall under it and the rope, a cylinder turned flat.
            var section = new SceneObject("Section " + i) { Layer = layer };
            section.Transform.LocalPosition = (a + b) * 0.5f;
            section.Transform.LocalRotation = Space.Euler(0f, yaw, 0f);
            // Ends overlap so that no gap opens at a joint.
            section.AddComponent<BoxCollider>().size = new Vector3(0.6f, wallHeight * 2f, length + 0.8f);

            var line = new SceneObject("Rope") { Layer = layer };
            line.Transform.LocalRotation = Space.Euler(90f, 0f, 0f);
            var rope = line.AddComponent<MeshRenderer>();
            rope.shape = MeshShape.Cylinder;
            rope.color = ropeColor;
            rope.size = new Vector3(0.09f, length, 0.09f);
            line.Transform.SetParent(section.Transform, false);

            var buoy = new SceneObject("Buoy " + i) { Layer = layer };
            buoy.Transform.LocalPosition = a + new Vector3(0f, 0.08f, 0f);
            var ball = buoy.AddComponent<MeshRenderer>();
            ball.shape = MeshShape.Sphere;
            ball.color = i % 2 == 0 ? buoyColor : stripeColor;
            ball.size = new Vector3(0.85f, 0.75f, 0.85f);

            section.Transform.SetParent(Transform, false);
            buoy.Transform.SetParent(Transform, false);
            WallCount++;
        }
    }

    public void CheckContent(ContentCheck check)
    {
        if (segments < 3) check.Fail(nameof(segments), $"a ring needs at least 3 sections, not {segments}");
        if (check.IsTemplate) return;
        foreach (var player in check.FindAll<MovementController>())
        {
            if (player.mask.Contains(SceneObject.Layer))
                check.Fail(nameof(radiusX), $"the sea limit's layer {SceneObject.Layer} is in the ground mask of '{player.Name}': touching the rope would count as landing");
        }
    }
}
