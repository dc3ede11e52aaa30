using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tideworks.Engine;

// Queries: ray casts and sphere overlaps against the solid colliders of the masked layers.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<IDynamicTreeProxy> _proxies = new(64);
    private readonly List<Collider> _overlapScratch = new(16);
    private int _queryMask;

    private bool Accepts(Collider c, IDynamicTreeProxy proxy) =>
        c.InWorld && !c.AppliedTrigger && c.Shape == proxy && (_queryMask & (1 << c.SceneObject.Layer)) != 0;

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape cs && Accepts(cs.Owner, proxy);

    // A ray that starts inside a collider does not hit that collider.
    private bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    /// <summary>
    /// The nearest non-trigger collider on a layer of <paramref name="layerMask"/> that the ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> meets within <paramref name="maxDistance"/>
    /// (inclusive). Colliders that contain the origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask)
    {
        hit = default;
        Flush();
        if (_world is null || _disposed || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        _queryMask = layerMask.Value;
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, dir, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin, dir, MathF.BitIncrement(maxDistance), _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape cs) return false;
        hit.point = origin + dir * lambda;
        hit.normal = normal;
        hit.distance = lambda;
        hit.collider = cs.Owner;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>A ray cast against every layer but "Ignore Raycast".</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, LayerMask.DefaultRaycastLayers);

    /// <summary>True when any non-trigger collider on the masked layers overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, LayerMask layerMask)
    {
        _overlapScratch.Clear();
        return Overlap(position, radius, layerMask, _overlapScratch, stopAtFirst: true) > 0;
    }

    /// <summary>
    /// Adds the non-trigger colliders on the masked layers that overlap the sphere, in creation order;
    /// returns how many were added.
    /// </summary>
    public int OverlapSphere(Vector3 position, float radius, LayerMask layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int start = results.Count;
        int n = Overlap(position, radius, layerMask, results, stopAtFirst: false);
        if (n > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results).Slice(start, n).Sort(ByCreation);
        return n;
    }

    private int Overlap(Vector3 position, float radius, LayerMask mask, List<Collider> results, bool stopAtFirst)
    {
        Flush();
        if (_world is null || _disposed || !float.IsFinite(radius)) return 0;
        float r = MathF.Max(radius, 1e-5f);
        _queryMask = mask.Value;
        var box = new JBoundingBox(position - new Vector3(r), position + new Vector3(r));
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, in box);
        var sphere = SupportPrimitives.CreateSphere(r);
        JVector pos = position;
        var identity = JQuaternion.Identity;
        int added = 0;
        for (int i = 0; i < _proxies.Count; i++)
        {
            var proxy = _proxies[i];
            if (proxy is not IColliderShape cs || !Accepts(cs.Owner, proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            ref var data = ref shape.RigidBody.Data;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in data.Orientation, in pos, in data.Position)) continue;
            results.Add(cs.Owner);
            added++;
            if (stopAtFirst) break;
        }
        _proxies.Clear();
        return added;
    }
}
