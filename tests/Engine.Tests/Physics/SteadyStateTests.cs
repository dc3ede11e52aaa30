/*
 * Checks that physics stepping, once warmed up, allocates no managed memory, and that two equal
 * levels stay equal step for step. Level builds a scene with many kinds of motion in it, and its
 * Step drives them from a step counter, so a run depends on nothing but the number of calls.
 * EventCounter components tally the callbacks, which shows that the measured steps had work to do
 * and feeds the comparison of two runs. A separate test covers colliders that are switched off and
 * on again.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

/// <summary>Counts callbacks without allocating.</summary>
internal sealed class EventCounter : Component
{
    /// <summary>
    /// Plain integers, because EventLog builds a string for each line and would spoil the
    /// allocation count.
    /// </summary>
    public int Enters, Stays, Exits, Hits, Parts;
    protected internal override void OnTriggerEnter(Collider other) => Enters++;
    protected internal override void OnTriggerStay(Collider other) => Stays++;
    protected internal override void OnTriggerExit(Collider other) => Exits++;
    protected internal override void OnCollisionEnter(Collision collision) => Hits++;
    protected internal override void OnCollisionExit(Collision collision) => Parts++;
}

public class SteadyStateTests
{
    /// <summary>
    /// A busy little level: pieces carried by a belt through a trigger, pieces on a turntable turned by game
    /// code, a kinematic shuttle going to and fro through a second trigger, a trigger moved by its transform
    /// over a resting pile, collision listeners, forces and queries every step.
    /// </summary>
    private sealed class Level
    {
        public readonly Scene Scene = PhysicsFixture.NewScene();
        public readonly Rigidbody Table, Shuttle;
        public readonly BoxCollider Sweeper;
        public readonly EventCounter BeltZone, ShuttleZone, SweeperCounter, FloorCounter;
        public readonly List<Rigidbody> Pieces = new();
        /// <summary>
        /// Reused by each step and given its capacity up front, so that collecting results need not
        /// grow it.
        /// </summary>
        public readonly List<Collider> Found = new(64);
        /// <summary>
        /// Sets the phase of the sine motion and picks the piece that gets pushed.
        /// </summary>
        private int _step;

        public Level()
        {
            var s = Scene;
            FloorCounter = s.Floor().SceneObject.AddComponent<EventCounter>();
            var belt = s.BodyBox("Belt", new Vector3(0, 0.1f, 0), new Vector3(30, 0.2f, 2), kinematic: true);
            // The belt itself stays put; its surface carries the pieces toward -x, into the zone
            // that spans x = -5.5 to -2.5.
            belt.SurfaceVelocity = new Vector3(-0.3f, 0, 0);
            Table = s.BodyBox("Table", new Vector3(0, 0.1f, 8), new Vector3(6, 0.2f, 6), kinematic: true);
            BeltZone = s.StaticBox("BeltZone", new Vector3(-4, 1, 0), new Vector3(3, 2, 3), trigger: true).SceneObject.AddComponent<EventCounter>();
            ShuttleZone = s.StaticBox("ShuttleZone", new Vector3(3, 1, -3), new Vector3(2, 2, 2), trigger: true).SceneObject.AddComponent<EventCounter>();
            // These twelve must be added first, since Step picks a belt piece by index 0 to 11.
            for (int i = 0; i < 12; i++) Pieces.Add(s.BodyBox($"OnBelt{i}", new Vector3(-6 + i, 0.8f, 0), new Vector3(0.5f, 0.5f, 0.5f)));
            for (int i = 0; i < 6; i++) Pieces.Add(s.BodyBox($"OnTable{i}", new Vector3(-2 + i * 0.8f, 0.8f, 9), new Vector3(0.5f, 0.5f, 0.5f)));
            // Unit boxes spaced 1.01 apart, so they start just clear of each other and settle into
            // a stack.
            for (int i = 0; i < 4; i++) Pieces.Add(s.BodyBox($"Pile{i}", new Vector3(6, 0.5f + i * 1.01f, -6)));
            foreach (var p in Pieces) p.SceneObject.AddComponent<EventCounter>();
            Shuttle = s.BodyBox("Shuttle", new Vector3(3, 1, -3), kinematic: true);
            Sweeper = s.StaticBox("Sweeper", new Vector3(6, 1, -6), new Vector3(1.5f, 4, 1.5f), trigger: true);
            SweeperCounter = Sweeper.SceneObject.AddComponent<EventCounter>();
        }

        /// <summary>One fixed step with the game-side work a level does around it.</summary>
        public void Step()
        {
            _step++;
            float phi = 0.4f * PhysicsFixture.Dt;
            // Turns the table back by 0.008 rad at once, then asks for the same turn forward as a
            // move. The step therefore sees a table turning at 0.4 rad/s, while its orientation
            // ends where it began, apart from rounding.
            Table.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, -phi);
            Table.MoveRotation(Table.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, phi));
            // One full swing takes about 126 steps. The shuttle runs from x = -1 to 7 and crosses
            // its zone, at x = 2 to 4, in both directions.
            float wave = MathF.Sin(_step * 0.05f);
            Shuttle.MovePosition(new Vector3(3f + 4f * wave, 1, -3));
            Sweeper.Transform.Position = new Vector3(6f + 3f * wave, 1, -6);
            Shuttle.AddForce(new Vector3(1, 0, 0));
            Pieces[_step % 12].AddForce(new Vector3(0, 0, 0.01f));
            // Steps the physics alone, not the whole scene, so the allocation count covers only
            // physics and the calls around it.
            Scene.Physics.Step(PhysicsFixture.Dt);
            Scene.Physics.Raycast(new Vector3(3f + 4f * wave, 5, 0), -Vector3.UnitY, out _, 10f, LayerMask.Everything);
            Found.Clear();
            Scene.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 2f, LayerMask.Everything, Found);
            Scene.Physics.CheckSphere(new Vector3(6, 0.5f, -6), 1f, LayerMask.Everything);
        }

        /// <summary>
        /// The R format writes floats so that they can be read back exactly, which lets the
        /// smallest difference between two runs show. It builds strings, so it has no place inside
        /// a measured stretch.
        /// </summary>
        public string Snapshot()
        {
            var parts = new List<string>();
            foreach (var p in Pieces)
            {
                var t = p.Transform;
                var c = p.GetComponent<EventCounter>()!;
                parts.Add($"{t.Position.X:R},{t.Position.Y:R},{t.Position.Z:R},{t.Rotation.W:R}/{c.Enters},{c.Stays},{c.Exits},{c.Hits},{c.Parts}");
            }
            foreach (var c in new[] { BeltZone, ShuttleZone, SweeperCounter, FloorCounter })
                parts.Add($"{c.Enters},{c.Stays},{c.Exits},{c.Hits},{c.Parts}");
            return string.Join(";", parts);
        }
    }

    [Fact]
    public void A_steady_step_allocates_nothing()
    {
        var level = new Level();
        // Warm-up: the code gets compiled and the internal buffers reach their working size before
        // counting starts.
        for (int i = 0; i < 300; i++) level.Step();
        // Totals so far, subtracted later so that only events from the measured steps count as
        // proof of activity.
        int enters = level.BeltZone.Enters + level.ShuttleZone.Enters + level.SweeperCounter.Enters;
        int exits = level.BeltZone.Exits + level.ShuttleZone.Exits + level.SweeperCounter.Exits;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) level.Step();
        // Read before any assertion, so whatever those allocate stays out of the figure. The
        // counter covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // It really was busy while measured: pieces and the shuttle went in and out of the triggers.
        Assert.True(level.BeltZone.Enters + level.ShuttleZone.Enters + level.SweeperCounter.Enters - enters >= 6);
        Assert.True(level.BeltZone.Exits + level.ShuttleZone.Exits + level.SweeperCounter.Exits - exits >= 6);
        Assert.True(level.FloorCounter.Hits > 0);
    }

    [Fact]
    public void A_trigger_switched_off_and_on_again_takes_back_its_shape_and_allocates_nothing()
    {
        // A robot's trigger goes off while it carries a piece and on when it lets go.
        var s = PhysicsFixture.NewScene();
        s.Floor();
        var box = s.BodyBox("Piece", new Vector3(0, 0.5f, 0));
        var trigger = s.StaticBox("Robot", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2), trigger: true);
        var counter = trigger.SceneObject.AddComponent<EventCounter>();
        var solid = s.StaticBox("Wall", new Vector3(4, 0.5f, 0), new Vector3(1, 1, 1));
        s.Steps(5);
        var shape = trigger.Shape;
        // Three steps off and three on: long enough for the shape to be gone and for the piece
        // inside to be reported again.
        void Cycle()
        {
            trigger.Enabled = false;
            solid.Enabled = false;
            s.Steps(3);
            Assert.Null(trigger.Shape);
            trigger.Enabled = true;
            solid.Enabled = true;
            s.Steps(3);
        }
        // An unmeasured first round, so that one-time costs of switching off and on are paid
        // before the count.
        Cycle();
        // The same instance must come back; building an equal shape anew would allocate on each
        // round.
        Assert.Same(shape, trigger.Shape);
        int enters = counter.Enters;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Same(shape, trigger.Shape);
        // One enter per round, from the piece alone: the trigger also reaches into the static
        // floor, which adds nothing to the count.
        Assert.Equal(enters + 20, counter.Enters); // each return is a fresh enter, as before
        // The wall came back solid: a box dropped on it rests on its top.
        var dropped = s.BodyBox("Dropped", new Vector3(4, 3f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        s.Seconds(2f);
        // The wall's top is at y = 1 and the dropped box is 0.25 from centre to base, so it rests
        // at 1.25.
        Assert.InRange(dropped.Position.Y, 1.2f, 1.3f);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void The_same_level_runs_the_same_way_twice()
    {
        var a = new Level();
        var b = new Level();
        for (int i = 0; i < 250; i++)
        {
            // The two levels take turns, so state shared between scenes would show up as a
            // difference too.
            a.Step();
            b.Step();
        }
        Assert.Equal(a.Snapshot(), b.Snapshot());
    }
}
