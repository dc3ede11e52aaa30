namespace Tideworks.Engine;

/// <summary>
/// The 32 layers of a scene, their names and their collision matrix. Content sets them up from
/// its build list ("layers" and "noCollision"); every scene built from that content gets its own
/// copy, so a change made while one scene runs reaches no other scene. A new table has the
/// engine's default names (0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI")
/// and every pair of layers colliding.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;
    private readonly string[] _names = new string[Count];
    private readonly int[] _matrix = new int[Count];

    public LayerTable()
    {
        Array.Fill(_names, "");
        _names[0] = "Default"; _names[1] = "TransparentFX"; _names[2] = "Ignore Raycast"; _names[4] = "Water"; _names[5] = "UI";
        Array.Fill(_matrix, -1);
    }

    /// <summary>Bumped whenever the matrix changes, so the scene's physics world re-checks existing contacts.</summary>
    internal int Version { get; private set; }

    /// <summary>An independent table with the same names and matrix.</summary>
    public LayerTable Copy()
    {
        var copy = new LayerTable();
        Array.Copy(_names, copy._names, Count);
        Array.Copy(_matrix, copy._matrix, Count);
        return copy;
    }

    /// <summary>Names a layer; an empty name leaves it unnamed.</summary>
    public void SetName(int layer, string name)
    {
        CheckLayer(layer);
        _names[layer] = name ?? "";
    }

    public string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] : "";

    /// <summary>The layer with this name, or −1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++) if (_names[i].Length > 0 && _names[i] == name) return i;
        return -1;
    }

    /// <summary>The named layers, lowest number first.</summary>
    public IEnumerable<(int Layer, string Name)> Named
    {
        get
        {
            for (int i = 0; i < Count; i++) if (_names[i].Length > 0) yield return (i, _names[i]);
        }
    }

    /// <summary>The mask of the named layers; names no layer carries add nothing.</summary>
    public LayerMask GetMask(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) v |= 1 << l;
        }
        return new LayerMask(v);
    }

    /// <summary>True when colliders on these layers touch (and triggers on them report each other).</summary>
    public bool Collide(int a, int b) => (uint)a < Count && (uint)b < Count && (_matrix[a] & (1 << b)) != 0;

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public LayerMask GetCollisionMask(int layer) => (uint)layer < Count ? new LayerMask(_matrix[layer]) : LayerMask.Nothing;

    public void SetCollide(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide) { _matrix[a] |= 1 << b; _matrix[b] |= 1 << a; }
        else { _matrix[a] &= ~(1 << b); _matrix[b] &= ~(1 << a); }
        Version++;
    }

    /// <summary>Sets whether two named layers collide; an unknown name is an error that names it.</summary>
    public void SetCollide(string a, string b, bool collide) => SetCollide(Require(a), Require(b), collide);

    private int Require(string name)
    {
        int l = NameToLayer(name);
        if (l < 0) throw new ArgumentException($"no layer is named '{name}'");
        return l;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is a number from 0 to 31");
    }
}
