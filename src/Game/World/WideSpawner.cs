using System.Collections;
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Fills a rectangular grid of points with pieces at start and then every <see cref="SpawnTime"/>
/// seconds. With <see cref="check"/> a point is skipped while any collider on the <see cref="layer"/>
/// layers lies within one unit of it. The grid begins at the negative edge of the area and stops
/// before the positive one; its points lie at world height 0.
/// </summary>
public sealed class WideSpawner : Component, IContentCheck, IDrawGizmos
{
    /// <summary>Radius of the free-space check around a grid point.</summary>
    public const float CheckRadius = 1f;

    /// <summary>Seconds between two refills.</summary>
    [ContentRange(0, 1e6)] public int SpawnTime = 360;
    /// <summary>Half-width of the area along world x.</summary>
    public int SpawnAreaX;
    /// <summary>Half-depth of the area along world z.</summary>
    public int SpawnAreaZ;
    /// <summary>Grid spacing along both axes; at least 1.</summary>
    public int SpaceBetween = 4;
    [SerializeField] private SceneObject resource = null!;
    /// <summary>Layers whose colliders make a grid point count as occupied.</summary>
    public LayerMask layer;
    /// <summary>Whether occupied grid points are skipped.</summary>
    public bool check = true;

    private WaitForSeconds? _wait;

    /// <summary>The piece spawned at each free point.</summary>
    public SceneObject Resource
    {
        get => resource;
        set => resource = value;
    }

    protected override void Start() => StartCoroutine(SpawnResources());

    private IEnumerator SpawnResources()
    {
        while (true)
        {
            // Bounds and spacing are read at every step; a spacing below 1 would never leave the grid,
            // so a refill stops (or never starts) while it is below 1.
            for (int x = -SpawnAreaX; x < SpawnAreaX && SpaceBetween >= 1; x += SpaceBetween)
            {
                for (int z = -SpawnAreaZ; z < SpawnAreaZ && SpaceBetween >= 1; z += SpaceBetween)
                {
                    Vector3 origin = Transform.Position;
                    var p = new Vector3(origin.X + x, 0f, origin.Z + z);
                    if (check && Physics.CheckSphere(p, CheckRadius, layer)) continue;
                    Instantiate(resource, p, Quaternion.Identity, Transform);
                }
            }
            if (_wait is null || _wait.Seconds != SpawnTime) _wait = new WaitForSeconds(SpawnTime);
            yield return _wait;
        }
    }

    /// <summary>The area, as a translucent blue box, when selected.</summary>
    public void DrawGizmos(Gizmos gizmos, bool selected)
    {
        if (!selected) return;
        gizmos.color = new Color(0f, 0f, 1f, 0.5f);
        gizmos.DrawCube(Transform.Position, new Vector3(2f * SpawnAreaX, 2f, 2f * SpawnAreaZ));
    }

    public void CheckContent(ContentCheck check)
    {
        if (SpaceBetween < 1) check.Fail(nameof(SpaceBetween), $"the grid spacing must be at least 1, not {SpaceBetween}");
        if (resource is null) check.Fail(nameof(resource), "the piece to spawn is not set");
        else if (resource.GetComponent<Resource>() is null) check.Fail(nameof(resource), $"the piece '{resource.Name}' has no Resource component");
    }
}

/// <summary>
/// Marks the grid points of the <see cref="WideSpawner"/> on the same object with copies of
/// <see cref="marker"/> (laid on the ground at each point when created), so the grid the player sees
/// is always the grid that is filled.
/// </summary>
public sealed class WideSpawnerMarks : Component, IContentCheck
{
    /// <summary>What marks one grid point (a ring, a disc); it should have no collider on the grid's layers.</summary>
    public SceneObject marker = null!;
    /// <summary>Height of the marks above world height 0.</summary>
    public float height = 0.02f;

    protected override void Awake()
    {
        var grid = GetComponent<WideSpawner>();
        if (grid is null || marker is null || grid.SpaceBetween < 1) return;
        Vector3 origin = Transform.Position;
        for (int x = -grid.SpawnAreaX; x < grid.SpawnAreaX; x += grid.SpaceBetween)
            for (int z = -grid.SpawnAreaZ; z < grid.SpawnAreaZ; z += grid.SpaceBetween)
                Instantiate(marker, new Vector3(origin.X + x, height, origin.Z + z), Quaternion.Identity, Transform);
    }

    public void CheckContent(ContentCheck check)
    {
        if (GetComponent<WideSpawner>() is null) check.Fail("", "grid marks need a WideSpawner on the same object");
        if (marker is null) check.Fail(nameof(marker), "the mark of a grid point is not set");
    }
}
