/*
 * Pins down which trigger events are sent, to whom and in what order, when colliders meet, part,
 * vanish or come back. Log attaches a recording component to an object, and its callbacks append
 * lines such as "Zone enter Piece" to a list shared by the loggers of a test, so the list also
 * holds the order of delivery. A test sets up an overlap, runs steps and compares the lines, often
 * after WithoutStays has dropped the repeated stay lines. Clearing the list between phases keeps
 * events already checked out of the next comparison.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The ways the two sides can come to overlap: a simulated fall, a kinematic body moved by
    /// MovePosition or by its transform, and a trigger that carries the body itself and sweeps over
    /// a static box.
    /// </summary>
    public enum Mover { FallingBody, KinematicMove, KinematicTransform, TriggerOnBodyOverStaticBox }

    /// <summary>A box passes through a trigger volume once; both sides see one enter, stays while inside, one exit.</summary>
    [Theory]
    [InlineData(Mover.FallingBody)]
    [InlineData(Mover.KinematicMove)]
    [InlineData(Mover.KinematicTransform)]
    [InlineData(Mover.TriggerOnBodyOverStaticBox)]
    public void Passing_through_a_trigger_gives_one_enter_stays_and_one_exit(Mover mover)
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        SceneObject zone, piece;
        Rigidbody moving;
        if (mover == Mover.TriggerOnBodyOverStaticBox)
        {
            piece = scene.StaticBox("Piece", new Vector3(0, 0, 0), Vector3.One).SceneObject;
            moving = scene.BodyBox("Zone", new Vector3(-4, 0, 0), new Vector3(2, 2, 2), kinematic: true, trigger: true);
            zone = moving.SceneObject;
        }
        else
        {
            zone = scene.StaticBox("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).SceneObject;
            // The faller starts above the zone and the others to its left. No floor is added, so
            // the falling box goes right through and out below.
            var start = mover == Mover.FallingBody ? new Vector3(0, 4, 0) : new Vector3(-4, 0, 0);
            moving = scene.BodyBox("Piece", start, kinematic: mover != Mover.FallingBody);
            piece = moving.SceneObject;
        }
        zone.Log(lines);
        piece.Log(lines);

        for (int i = 0; i < 120; i++)
        {
            // x runs from -3.92 to 5.6. The half sizes 1 and 0.5 overlap while x is between -1.5
            // and 1.5, about 37 steps of 0.08. The falling body ignores this value and is left to
            // gravity.
            var next = new Vector3(-4 + 0.08f * (i + 1), 0, 0);
            if (mover is Mover.KinematicMove or Mover.TriggerOnBodyOverStaticBox) moving.MovePosition(next);
            else if (mover == Mover.KinematicTransform) moving.Transform.Position = next;
            scene.Step(PhysicsFixture.Dt);
        }

        var events = lines.WithoutStays();
        // The trigger's side hears each event before the other side does, including when it is the
        // trigger that moves.
        Assert.Equal(new[] { "Zone enter Piece", "Piece enter Zone", "Zone exit Piece", "Piece exit Zone" }, events);
        int enter = lines.IndexOf("Zone enter Piece"), exit = lines.IndexOf("Zone exit Piece");
        int stays = lines.Count(l => l == "Zone stay Piece");
        // The falling box crosses faster than the driven ones, so the count is only bounded from
        // below; the next check requires both sides to get equally many stays.
        Assert.True(stays >= 3, $"only {stays} stays");
        Assert.Equal(stays, lines.Count(l => l == "Piece stay Zone"));
        // Stay lines of both sides must lie between the zone's enter and its exit in the shared
        // list.
        Assert.All(lines.Select((l, i) => (l, i)).Where(x => x.l.Contains(" stay ")), x => Assert.InRange(x.i, enter, exit));
    }

    /// <summary>
    /// Ways to take a pair apart without moving anything. TriggerDisabled acts on the zone and the
    /// others on the piece or its parent. Several tests use this enum, each with its own subset of
    /// values.
    /// </summary>
    public enum Removal { Destroy, DestroyImmediate, Deactivate, DeactivateParent, DisableCollider, TriggerDisabled }

    /// <summary>A piece that vanishes inside a trigger sends no exit; the pair is simply forgotten.</summary>
    [Theory]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DestroyImmediate)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DeactivateParent)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.TriggerDisabled)]
    public void Removing_a_collider_inside_a_trigger_sends_no_exit(Removal removal)
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        var zone = scene.StaticBox("Zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        zone.SceneObject.Log(lines);
        var holder = scene.Obj("Holder", Vector3.Zero);
        var piece = new SceneObject("Piece");
        piece.AddComponent<BoxCollider>();
        piece.AddComponent<Rigidbody>().useGravity = false;
        // Parenting to an object of the scene is what brings the piece into it, as there is no
        // scene.Add call. Passing false keeps the local pose, so the piece lands on the holder at
        // the centre of the zone.
        piece.Transform.SetParent(holder.Transform, false);
        piece.Log(lines);
        scene.Steps(3);
        Assert.Equal(new[] { "Zone enter Piece", "Piece enter Zone" }, lines.WithoutStays());

        switch (removal)
        {
            case Removal.Destroy: scene.Destroy(piece); break;
            case Removal.DestroyImmediate: scene.DestroyImmediate(piece); break;
            case Removal.Deactivate: piece.SetActive(false); break;
            case Removal.DeactivateParent: holder.SetActive(false); break;
            case Removal.DisableCollider: piece.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.TriggerDisabled: zone.Enabled = false; break;
        }
        lines.Clear();
        scene.Steps(1); // a deferred Destroy still sees this frame's step
        // Stays are allowed in this one step because of the deferred Destroy, but an enter or exit
        // is not. From the next step on, nothing at all may arrive.
        Assert.DoesNotContain(lines, l => !l.Contains(" stay "));
        lines.Clear();
        scene.Steps(4);
        Assert.Empty(lines);
    }

    /// <summary>
    /// A piece leaves one trigger and enters another in the same step, and the second's enter handler
    /// takes it out of the world (as a factory's intake switches a piece's colliders off). It did leave
    /// the first trigger before that, so the first still hears the exit, and only once; a piece destroyed
    /// by the handler is gone, and nothing is sent about it.
    /// </summary>
    [Theory]
    [InlineData(Removal.DisableCollider, true)]
    [InlineData(Removal.Deactivate, true)]
    [InlineData(Removal.DestroyImmediate, false)]
    public void A_piece_taken_out_of_the_world_by_an_enter_of_the_same_step_still_leaves_the_trigger_it_left(Removal removal, bool exitSent)
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        scene.StaticBox("Spot", Vector3.Zero, new Vector3(1.3f, 1, 1.3f), trigger: true).SceneObject.Log(lines);
        var intake = scene.StaticBox("Intake", new Vector3(0, 0, 3), new Vector3(2, 1, 2), trigger: true);
        // The intake has no logger, so the lines compared below come from the spot alone.
        intake.SceneObject.AddComponent<TakeOnEnter>().How = removal;
        var piece = scene.BodyBox("Piece", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        scene.Steps(2);
        Assert.Equal(new[] { "Spot enter Piece" }, lines.WithoutStays());
        lines.Clear();

        // One step carries the piece from z = 0 to z = 3. The spot ends at z = 0.65 and the intake
        // begins at z = 2, so the exit from one and the enter into the other fall in the same
        // step.
        piece.MovePosition(new Vector3(0, 0, 3));
        scene.Steps(1);
        // Enters are delivered before exits, so the handler has already acted when the spot's exit
        // is due. The exit must survive a disabled collider or an inactive object, but not a
        // destroyed piece.
        Assert.Equal(exitSent ? new[] { "Spot exit Piece" } : [], lines);
        lines.Clear();
        // Further steps show that the exit is not sent a second time and that no late event
        // follows.
        scene.Steps(3);
        Assert.Empty(lines);
    }

    /// <summary>
    /// Changes the world from inside a callback, while the events of the same step are still being
    /// delivered.
    /// </summary>
    private sealed class TakeOnEnter : Component
    {
        public Removal How;

        protected internal override void OnTriggerEnter(Collider other)
        {
            switch (How)
            {
                case Removal.DisableCollider: other.Enabled = false; break;
                case Removal.Deactivate: other.SceneObject.SetActive(false); break;
                // Of the values the test passes in, DestroyImmediate is the one that ends up here.
                // It has to be the immediate form, so that the piece is already gone when the
                // exits are sent.
                default: Scene.DestroyImmediate(other.SceneObject); break;
            }
        }
    }

    [Theory]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.TriggerDisabled)]
    public void Coming_back_inside_a_trigger_sends_a_new_enter(Removal removal)
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        var zone = scene.StaticBox("Zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        zone.SceneObject.Log(lines);
        // Without gravity the piece stays at the centre of the zone, so any new enter comes from
        // the switching and not from movement.
        var piece = scene.BodyBox("Piece", Vector3.Zero, gravity: false);
        var collider = piece.GetComponent<BoxCollider>()!;
        scene.Steps(2);
        Assert.Equal(1, lines.Count(l => l == "Zone enter Piece"));

        // Switches one side of the pair off or on in the way under test; the default case toggles
        // the zone instead of the piece.
        void Set(bool on)
        {
            switch (removal)
            {
                case Removal.Deactivate: piece.SceneObject.SetActive(on); break;
                case Removal.DisableCollider: collider.Enabled = on; break;
                default: zone.Enabled = on; break;
            }
        }
        Set(false);
        scene.Steps(2);
        Set(true);
        scene.Steps(2);
        // Off and on again within one frame, before any step, counts as leaving and coming back too.
        Set(false);
        Set(true);
        scene.Steps(2);
        // One enter from the start, one after the two steps spent switched off, and one after the
        // toggle within a frame. Switching off never counts as an exit.
        Assert.Equal(3, lines.Count(l => l == "Zone enter Piece"));
        Assert.Equal(0, lines.Count(l => l == "Zone exit Piece"));
    }

    /// <summary>Events reach the components of the collider's object and, when it is another one, of its body's object.</summary>
    [Theory]
    [InlineData(false, new[] { "Piece enter Zone" })]
    [InlineData(true, new[] { "Shell enter Zone", "Piece enter Zone" })]
    public void Events_go_to_the_collider_object_and_to_the_body_object(bool colliderOnChild, string[] expectedOnPieceSide)
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        scene.StaticBox("Zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true).SceneObject.Log(lines);
        // The object is built completely, with its body, loggers and possible child, before it
        // joins the scene, so the first step sees the finished hierarchy.
        var piece = new SceneObject("Piece");
        piece.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        piece.AddComponent<Rigidbody>().useGravity = false;
        piece.Log(lines);
        if (colliderOnChild)
        {
            // The collider is on the child and the body on the parent. Both have loggers, so the
            // one contact must show up as two lines, the collider's object first.
            var shell = new SceneObject("Shell");
            shell.AddComponent<SphereCollider>();
            shell.Log(lines);
            shell.Transform.SetParent(piece.Transform, false);
        }
        else piece.AddComponent<SphereCollider>();
        scene.Add(piece);
        scene.Steps(1);

        // The two sides are compared separately, which leaves their order relative to each other
        // out of this test. The first step of an overlap sends an enter without a stay, so no
        // filtering is needed.
        var pieceSide = lines.Where(l => !l.StartsWith("Zone")).ToList();
        Assert.Equal(expectedOnPieceSide, pieceSide);
        // The trigger names the collider it met, not the body.
        Assert.Equal(new[] { colliderOnChild ? "Zone enter Shell" : "Zone enter Piece" }, lines.Where(l => l.StartsWith("Zone")));
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_get_no_callbacks()
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        var zone = scene.StaticBox("Zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true).SceneObject;
        // Two loggers on one object write to the same list. Had the disabled one been called as
        // well, the enter line would appear twice.
        var off = zone.Log(lines);
        off.Enabled = false;
        _ = zone.Log(lines);
        scene.BodyBox("Piece", Vector3.Zero, gravity: false);
        scene.Steps(1);
        Assert.Equal(new[] { "Zone enter Piece" }, lines);
    }

    /// <summary>Two static colliders never report each other; any body on either side makes a pair.</summary>
    [Theory]
    [InlineData(false, false, false, 0)]
    [InlineData(true, false, false, 1)]
    [InlineData(false, true, false, 1)]
    [InlineData(false, false, true, 1)]
    public void A_trigger_pair_needs_a_body_on_one_side(bool triggerHasBody, bool otherHasBody, bool otherKinematic, int enters)
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        var zone = scene.StaticBox("Zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true).SceneObject;
        zone.Log(lines);
        // Here the body is on the trigger and the other box remains static, which must be enough
        // for a pair.
        if (triggerHasBody) zone.AddComponent<Rigidbody>().isKinematic = true;
        var other = scene.StaticBox("Piece", Vector3.Zero, Vector3.One).SceneObject;
        // Either flag gives the other box a body: otherHasBody alone makes it dynamic,
        // otherKinematic makes it kinematic. Gravity is off so that a dynamic one stays inside the
        // zone.
        if (otherHasBody || otherKinematic)
        {
            var rb = other.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.isKinematic = otherKinematic;
        }
        scene.Steps(2);
        Assert.Equal(enters, lines.Count(l => l == "Zone enter Piece"));
    }

    [Fact]
    public void Two_overlapping_triggers_report_the_pair_once_to_each_side()
    {
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        scene.StaticBox("A", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).SceneObject.Log(lines);
        scene.BodyBox("B", new Vector3(0.5f, 0, 0), trigger: true, gravity: false).SceneObject.Log(lines);
        scene.Steps(3);
        Assert.Equal(new[] { "A enter B", "B enter A" }, lines.WithoutStays());
        // The first of the three steps sends the enter and the other two send a stay each.
        Assert.Equal(2, lines.Count(l => l == "A stay B"));
    }

    [Fact]
    public void A_trigger_touches_nothing_physically()
    {
        var scene = PhysicsFixture.NewScene();
        scene.StaticBox("Zone", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        var box = scene.BodyBox("Box", new Vector3(0, 2, 0));
        scene.Seconds(1f);
        // A solid zone, with its top at 0.5, would have stopped the box at y = 1. Being below -1
        // shows that it fell through.
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Events_of_a_step_come_enters_first_then_stays_then_exits_each_in_creation_order()
    {
        static string Run()
        {
            // A new scene and list on each call keep the two runs independent, so equal strings
            // mean that the order is repeatable.
            var scene = PhysicsFixture.NewScene();
            var lines = new List<string>();
            scene.StaticBox("Z1", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).SceneObject.Log(lines);
            scene.StaticBox("Z2", new Vector3(0, 0, 10), new Vector3(2, 2, 2), trigger: true).SceneObject.Log(lines);
            var half = new Vector3(0.5f, 0.5f, 0.5f);
            // The pieces are kinematic, so P0 and P2 are not pushed apart although they overlap,
            // and the positions stay as written.
            var p0 = scene.BodyBox("P0", new Vector3(0, 0, 0), half, kinematic: true);
            scene.BodyBox("P1", new Vector3(0, 0, 10), half, kinematic: true);
            scene.BodyBox("P2", new Vector3(0.4f, 0, 0), half, kinematic: true);
            // Two steps get the first enters out of the way, so that after the clear P1 and P2 are
            // due nothing but stays.
            scene.Steps(2);
            lines.Clear();
            // In one step: P0 leaves Z1, P2 and P1 stay, P3 and P4 arrive (P4 in Z2, P3 in Z1).
            p0.MovePosition(new Vector3(0, 50, 0));
            scene.BodyBox("P3", new Vector3(-0.4f, 0, 0), half, kinematic: true);
            scene.BodyBox("P4", new Vector3(0.3f, 0, 10), half, kinematic: true);
            scene.Steps(1);
            return string.Join("|", lines);
        }
        string once = Run();
        // Within a group the trigger's creation order comes first: Z1 with P2 precedes Z2 with P1,
        // although P1 was created before P2. Only the zones have loggers, so the pieces' side does
        // not appear.
        Assert.Equal("Z1 enter P3|Z2 enter P4|Z1 stay P2|Z2 stay P1|Z1 exit P0", once);
        Assert.Equal(once, Run());
    }
}
