using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Tideworks.Engine;

// Collision and trigger events. Each trigger, and each solid collider whose object (or body object) has a
// component with collision callbacks, keeps the sorted list of colliders it touched in the last step.
// After a step the new list is gathered and merged with the old one: new entries enter, kept ones stay,
// missing ones leave. A pair remembers the other collider's Serial; a collider that left the world
// (destroyed, deactivated, disabled) has a new Serial, so its pairs are dropped without a leave, and
// coming back makes a fresh enter.
public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    private readonly struct PendingEvent(EventKind kind, Collider self, Collider other, int otherSerial)
    {
        public readonly EventKind Kind = kind;
        public readonly Collider Self = self;
        public readonly int SelfSerial = self.Serial;
        public readonly Collider Other = other;
        public readonly int OtherSerial = otherSerial;
    }

    // Room in a collider's lists of what it touches: a trigger (a pile's catch area, a factory's intake) holds many.
    private const int TriggerListCapacity = 16, ListenerListCapacity = 8;
    private readonly List<Collider> _triggers = new(32);
    private readonly List<Collider> _listeners = new(32);
    private bool _triggersUnsorted, _listenersUnsorted;
    private readonly List<PendingEvent> _enters = new(32);
    private readonly List<PendingEvent> _stays = new(64);
    private readonly List<PendingEvent> _exits = new(32);

    private void RefreshTriggerMembership(Collider c)
    {
        bool want = c.InWorld && c.AppliedTrigger;
        if (want == c.InTriggerList) return;
        c.InTriggerList = want;
        c.Seen?.Clear();
        if (want)
        {
            // Made when it joins, not at its first contact, so a quiet frame does not pay for them.
            c.Seen ??= new List<ContactEntry>(TriggerListCapacity);
            c.Gathered ??= new List<ContactEntry>(TriggerListCapacity);
            _triggers.Add(c);
            _triggersUnsorted = true;
        }
        else _triggers.Remove(c);
    }

    /// <summary>Keeps the listener list current; the component counts make a cheap signature of what may listen.</summary>
    private void UpdateListening(Collider c)
    {
        var o = c.Owner!;
        int sig = o.ComponentList.Count;
        var body = c.Body;
        if (body is not null && body.Owner != o) sig += body.Owner!.ComponentList.Count << 12;
        if (c.AppliedTrigger) sig |= 1 << 30;
        if (sig == c.ListenSignature) return;
        c.ListenSignature = sig;
        bool want = !c.AppliedTrigger && (ListensToCollisions(o) || (body is not null && body.Owner != o && ListensToCollisions(body.Owner!)));
        if (want == c.Listening) return;
        c.Listening = want;
        c.Seen?.Clear();
        if (want)
        {
            c.Seen ??= new List<ContactEntry>(ListenerListCapacity);
            c.Gathered ??= new List<ContactEntry>(ListenerListCapacity);
            _listeners.Add(c);
            _listenersUnsorted = true;
        }
        else _listeners.Remove(c);
    }

    private static bool ListensToCollisions(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (CallbackInfo.HasCollision(comps[i].GetType())) return true;
        return false;
    }

    private void GatherEvents()
    {
        if (_listenersUnsorted) { _listeners.Sort(ByCreation); _listenersUnsorted = false; }
        if (_triggersUnsorted) { _triggers.Sort(ByCreation); _triggersUnsorted = false; }
        for (int i = 0; i < _listeners.Count; i++) GatherCollisions(_listeners[i]);
        for (int i = 0; i < _triggers.Count; i++) GatherTrigger(_triggers[i]);
    }

    private void GatherCollisions(Collider self)
    {
        if (self.Shape is null || self.JBody is null) return;
        var seen = self.Seen ??= new List<ContactEntry>(ListenerListCapacity);
        var now = self.Gathered ??= new List<ContactEntry>(ListenerListCapacity);
        now.Clear();
        ulong id = self.Shape.ShapeId;
        foreach (var arbiter in self.JBody.Contacts)
        {
            if (!TryOtherShape(arbiter, id, out ulong other)) continue;
            ref var data = ref arbiter.Handle.Data;
            // An arbiter outlives its contact points for a while (a teleport of a sleeping body clears them).
            if ((data.UsageMask & 0xFu) == 0) continue;
            if (_byShapeId.TryGetValue(other, out var oc) && oc.InWorld) now.Add(new ContactEntry(oc, oc.Serial));
        }
        Merge(self, seen, now, collision: true);
    }

    private void GatherTrigger(Collider trigger)
    {
        var shape = trigger.Shape;
        if (shape is null || trigger.JBody is null) return;
        var seen = trigger.Seen ??= new List<ContactEntry>(TriggerListCapacity);
        var now = trigger.Gathered ??= new List<ContactEntry>(TriggerListCapacity);
        now.Clear();
        var box = shape.WorldBoundingBox;
        _proxies.Clear();
        _world!.DynamicTree.Query(_proxies, in box);
        int layer = trigger.SceneObject.Layer;
        var layers = _scene.Layers;
        bool staticTrigger = trigger.Body is null;
        ref var td = ref trigger.JBody.Data;
        for (int i = 0; i < _proxies.Count; i++)
        {
            var proxy = _proxies[i];
            if (proxy is not IColliderShape cs) continue;
            var other = cs.Owner;
            if (other == trigger || !other.InWorld || other.Shape != proxy || other.JBody == trigger.JBody) continue;
            // Two triggers: the one created first reports the pair.
            if (other.AppliedTrigger && other.CreationOrder < trigger.CreationOrder) continue;
            if (staticTrigger && other.Body is null) continue;
            if (!layers.Collide(layer, other.SceneObject.Layer)) continue;
            var os = (RigidBodyShape)proxy;
            ref var od = ref os.RigidBody.Data;
            if (!NarrowPhase.Overlap(in shape, in os, in td.Orientation, in od.Orientation, in td.Position, in od.Position)) continue;
            now.Add(new ContactEntry(other, other.Serial));
        }
        _proxies.Clear();
        Merge(trigger, seen, now, collision: false);
    }

    /// <summary>Merges last step's sorted pairs with this step's, queueing enter, stay and leave events, and keeps the new list.</summary>
    private void Merge(Collider self, List<ContactEntry> seen, List<ContactEntry> now, bool collision)
    {
        if (now.Count > 1) now.Sort(ById);
        var enter = collision ? EventKind.CollisionEnter : EventKind.TriggerEnter;
        var exit = collision ? EventKind.CollisionExit : EventKind.TriggerExit;
        int i = 0, j = 0;
        while (i < seen.Count || j < now.Count)
        {
            if (j >= now.Count || (i < seen.Count && seen[i].Id < now[j].Id))
            {
                var e = seen[i++];
                if (e.Other.InWorld && e.Other.Serial == e.Serial) _exits.Add(new PendingEvent(exit, self, e.Other, e.Serial));
            }
            else if (i >= seen.Count || now[j].Id < seen[i].Id)
            {
                var e = now[j++];
                _enters.Add(new PendingEvent(enter, self, e.Other, e.Serial));
            }
            else
            {
                var old = seen[i++];
                var e = now[j++];
                if (old.Serial != e.Serial) _enters.Add(new PendingEvent(enter, self, e.Other, e.Serial));
                else if (!collision) _stays.Add(new PendingEvent(EventKind.TriggerStay, self, e.Other, e.Serial));
            }
        }
        seen.Clear();
        self.Seen = now;
        self.Gathered = seen;
    }

    private void DispatchEvents()
    {
        try
        {
            Dispatch(_enters);
            Dispatch(_stays);
            Dispatch(_exits);
        }
        finally
        {
            _enters.Clear();
            _stays.Clear();
            _exits.Clear();
        }
    }

    private static void Dispatch(List<PendingEvent> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (!StillValid(ev)) continue;
            if (ev.Kind is EventKind.CollisionEnter or EventKind.CollisionExit)
            {
                Send(ev.Kind, ev.Self, ev.Other);
                continue;
            }
            Send(ev.Kind, ev.Self, ev.Other);
            if (StillValid(ev)) Send(ev.Kind, ev.Other, ev.Self);
        }
    }

    // A trigger exit happened in the step, before any handler ran: one side leaving the world in an
    // earlier handler of the same dispatch (an enter that switches the piece's colliders off) does not
    // undo it. Only a side destroyed meanwhile gets nothing more.
    private static bool StillValid(in PendingEvent ev) =>
        ev.Kind == EventKind.TriggerExit
            ? !ev.Self.IsDestroyed && ev.Self.Owner is { IsDestroyed: false } && !ev.Other.IsDestroyed && ev.Other.Owner is { IsDestroyed: false }
            : ev.Self.InWorld && ev.Self.Serial == ev.SelfSerial && ev.Other.InWorld && ev.Other.Serial == ev.OtherSerial;

    /// <summary>Sends one event to the components of <paramref name="self"/>'s object and, if different, of its body's object.</summary>
    private static void Send(EventKind kind, Collider self, Collider other)
    {
        var o = self.Owner!;
        var bodyObject = self.Body?.Owner;
        SendTo(o, kind, other);
        if (bodyObject is not null && bodyObject != o && self.InWorld) SendTo(bodyObject, kind, other);
    }

    private static void SendTo(SceneObject o, EventKind kind, Collider other)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                case EventKind.TriggerStay: c.OnTriggerStay(other); break;
                case EventKind.TriggerExit: c.OnTriggerExit(other); break;
                case EventKind.CollisionEnter: c.OnCollisionEnter(other.CollisionInfo); break;
                case EventKind.CollisionExit: c.OnCollisionExit(other.CollisionInfo); break;
            }
        }
    }

    // Cached delegates: sorting through an IComparer makes a new delegate on every call.
    private static readonly Comparison<ContactEntry> ById = static (x, y) => x.Id.CompareTo(y.Id);
    private static readonly Comparison<Collider> ByCreation = static (x, y) => x.CreationOrder.CompareTo(y.CreationOrder);

    /// <summary>Which component types override the collision callbacks (cached per type).</summary>
    private static class CallbackInfo
    {
        private static readonly Dictionary<Type, bool> Cache = new();

        public static bool HasCollision(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out bool has)) return has;
                has = Overrides(t, nameof(Component.OnCollisionEnter)) || Overrides(t, nameof(Component.OnCollisionExit));
                Cache[t] = has;
                return has;
            }
        }

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Collision)]);
            return m is not null && m.DeclaringType != typeof(Component);
        }
    }
}
