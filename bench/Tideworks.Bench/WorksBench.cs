using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tideworks.Engine;
using Tideworks.Game;

namespace Tideworks.Bench;

/// <summary>
/// The works: N raw pieces (the shipped box piece) riding the game's belts and turntables, half on
/// belts (<see cref="LinearConveyor"/>, rows of 50 pieces on belts 120 long, a shipped box factory at
/// the end of every fourth belt) and half on turntables (<see cref="RadialConveyor"/>, four pieces on
/// each), on a floor of their own, in a scene with a game manager holding the shipped resource data
/// (which the factories read). <c>Engine</c> runs whole frames of that scene (<c>Scene.Step(0.02)</c>:
/// one physics step, the belts' and turntables' steps, every lifecycle slot); <c>BareJitter</c> steps
/// bare Jitter2 with the same pieces, belts, turntables and floor (not the factories' few colliders), with the same shapes, masses, friction and damping, the belts and
/// turntables driven by hand the way the engine drives them (jump ahead, sweep back). Each iteration
/// builds a fresh world, settles it, then runs <see cref="Frames"/> frames; figures are per frame.
/// <see cref="Threading"/> steps both on one thread or on Jitter2's workers.
/// The memory column is the frame that spawns nothing; the bytes of a spawned piece are printed by
/// <c>-- works-probe</c> (<see cref="WorksProbe"/>).
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class WorksBench
{
    public const float Dt = 0.02f;
    public const int WarmFrames = 120;
    public const int Frames = 50;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(2).WithIterationCount(8).WithId("Short"));
            SummaryStyle = BenchmarkDotNet.Reports.SummaryStyle.Default.WithRatioStyle(BenchmarkDotNet.Columns.RatioStyle.Trend);
        }
    }

    [Params(1000, 5000, 10000)]
    public int Pieces;

    /// <summary>Stepping on the calling thread or on Jitter2's workers, for the engine and bare Jitter2 alike.</summary>
    [Params(PhysicsThreading.Single, PhysicsThreading.Multi)]
    public PhysicsThreading Threading;

    private Scene? _scene;
    private BareWorks? _bare;

    [IterationSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        _scene = WorksLayout.Open(Pieces, out _);
        _scene.Physics.Threading = Threading;
        for (int i = 0; i < WarmFrames; i++) _scene.Step(Dt);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Engine()
    {
        var scene = _scene!;
        for (int i = 0; i < Frames; i++) scene.Step(Dt);
    }

    [IterationCleanup(Target = nameof(Engine))]
    public void CleanupEngine()
    {
        _scene?.Unload();
        _scene = null;
    }

    [IterationSetup(Target = nameof(BareJitter))]
    public void SetupBare()
    {
        _bare = new BareWorks(Pieces) { MultiThread = Threading == PhysicsThreading.Multi };
        for (int i = 0; i < WarmFrames; i++) _bare.Step();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void BareJitter()
    {
        var bare = _bare!;
        for (int i = 0; i < Frames; i++) bare.Step();
    }

    [IterationCleanup(Target = nameof(BareJitter))]
    public void CleanupBare()
    {
        _bare?.Dispose();
        _bare = null;
    }
}

/// <summary>Where the belts, turntables and pieces of the works go: one layout for the engine and for bare Jitter2.</summary>
internal static class WorksLayout
{
    public const float Spacing = 2f, PerRow = 50, BeltWidth = 1.6f, BeltThickness = 0.12f;
    public const float BeltSpeed = 0.5f, TableRadius = 2f, TableSpeed = 0.5f, TableSpacing = 5f, TablePieceRadius = 1.2f;
    public const int PiecesPerTable = 4, TablesPerRow = 20;
    public const float PieceSize = 0.5f, PieceMass = 0.3f, PieceDrag = 0.5f, Friction = 0.6f;
    public const float BeltLength = PerRow * Spacing + 20f;
    public const int RowsPerFactory = 4;
    /// <summary>Where the works stand.</summary>
    public static readonly Vector3 Origin = Vector3.Zero;

    private static readonly Lazy<ContentLibrary> Library = new(() => GameContent.Load());

    public readonly record struct Plan(List<Vector3> Belts, List<Vector3> Tables, List<Vector3> Pieces, Vector3 FloorCenter, Vector3 FloorSize);

    public static Plan Make(int pieces)
    {
        int onBelts = pieces / 2, onTables = pieces - onBelts;
        int beltRows = (onBelts + (int)PerRow - 1) / (int)PerRow;
        int tables = (onTables + PiecesPerTable - 1) / PiecesPerTable;
        var belts = new List<Vector3>();
        var tablesAt = new List<Vector3>();
        var at = new List<Vector3>(pieces);
        for (int r = 0; r < beltRows; r++) belts.Add(new Vector3((PerRow - 1) * Spacing / 2f, 0f, r * Spacing));
        for (int i = 0; i < onBelts; i++)
            at.Add(new Vector3(i % (int)PerRow * Spacing, BeltThickness + PieceSize / 2f + 0.01f, i / (int)PerRow * Spacing));
        float tableZ0 = beltRows * Spacing + TableSpacing;
        for (int t = 0; t < tables; t++) tablesAt.Add(new Vector3(t % TablesPerRow * TableSpacing, 0f, tableZ0 + t / TablesPerRow * TableSpacing));
        for (int i = 0; i < onTables; i++)
        {
            var c = tablesAt[i / PiecesPerTable];
            float a = i % PiecesPerTable * MathF.PI / 2f;
            at.Add(c + new Vector3(MathF.Sin(a) * TablePieceRadius, BeltThickness + PieceSize / 2f + 0.01f, MathF.Cos(a) * TablePieceRadius));
        }
        float depth = tableZ0 + (tables / TablesPerRow + 1) * TableSpacing + 20f;
        float width = MathF.Max(BeltLength, TablesPerRow * TableSpacing) + 45f;
        var floorSize = new Vector3(width, 1f, depth);
        var floorCenter = new Vector3(width / 2f - 30f, -0.5f, depth / 2f - 10f);
        return new Plan(belts, tablesAt, at, floorCenter, floorSize);
    }

    private static readonly string[] ResourceDataNames =
        { "BoxResource", "PyramidResource", "SphereResource", "BoxProduct", "PyramidProduct", "SphereProduct" };

    /// <summary>
    /// A scene holding only the works and what the factories need of a level: a game manager with the
    /// shipped resource data, its overlay and a player transform. No spawner, robot or timer of a
    /// level runs, so a frame that the works spawn nothing in spawns nothing at all.
    /// </summary>
    public static Scene Open(int pieces, out SceneObject pieceTemplate)
    {
        var library = Library.Value;
        var scene = new Scene("works-bench", seed: 1, new EngineServices { Preferences = new MemoryPreferences() });
        var managerObj = new SceneObject("GameManager");
        var manager = managerObj.AddComponent<GameManager>();
        var overlay = new SceneObject("LevelPass");
        manager.LevelPass = overlay.AddComponent<UIGroup>();
        var player = new SceneObject("Player");
        manager.player = player.Transform;
        var datas = new ResourceData[ResourceDataNames.Length];
        for (int i = 0; i < datas.Length; i++) datas[i] = library.BuildAsset<ResourceData>(ResourceDataNames[i]);
        manager.ResourceDatas = datas;
        scene.Add(managerObj);
        scene.Add(overlay);
        scene.Add(player);
        AddWorks(scene, pieces, out pieceTemplate);
        return scene;
    }

    public static void AddWorks(Scene scene, int pieces, out SceneObject pieceTemplate)
    {
        var plan = Make(pieces);
        var o = Origin;
        var floor = new SceneObject("Works Floor");
        floor.Transform.Position = o + plan.FloorCenter;
        floor.AddComponent<BoxCollider>().size = plan.FloorSize;
        scene.Add(floor);
        for (int r = 0; r < plan.Belts.Count; r++)
        {
            var c = plan.Belts[r];
            var belt = new SceneObject("Belt");
            belt.Transform.Position = o + c;
            belt.AddComponent<Rigidbody>();
            var box = belt.AddComponent<BoxCollider>();
            box.size = new Vector3(BeltLength, BeltThickness, BeltWidth);
            box.center = new Vector3(0, BeltThickness / 2f, 0);
            var conveyor = belt.AddComponent<LinearConveyor>();
            conveyor.isFactoryConveyor = true;
            conveyor.speed = BeltSpeed;
            scene.Add(belt);
            if (r % RowsPerFactory == 0)
            {
                // The belt runs toward −x; the factory's intake (its −z side, with its own feeder) faces the belt's end.
                var end = o + c - new Vector3(BeltLength / 2f + 5f, 0, 0);
                scene.Instantiate(Library.Value.BuildTemplate("factory_box"), end, Space.Euler(0, -90, 0));
            }
        }
        foreach (var c in plan.Tables)
        {
            var table = new SceneObject("Turntable");
            table.Transform.Position = o + c;
            table.AddComponent<Rigidbody>();
            var box = table.AddComponent<BoxCollider>();
            box.size = new Vector3(2f * TableRadius, BeltThickness, 2f * TableRadius);
            box.center = new Vector3(0, BeltThickness / 2f, 0);
            var conveyor = table.AddComponent<RadialConveyor>();
            conveyor.radius = TableRadius;
            conveyor.speed = TableSpeed;
            scene.Add(table);
        }
        pieceTemplate = Library.Value.BuildTemplate("box_resource");
        foreach (var p in plan.Pieces) scene.Instantiate(pieceTemplate, o + p, Quaternion.Identity);
    }
}

/// <summary>The works' bodies in a bare Jitter2 world, with the engine's world settings and per-body values.</summary>
internal sealed class BareWorks : IDisposable
{
    private readonly World _world;
    private readonly List<(RigidBody Body, JVector Home)> _belts = new();
    private readonly List<(RigidBody Body, JQuaternion Home)> _tables = new();
    private readonly JVector _beltVelocity = new(-WorksLayout.BeltSpeed, 0, 0);
    private readonly JVector _tableOmega;
    private readonly JQuaternion _tableTurnAhead;

    /// <summary>Step on Jitter2's workers, in the repeatable solve order as the engine does.</summary>
    public bool MultiThread { get; init; }

    public BareWorks(int pieces)
    {
        var plan = WorksLayout.Make(pieces);
        const float dt = WorksBench.Dt;
        _world = new World { SubstepCount = 2, SolverIterations = (6, 4) };
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(plan.FloorSize), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;
        floor.Friction = WorksLayout.Friction;
        floor.Position = plan.FloorCenter;
        float angularDamping = Damping(0.05f, dt);
        foreach (var c in plan.Belts)
        {
            var belt = _world.CreateRigidBody();
            belt.AddShape(new TransformedShape(new BoxShape(WorksLayout.BeltLength, WorksLayout.BeltThickness, WorksLayout.BeltWidth),
                new JVector(0, WorksLayout.BeltThickness / 2f, 0)), MassInertiaUpdateMode.Preserve);
            belt.MotionType = MotionType.Kinematic;
            belt.Friction = WorksLayout.Friction;
            belt.Damping = (0f, angularDamping);
            belt.Position = c;
            _belts.Add((belt, c));
        }
        // A turntable turns ahead by phi about y and sweeps back over the step; what rests on it goes round at −phi ÷ dt.
        float degrees = 360f * WorksLayout.TableSpeed / (MathF.PI * WorksLayout.TableRadius);
        float phi = degrees * MathF.PI / 180f * dt;
        _tableOmega = new JVector(0, phi / dt, 0);
        _tableTurnAhead = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -phi);
        foreach (var c in plan.Tables)
        {
            var table = _world.CreateRigidBody();
            table.AddShape(new TransformedShape(new BoxShape(2f * WorksLayout.TableRadius, WorksLayout.BeltThickness, 2f * WorksLayout.TableRadius),
                new JVector(0, WorksLayout.BeltThickness / 2f, 0)), MassInertiaUpdateMode.Preserve);
            table.MotionType = MotionType.Kinematic;
            table.Friction = WorksLayout.Friction;
            table.Damping = (0f, angularDamping);
            table.Position = c;
            _tables.Add((table, table.Orientation));
        }
        float linearDamping = Damping(WorksLayout.PieceDrag, dt);
        foreach (var p in plan.Pieces)
        {
            var body = _world.CreateRigidBody();
            var shape = new BoxShape(WorksLayout.PieceSize);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shape.CalculateMassInertia(out var inertia, out _, out float m);
            body.SetMassInertia(inertia * (WorksLayout.PieceMass / m), WorksLayout.PieceMass, false);
            body.Friction = WorksLayout.Friction;
            body.Damping = (linearDamping, angularDamping);
            body.Position = p;
        }
    }

    // The engine's conversion of a per-second drag into Jitter2's per-step damping.
    private static float Damping(float perSecond, float dt) => perSecond * dt / (1f + perSecond * dt);

    public void Step()
    {
        const float dt = WorksBench.Dt;
        var v = _beltVelocity;
        for (int i = 0; i < _belts.Count; i++)
        {
            var (belt, home) = _belts[i];
            belt.Data.Position = home - v * dt;
            belt.Velocity = v;
        }
        for (int i = 0; i < _tables.Count; i++)
        {
            var (table, home) = _tables[i];
            table.Data.Orientation = _tableTurnAhead * home;
            table.AngularVelocity = _tableOmega;
        }
        // As the engine: multi-threaded steps in the repeatable solve order.
        if (MultiThread && _world.SolveMode != SolveMode.Deterministic) _world.SolveMode = SolveMode.Deterministic;
        _world.Step(dt, MultiThread);
        for (int i = 0; i < _belts.Count; i++) _belts[i].Body.Data.Position = _belts[i].Home;
        for (int i = 0; i < _tables.Count; i++) _tables[i].Body.Data.Orientation = _tables[i].Home;
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>
/// <c>-- works-probe [frames]</c>: the works at 1,000 and 5,000 pieces without BenchmarkDotNet, for
/// a quick look: milliseconds per frame (engine and bare Jitter2), bytes allocated per frame that
/// spawns nothing, and bytes per spawned piece (frames that each put down five pieces and take five
/// others away, as a spawner and a consumer would).
/// </summary>
internal static class WorksProbe
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        var engineMs = new Dictionary<int, double>();
        foreach (int n in new[] { 1000, 5000 })
        {
            var scene = WorksLayout.Open(n, out var template);
            // One thread, as the bare world beside it steps.
            scene.Physics.Threading = PhysicsThreading.Single;
            for (int i = 0; i < WorksBench.WarmFrames; i++) scene.Step(WorksBench.Dt);
            if (Environment.GetEnvironmentVariable("PROBE_VERBOSE") == "1")
            {
                for (int i = 0; i < frames; i++)
                {
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    scene.Step(WorksBench.Dt);
                    long d = GC.GetAllocatedBytesForCurrentThread() - b;
                    if (d > 0) Console.WriteLine($"    frame {i}: {d} B");
                }
            }
            var clock = new Stopwatch();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            clock.Start();
            for (int i = 0; i < frames; i++) scene.Step(WorksBench.Dt);
            double ms = clock.Elapsed.TotalMilliseconds / frames;
            double steadyBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)frames;
            engineMs[n] = ms;

            // Spawning frames: five new pieces put down on free floor, five resting ones destroyed.
            var pieces = new List<Resource>();
            foreach (var r in scene.FindAll<Resource>())
                if (r.Transform.Position.Y > WorksLayout.Origin.Y - 1f) pieces.Add(r);
            int next = 0;
            const int perFrame = 5, spawnFrames = 40;
            long spawnBytes0 = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < spawnFrames; f++)
            {
                for (int k = 0; k < perFrame; k++)
                {
                    int s = f * perFrame + k;
                    var at = WorksLayout.Origin + new Vector3(s % (int)WorksLayout.PerRow * WorksLayout.Spacing, WorksLayout.PieceSize / 2f + 0.01f, -4f - s / (int)WorksLayout.PerRow * WorksLayout.Spacing);
                    scene.Instantiate(template, at, Quaternion.Identity);
                    scene.Destroy(pieces[next++].SceneObject);
                }
                scene.Step(WorksBench.Dt);
            }
            double spawnBytes = GC.GetAllocatedBytesForCurrentThread() - spawnBytes0;
            double perPiece = (spawnBytes - steadyBytes * spawnFrames) / (perFrame * spawnFrames);
            scene.Unload();

            var bare = new BareWorks(n);
            for (int i = 0; i < WorksBench.WarmFrames; i++) bare.Step();
            clock.Restart();
            for (int i = 0; i < frames; i++) bare.Step();
            double bareMs = clock.Elapsed.TotalMilliseconds / frames;
            bare.Dispose();

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,5} pieces: engine {ms:0.000} ms/frame, bare Jitter2 {bareMs:0.000} ms/step; steady frame {steadyBytes:0.#} B; spawned piece {perPiece:0} B"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine cost 5,000 / 1,000: {engineMs[5000] / engineMs[1000]:0.00}"));
    }
}
