using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tideworks.Desktop.Hosting;
using Tideworks.Desktop.Render;
using Tideworks.Engine;
using Tideworks.Game;

namespace Tideworks.Bench;

/// <summary>
/// One frame of a shipped level, built the way the desktop builds it (the content folder beside the
/// program, a game session over its build list) with an in-memory save store and a scripted stick.
/// The stick walks the player back and forth on its island (<see cref="LevelDrive"/>), so every
/// measured frame moves, turns, casts the ground ray and animates, and nothing ever ends the run.
/// <c>Frame</c> is <c>Scene.Step(1/60)</c>; <c>FrameAndGather</c> adds the desktop's CPU side of
/// drawing it (the world gather and the UI draw list), which needs no window.
/// The memory column is the point: a steady frame allocates nothing.
/// With <see cref="InProduction"/> the level runs as late in play: every unlock area but the shipyard
/// bought, the robot station's robots bought, and a few game minutes of warm-up so belts fill and
/// factories work (<see cref="LevelDrive.OpenInProduction"/>); its frames spawn and destroy pieces, so
/// the memory column there includes those, and the alloc probe splits off the frames that spawn nothing.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    [Params(0, 1, 2)]
    public int Level;

    [Params(false, true)]
    public bool InProduction;

    private LevelDrive _drive = null!;
    private readonly FrameGather _gather = new();
    private readonly List<UIDrawItem> _ui = new(256);

    [GlobalSetup]
    public void Setup()
    {
        _drive = InProduction ? LevelDrive.OpenInProduction(Level) : LevelDrive.Open(Level);
        _drive.Warm(LevelDrive.WarmFrames, s => Draw(s));
    }

    [GlobalCleanup]
    public void Cleanup() => _drive.Dispose();

    [Benchmark]
    public void Frame() => _drive.Step();

    [Benchmark]
    public int FrameAndGather()
    {
        _drive.Step();
        return Draw(_drive.Scene);
    }

    private int Draw(Scene scene)
    {
        _gather.Collect(scene);
        UIDrawList.Build(scene, _ui);
        return _gather.InstanceCount + _ui.Count;
    }
}

/// <summary>
/// A shipped level in a game session with a scripted stick that holds (0.3, 0.2) for
/// <see cref="LegFrames"/> frames, lets go as long, holds (−0.3, −0.2), lets go: the player walks
/// about 2 units out and back along one line (run and idle in turn), staying on land around its start.
/// </summary>
internal sealed class LevelDrive : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public const int LegFrames = 60;
    public const int WarmFrames = 600;
    private static readonly (float H, float V)[] Legs = { (0.3f, 0.2f), (0f, 0f), (-0.3f, -0.2f), (0f, 0f) };

    private readonly GameSession _session;
    private readonly ScriptedInput _input;
    private int _frame;

    private LevelDrive(GameSession session, ScriptedInput input)
    {
        _session = session;
        _input = input;
        Player = Scene.Find("Player")!.Transform;
        Start = Player.Position;
    }

    public Scene Scene => _session.Scene!;
    public Transform Player { get; }
    public Vector3 Start { get; }

    public static LevelDrive Open(int level) => Open(level, production: false);

    /// <summary>Game minutes run by <see cref="OpenInProduction"/> before it hands the level over.</summary>
    public const float ProductionWarmMinutes = 3f;

    /// <summary>
    /// The level late in play: a save with every unlock area bought but the shipyard (whose boat
    /// builder would end the level), the robot station's robots bought, then
    /// <see cref="ProductionWarmMinutes"/> of the walking pattern so belts fill and factories work.
    /// </summary>
    public static LevelDrive OpenInProduction(int level)
    {
        var drive = Open(level, production: true);
        drive.RestoreBoughtAreas();
        drive.BuyRobots();
        drive.Warm((int)(ProductionWarmMinutes * 60f / FrameTime));
        return drive;
    }

    private static MemoryPreferences Bought(ContentLevels levels, int level)
    {
        var prefs = new MemoryPreferences();
        var probe = levels.Build(level, new EngineServices { Preferences = new MemoryPreferences() }, null);
        try
        {
            foreach (var area in probe.FindAll<UnlockArea>())
            {
                if (Array.Exists(area.UnlockObjects, o => o.GetComponent<BoatBuilder>() is not null)) continue;
                prefs.SetInt(area.saveKey, UnlockArea.KeyBought);
            }
        }
        finally { probe.Unload(); }
        return prefs;
    }

    /// <summary>
    /// Shows the bought areas the level's chain has not revealed yet (an area shows itself only when
    /// the one before it is bought in play): shown, each restores what it unlocks from the save.
    /// </summary>
    private void RestoreBoughtAreas()
    {
        var prefs = Scene.Services.Preferences;
        foreach (var area in Scene.FindAll<UnlockArea>())
        {
            if (prefs.GetInt(area.saveKey) != UnlockArea.KeyBought || area.SceneObject.ActiveSelf) continue;
            area.SceneObject.SetActive(true);
        }
        Warm(2);
    }

    /// <summary>Pays every purchase of every robot station standing in the level, one after another.</summary>
    private void BuyRobots()
    {
        foreach (var station in Scene.FindAll<AutoCollectorParent>())
        {
            if (!station.SceneObject.ActiveInHierarchy) continue;
            for (int entry = 0; entry < station.UpdateSequence.Length; entry++)
            {
                for (int i = 0; i < ResourceData.TypeCount; i++)
                {
                    int left = station.CheckIfThisResourceNecessary(i);
                    if (left > 0) station.AddResourceToCost(i, left);
                }
                Warm((int)((ResourceTaker.CompletionDelay + 0.1f) / FrameTime) + 1);
            }
            Robots += station.Robots.Count;
        }
    }

    /// <summary>Robots bought by <see cref="OpenInProduction"/>.</summary>
    public int Robots { get; private set; }

    private static LevelDrive Open(int level, bool production)
    {
        var levels = ContentLevels.Open(GameContent.DefaultRoot);
        var prefs = production ? Bought(levels, level) : new MemoryPreferences();
        var input = new ScriptedInput();
        var services = new EngineServices { Input = input, Preferences = prefs };
        services.Log.Sink = static (_, _) => { };
        var session = new GameSession(levels, services, seed: null);
        session.Load(level);
        return new LevelDrive(session, input);
    }

    /// <summary>Runs <paramref name="frames"/> frames: starts, the overlay fade, first-frame list growth.</summary>
    public void Warm(int frames, Action<Scene>? afterFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
            afterFrame?.Invoke(Scene);
        }
    }

    public ScriptedInput Input => _input;

    public void Step() => Step(null, 0);

    /// <summary>One frame; <paramref name="script"/>, when given, sets the input instead of the walking pattern.</summary>
    public void Step(Action<LevelDrive, int>? script, int frame)
    {
        if (script is null)
        {
            var (h, v) = Legs[_frame / LegFrames % Legs.Length];
            _input.SetAxes(h, v);
        }
        else script(this, frame);
        _session.Step(FrameTime);
        _input.EndFrame();
        _frame++;
    }

    public void Dispose() => Scene.Unload();
}
