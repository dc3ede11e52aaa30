using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A robot bought at a robot station: it walks to a random outer point of its station, picks up
/// the first raw piece it touches on the way, carries it to the inner point paired with that outer
/// point, turns and pushes the piece off toward the belt, waits and starts again.
/// </summary>
/// <remarks>
/// The robot carries the object that holds the touched piece's physics body (the piece templates
/// put the body and the collider on the piece's root, so that is the piece itself, also for the
/// pieces of a wide spawner, which are children of the spawner). A piece without a body, or one
/// another consumer has claimed, is left where it is; the robot claims the piece it carries and
/// gives it back when it lets go, so no factory, station or other robot takes it in between.
/// While it waits at its inner point after arriving there, it picks up nothing: pieces piled at a
/// belt's start or in an intake would otherwise be picked up and pushed off again one after the
/// other, each pick-up starting a new wait, and hold the robot there for good.
/// </remarks>
public sealed class AutoCollecterMovement : Component, IContentCheck
{
    public const float ArrivalDistance = 0.05f;
    public const float TurnDuration = 0.25f;
    public const float WaitDuration = 0.5f;
    public const float PushForce = 25f;
    /// <summary>The robot faces this way (euler angles, degrees) when it pushes a piece off.</summary>
    public static readonly Vector3 PushEuler = new(0f, 0f, 1f);

    private NavAgent? agent;
    private AutoCollectorParent? _parent;
    private int PointId;
    private bool toConveyor;
    /// <summary>The carrying point on the robot.</summary>
    public Transform? childPos;
    private Collider[] childColliders = Array.Empty<Collider>();
    private SceneObject? child;
    private SceneObject? childParent;
    private SceneObject? lastChild;
    private int childOriginLayer;

    private Rigidbody? _childBody;
    private Resource? _childResource;
    private bool _arrivalHandled = true;
    private bool _waiting;
    private Collider? _ownCollider;
    private readonly Action _release;
    private readonly Action _moveRandom;
    private static readonly WaitForSeconds Wait = new(WaitDuration);

    public AutoCollecterMovement()
    {
        _release = Release;
        _moveRandom = MoveRandom; // after the half-second wait at the inner point
    }

    /// <summary>The piece being carried, or null.</summary>
    public SceneObject? Carried => child;
    /// <summary>The object attached to the carrying point while carrying (the one holding the piece's body).</summary>
    public SceneObject? CarriedParent => childParent;
    /// <summary>The piece most recently pushed off.</summary>
    public SceneObject? LastDelivered => lastChild;
    /// <summary>Pieces pushed off so far.</summary>
    public int Deliveries { get; private set; }
    public int CurrentPointId => PointId;
    public bool ToConveyor => toConveyor;
    /// <summary>True from the arrival at the inner point until the robot heads out again.</summary>
    public bool IsWaiting => _waiting;
    public AutoCollectorParent? Station => _parent;
    public NavAgent? Agent => agent;

    protected override void Start()
    {
        _parent = SceneObject.GetComponentInParent<AutoCollectorParent>();
        agent = GetComponent<NavAgent>();
        _ownCollider = GetComponent<Collider>();
        childColliders = GetComponentsInChildren<Collider>(includeInactive: true);
        if (_parent is null || agent is null)
        {
            Log.Error($"robot '{Name}' needs a NavAgent on its object and an AutoCollectorParent on it or above it");
            return;
        }
        MoveRandom();
    }

    /// <summary>Chooses a new point pair at random and heads for its outer point.</summary>
    public void MoveRandom()
    {
        if (_parent is null || agent is null) return;
        var outer = _parent.OuterPositions;
        if (outer.Length == 0) return;
        PointId = Random.Range(0, outer.Length);
        _waiting = false;
        Head(outer[PointId]);
    }

    /// <summary>Heads for the inner point of the current pair.</summary>
    public void MoveToConveyor()
    {
        toConveyor = true;
        if (_parent is null || agent is null) return;
        var inner = _parent.InnerPositions;
        if (PointId < inner.Length) Head(inner[PointId]);
    }

    private void Head(Transform? point)
    {
        if (!point.IsAlive()) return;
        agent!.SetDestination(point!.Position);
        _arrivalHandled = false;
    }

    protected override void Update()
    {
        // A carried piece destroyed by something else: carry on empty-handed.
        if (child is not null && !child.IsAlive()) DropLost();
        if (agent is null || _arrivalHandled) return;
        if (Vector3.Distance(Transform.Position, agent.destination) >= ArrivalDistance) return;
        _arrivalHandled = true;
        Arrive();
    }

    private void Arrive()
    {
        if (!toConveyor)
        {
            MoveToConveyor();
            return;
        }
        if (child is not null)
        {
            lastChild = child;
            if (_childBody.IsAlive()) _childBody!.IsKinematic = false;
            Transform.TweenRotate(PushEuler, TurnDuration).OnComplete(_release);
        }
        toConveyor = false;
        _waiting = true;
        CallAfter(Wait, _moveRandom);
    }

    /// <summary>At the end of the turn: push the piece along the robot's forward direction and let go of it.</summary>
    private void Release()
    {
        if (child is null) return;
        if (_childBody.IsAlive()) _childBody!.AddForce(Transform.Forward * PushForce, ForceMode.Force);
        ChangeCollidersState(true);
        if (child.IsAlive()) child.Layer = childOriginLayer;
        if (childParent.IsAlive()) childParent!.Transform.SetParent(null, true);
        _childResource?.Release(this);
        Deliveries++;
        child = null;
        childParent = null;
        _childBody = null;
        _childResource = null;
    }

    private void DropLost()
    {
        ChangeCollidersState(true);
        if (childParent.IsAlive() && childParent!.Parent == childPos?.SceneObject) childParent.Transform.SetParent(null, true);
        child = null;
        childParent = null;
        _childBody = null;
        _childResource = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (child is not null || _parent is null || _waiting) return;
        var piece = other.SceneObject;
        if (!piece.CompareTag(SceneTags.Resource) || ReferenceEquals(piece, lastChild)) return;
        // The object to carry is the one holding the piece's body (see the remarks).
        var body = other.AttachedRigidbody;
        if (body is null || childPos is null) return;
        var resource = piece.GetComponentInParent<Resource>();
        if (resource is not null && !resource.TryClaim(this)) return;

        childParent = body.SceneObject;
        child = piece;
        _childBody = body;
        _childResource = resource;
        childOriginLayer = piece.Layer;
        piece.Layer = 0;
        childParent.Transform.SetParent(childPos, true);
        body.IsKinematic = true;
        ChangeCollidersState(false);
        MoveToConveyor();
    }

    private void ChangeCollidersState(bool bl)
    {
        if (_ownCollider.IsAlive()) _ownCollider!.Enabled = bl;
        for (int i = 0; i < childColliders.Length; i++)
            if (childColliders[i].IsAlive()) childColliders[i].Enabled = bl;
    }

    public void CheckContent(ContentCheck check)
    {
        if (childPos is null) check.Fail("childPos", "a robot needs a carrying point (childPos)");
    }
}
