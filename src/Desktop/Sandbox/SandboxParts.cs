using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Desktop.Sandbox;

/// <summary>Drops a copy of one of its templates above itself every <see cref="interval"/> seconds, keeping at most <see cref="maxAlive"/> alive.</summary>
public sealed class PieceDropper : Component
{
    public List<SceneObject> templates = new();
    public float interval = 0.7f;
    public int maxAlive = 40;
    /// <summary>Half the side of the square, around the dropper, that pieces appear in.</summary>
    public float scatter = 0.4f;
    /// <summary>Played at every drop, if set.</summary>
    public ParticleEffect? puff;

    private readonly List<SceneObject> _alive = new();
    private float _next;

    protected override void Update()
    {
        if (templates.Count == 0 || Time.TimeSinceStart < _next) return;
        _next = Time.TimeSinceStart + interval;
        for (int i = _alive.Count - 1; i >= 0; i--) if (!_alive[i].IsAlive()) _alive.RemoveAt(i);
        if (_alive.Count >= maxAlive) return;
        var template = templates[Random.Range(0, templates.Count)];
        Vector3 p = Transform.Position + new Vector3(Random.Range(-scatter, scatter), 0f, Random.Range(-scatter, scatter));
        var rot = Space.Euler(Random.Range(0f, 360f), Random.Range(0f, 360f), 0f);
        var piece = Instantiate(template, p, rot);
        piece.SetActive(true);
        _alive.Add(piece);
        if (puff.IsAlive()) puff!.Play();
    }
}

/// <summary>
/// A straight belt: every physics step its kinematic body is shifted along its right vector and moved
/// back, so the contact solver sees it moving and carries what rests on it while it stays in place.
/// </summary>
public sealed class SandboxBelt : Component
{
    public float speed = 1.5f;
    private Rigidbody? _body;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        if (_body is not null) { _body.IsKinematic = true; _body.UseGravity = false; }
    }

    protected override void FixedUpdate()
    {
        if (!_body.IsAlive()) return;
        Vector3 shift = Transform.Right * (speed * Time.DeltaTime);
        Vector3 home = Transform.Position;
        Transform.Position = home - shift;
        _body!.MovePosition(home);
    }
}

/// <summary>Destroys pieces that fell below <see cref="floor"/> (into the sea or off the world).</summary>
public sealed class FallSink : Component
{
    public float floor = -3f;

    protected override void Update()
    {
        if (Transform.Position.Y < floor) Destroy(SceneObject);
    }
}

/// <summary>Gives the image on its object a drawn glyph icon (the sandbox ships no icon assets of its own).</summary>
public sealed class SandboxGlyph : Component
{
    public string glyph = "box";
    public Color color = Color.White;

    protected override void Awake()
    {
        if (GetComponent<UIImage>() is { } image) image.icon = new Icon { glyph = glyph, color = color, AssetName = "sandbox:" + glyph };
    }
}

/// <summary>Counts the sandbox's live pieces into a HUD text.</summary>
public sealed class PieceCounter : Component
{
    public UIText? label;
    public string pieceTag = "Resource";
    private int _shown = -1;
    private float _next;

    protected override void Update()
    {
        if (!label.IsAlive() || Time.TimeSinceStart < _next) return;
        _next = Time.TimeSinceStart + 0.25f;
        int n = 0;
        foreach (var r in Scene.Roots) if (r.CompareTag(pieceTag) && r.IsAlive()) n++;
        if (n == _shown) return;
        _shown = n;
        label!.text = $"Pieces  {n}";
    }
}
