using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

/// <summary>Small scenes for physics tests, stepped one fixed step (0.02 s) per frame.</summary>
internal static class PhysicsFixture
{
    public const float Dt = 0.02f;

    public static Scene NewScene() => new("physics", seed: 1);

    public static void Steps(this Scene scene, int steps)
    {
        for (int i = 0; i < steps; i++) scene.Step(Dt);
    }

    public static void Seconds(this Scene scene, float seconds) => scene.Steps((int)MathF.Round(seconds / Dt));

    public static SceneObject Obj(this Scene scene, string name, Vector3 position, Transform? parent = null, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = position;
        if (parent is null) scene.Add(o);
        else o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>A static box (no body).</summary>
    public static BoxCollider StaticBox(this Scene scene, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = scene.Obj(name, position, layer: layer);
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static BoxCollider Floor(this Scene scene, float top = 0f) =>
        scene.StaticBox("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>A body with a box collider on the same object.</summary>
    public static Rigidbody BodyBox(this Scene scene, string name, Vector3 position, Vector3? size = null,
        bool kinematic = false, bool gravity = true, bool trigger = false, int layer = 0, float mass = 1f)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = position;
        // Body before collider on some objects and after it on others: both orders must work.
        var c = o.AddComponent<BoxCollider>();
        c.size = size ?? Vector3.One;
        c.isTrigger = trigger;
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        rb.mass = mass;
        scene.Add(o);
        return rb;
    }

    public static T With<T>(this SceneObject o) where T : Component, new() => o.GetComponent<T>() ?? o.AddComponent<T>();
}

/// <summary>Writes every trigger and collision callback it gets, as "receiver kind other", to a shared list.</summary>
internal sealed class EventLog : Component
{
    public List<string> Lines = new();
    public int Stays;

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{SceneObject.Name} enter {other.SceneObject.Name}");
    protected internal override void OnTriggerStay(Collider other) { Stays++; Lines.Add($"{SceneObject.Name} stay {other.SceneObject.Name}"); }
    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{SceneObject.Name} exit {other.SceneObject.Name}");
    protected internal override void OnCollisionEnter(Collision collision) => Lines.Add($"{SceneObject.Name} hit {collision.SceneObject.Name}");
    protected internal override void OnCollisionExit(Collision collision) => Lines.Add($"{SceneObject.Name} part {collision.SceneObject.Name}");

    public int Count(string line) => Lines.Count(l => l == line);
}

internal static class EventLogs
{
    /// <summary>Puts an <see cref="EventLog"/> writing to <paramref name="shared"/> on the object.</summary>
    public static EventLog Log(this SceneObject o, List<string> shared)
    {
        var log = o.AddComponent<EventLog>();
        log.Lines = shared;
        return log;
    }

    /// <summary>The lines without the stays, which repeat every step.</summary>
    public static List<string> WithoutStays(this List<string> lines) => lines.Where(l => !l.Contains(" stay ")).ToList();
}
