using System.Numerics;

namespace Tideworks.Engine.Tests.Content;

/// <summary>A content folder in a temporary directory, written file by file by a test.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "tideworks-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public TempContent With(string relative, string text)
    {
        string full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public TempContent WithBytes(string relative, byte[] bytes)
    {
        string full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>A build list of the given level files.</summary>
    public TempContent Build(params string[] levels) =>
        With("build.json", "{ \"scenes\": [" + string.Join(", ", levels.Select(l => $"\"{l}\"")) + "] }");

    /// <summary>A one-level folder whose level holds <paramref name="objectsJson"/> as its object list.</summary>
    public TempContent Level(string objectsJson, string file = "levels/test.level.json") =>
        Build(file).With(file, "{\n\"name\": \"Test\",\n\"seed\": 3,\n\"objects\": " + objectsJson + "\n}\n");

    public ContentLibrary Load() => ContentLibrary.Load(Root, Kit.Registry());

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public static class Kit
{
    public static ContentRegistry Registry() => new ContentRegistry()
        .Register<Mover>().Register<Stacker>().Register<AwakeProbe>().Register<ThrowingCheck>().Register<Gauge>()
        .Register<CrateData>().Register<PaletteData>();

    /// <summary>The 1-based line of the first line holding <paramref name="marker"/> in a content file.</summary>
    public static int LineOf(TempContent content, string file, string marker = "/*!*/")
    {
        var lines = File.ReadAllLines(Path.Combine(content.Root, file));
        for (int i = 0; i < lines.Length; i++) if (lines[i].Contains(marker)) return i + 1;
        throw new InvalidOperationException($"no marker {marker} in {file}");
    }
}

public enum Flavour { Plain, Salty, Sweet }

/// <summary>A plain data class nested in a component (like an animation state).</summary>
public sealed class Step
{
    public string name = "";
    public float duration = 1f;
    public Flavour flavour;
    public Transform? at;
    [ContentRange(0, 5)] public int weight;
}

public struct Span2
{
    public int from;
    public int to;
}

public sealed class CrateData : DataAsset, IContentCheck
{
    public int worth = 1;
    public Icon? icon;
    public SceneObject? prefab;
    public Color tint = Color.White;
    public string code = "";

    public void CheckContent(ContentCheck check)
    {
        if (worth < 0) check.Fail(nameof(worth), "must not be negative");
        if (code.Length > 0) check.Unique("crate code", code, nameof(code));
    }
}

public sealed class PaletteData : DataAsset
{
    public Color[] colors = Array.Empty<Color>();
}

/// <summary>A component with a field of every kind content can set.</summary>
public sealed class Mover : Component
{
    public float speed;
    public int count;
    public double precise;
    public bool loud;
    public string label = "";
    public Flavour flavour;
    public RigidbodyConstraints constraints;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color color;
    public LayerMask mask;
    public int? maybe;
    public byte small;
    public int[] numbers = Array.Empty<int>();
    public List<string> words = new();
    public List<Step> steps = new();
    public Span2 span;
    public Step? single;
    public Joystick? joystick;
    public Transform? target;
    public SceneObject? spawn;
    public SceneObject? friend;
    public Mover? buddy;
    public Collider? hull;
    public CrateData? data;
    public List<CrateData> crates = new();
    public Action? callback;
    [ContentRange(1, 10)] public int spacing = 1;
    [SerializeField] private int hidden = 0;
    private int secret = 0;
    [NonSerializedState] public int runtime;

    public int Hidden => hidden;
    public int Secret => secret;
}

/// <summary>Fields with [ContentRange] of every shape the rule reaches into, and a [ContentFile] path.</summary>
public sealed class Gauge : Component
{
    [ContentRange(0, 1e3)] public Vector3 size = Vector3.One;
    [ContentRange(0, 100)] public int[] counts = Array.Empty<int>();
    [ContentRange(0, 10)] public List<float> weights = new();
    /// <summary>Signed: a negative speed runs backwards; only its magnitude is bounded.</summary>
    [ContentRange(-50, 50)] public float beltSpeed;
    [ContentRange(0, 1e9)] public double wide;
    public float free;
    public double freeDouble;
    public Vector2 freeVector;
    public List<Step> steps = new();
    [ContentFile(".png")] public string? picture;
    [ContentFile] public string route = "";
}

/// <summary>Checks its own values the way game components report their preconditions.</summary>
public sealed class Stacker : Component, IContentCheck
{
    public int column = 1;
    public string saveKey = "";
    public bool needsMover;

    public void CheckContent(ContentCheck check)
    {
        if (column < 1) check.Fail(nameof(column), "must be at least 1");
        if (saveKey.Length > 0) check.Unique("save key", saveKey, nameof(saveKey));
        if (needsMover && !check.IsTemplate && check.FindAll<Mover>().Count == 0) check.Fail(nameof(needsMover), "the level needs a Mover");
    }
}

public sealed class ThrowingCheck : Component, IContentCheck
{
    public Transform? target;
    public void CheckContent(ContentCheck check) => _ = target!.Position;
}

/// <summary>Counts Awake calls, to prove a failing level never wakes anything.</summary>
public sealed class AwakeProbe : Component
{
    public static int Awakes;
    public int mark;
    protected internal override void Awake() => Interlocked.Increment(ref Awakes);
}
