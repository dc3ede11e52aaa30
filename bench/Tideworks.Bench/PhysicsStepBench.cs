using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tideworks.Engine;

namespace Tideworks.Bench;

/// <summary>
/// Cost of one 0.02 s physics step with N unit boxes: half resting on a floor, a quarter sliding across
/// it (low friction, so they keep sliding through the measured steps), a quarter carried by belts
/// (kinematic bodies with a surface velocity). The same bodies run through the engine
/// (<c>PhysicsWorld.Step</c>: sync, Jitter2 step, pose write-back, events) and through bare Jitter2 with
/// the same world settings, shapes, masses, friction and damping, the belts driven by hand the way the
/// engine drives them. Each iteration builds a fresh world, lets it settle for a few steps, then times
/// <see cref="Steps"/> steps; the figure is per step.
/// </summary>
[Config(typeof(Config))]
public class PhysicsStepBench
{
    private const float Dt = 0.02f;
    private const int WarmSteps = 10;
    public const int Steps = 50;
    private const float Spacing = 2f;
    private const int PerRow = 50;
    private const float SlideSpeed = 1.5f, SlideFriction = 0.05f, BeltSpeed = 0.5f;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(2).WithIterationCount(8).WithId("Short"));
            SummaryStyle = BenchmarkDotNet.Reports.SummaryStyle.Default.WithRatioStyle(BenchmarkDotNet.Columns.RatioStyle.Trend);
        }
    }

    [Params(1000, 5000)]
    public int Boxes;

    private Scene? _scene;
    private World? _world;
    private readonly List<(RigidBody Body, JVector Home)> _belts = new();

    /// <summary>Where each box starts, what it is doing, and the belts: one layout for both runs.</summary>
    private readonly record struct Layout(Vector3 Position, Vector3 Velocity, float Friction);

    private List<Layout> BoxLayout(out List<Vector3> beltCenters, out Vector3 floorSize, out float beltLength)
    {
        var boxes = new List<Layout>(Boxes);
        int resting = Boxes / 2, sliding = Boxes / 4, carried = Boxes - resting - sliding;
        int row = 0;
        void Rows(int count, Func<int, int, Layout> make)
        {
            for (int i = 0; i < count; i++)
            {
                int r = row + i / PerRow, c = i % PerRow;
                boxes.Add(make(r, c));
            }
            row += (count + PerRow - 1) / PerRow;
        }
        Rows(resting, (r, c) => new Layout(new Vector3(c * Spacing, 0.5f, r * Spacing), Vector3.Zero, 0.6f));
        Rows(sliding, (r, c) => new Layout(new Vector3(c * Spacing, 0.5f, r * Spacing), new Vector3(SlideSpeed, 0, 0), SlideFriction));
        int firstBeltRow = row;
        Rows(carried, (r, c) => new Layout(new Vector3(c * Spacing, 0.7f, r * Spacing), Vector3.Zero, 0.6f));
        beltLength = PerRow * Spacing + 20f;
        beltCenters = new List<Vector3>();
        for (int r = firstBeltRow; r < row; r++) beltCenters.Add(new Vector3((PerRow - 1) * Spacing / 2f, 0.1f, r * Spacing));
        floorSize = new Vector3(PerRow * Spacing + 60f, 1f, row * Spacing + 20f);
        return boxes;
    }

    private static Vector3 FloorCenter(Vector3 size) => new(size.X / 2f - 30f, -0.5f, size.Z / 2f - 10f);

    // ---- through the engine ----

    [IterationSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        var layout = BoxLayout(out var belts, out var floorSize, out float beltLength);
        var scene = new Scene("physics-bench", seed: 1);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = FloorCenter(floorSize);
        floor.AddComponent<BoxCollider>().size = floorSize;
        scene.Add(floor);
        foreach (var c in belts)
        {
            var belt = new SceneObject("Belt");
            belt.Transform.Position = c;
            belt.AddComponent<BoxCollider>().size = new Vector3(beltLength, 0.2f, 1.6f);
            var rb = belt.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.SurfaceVelocity = new Vector3(-BeltSpeed, 0, 0);
            scene.Add(belt);
        }
        foreach (var b in layout)
        {
            var box = new SceneObject("Box");
            box.Transform.Position = b.Position;
            box.AddComponent<BoxCollider>();
            var rb = box.AddComponent<Rigidbody>();
            rb.friction = b.Friction;
            rb.Velocity = b.Velocity;
            scene.Add(box);
        }
        for (int i = 0; i < WarmSteps; i++) scene.Physics.Step(Dt);
        _scene = scene;
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Engine()
    {
        var physics = _scene!.Physics;
        for (int i = 0; i < Steps; i++) physics.Step(Dt);
    }

    [IterationCleanup(Target = nameof(Engine))]
    public void CleanupEngine()
    {
        _scene?.Unload();
        _scene = null;
    }

    // ---- bare Jitter2, same bodies ----

    [IterationSetup(Target = nameof(BareJitter))]
    public void SetupBare()
    {
        var layout = BoxLayout(out var belts, out var floorSize, out float beltLength);
        // The engine's world settings and per-body values for these bodies.
        var world = new World { SubstepCount = 2, SolverIterations = (6, 4) };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(floorSize), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;
        floor.Friction = 0.6f;
        floor.Position = FloorCenter(floorSize);
        _belts.Clear();
        foreach (var c in belts)
        {
            var belt = world.CreateRigidBody();
            belt.AddShape(new BoxShape(beltLength, 0.2f, 1.6f), MassInertiaUpdateMode.Preserve);
            belt.MotionType = MotionType.Kinematic;
            belt.Friction = 0.6f;
            belt.Damping = (0f, AngularDamping);
            belt.Position = c;
            _belts.Add((belt, c));
        }
        foreach (var b in layout)
        {
            var body = world.CreateRigidBody();
            var shape = new BoxShape(1f);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shape.CalculateMassInertia(out var inertia, out _, out float m);
            body.SetMassInertia(inertia * (1f / m), 1f, false);
            body.Friction = b.Friction;
            body.Damping = (0f, AngularDamping);
            body.Position = b.Position;
            body.Velocity = b.Velocity;
        }
        _world = world;
        for (int i = 0; i < WarmSteps; i++) BareStep();
    }

    // angularDrag 0.05 per second at 0.02 s steps, as the engine turns it into Jitter2 damping.
    private static readonly float AngularDamping = 0.05f * Dt / (1f + 0.05f * Dt);

    private void BareStep()
    {
        var v = new JVector(-BeltSpeed, 0, 0);
        foreach (var (belt, home) in _belts)
        {
            belt.Data.Position = home - v * Dt;
            belt.Velocity = v;
        }
        _world!.Step(Dt, false);
        foreach (var (belt, home) in _belts) belt.Data.Position = home;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void BareJitter()
    {
        for (int i = 0; i < Steps; i++) BareStep();
    }

    [IterationCleanup(Target = nameof(BareJitter))]
    public void CleanupBare()
    {
        _world?.Dispose();
        _world = null;
    }
}
