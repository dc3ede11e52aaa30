using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Bot;

/// <summary>What a fuzzed bot does instead of its route for a while.</summary>
public enum DetourKind { Sea, WrongStation, Pause, DropOut }

/// <summary>A detour under way: its kind, where it goes and how long it lasts.</summary>
public sealed record Detour(DetourKind Kind, Vector2 Direction, SceneObject? Station, float Seconds)
{
    public string Describe() => Kind switch
    {
        DetourKind.Sea => $"a detour: walking off for {Seconds:0.#} s (toward the sea)",
        DetourKind.WrongStation => $"a detour: standing in '{Station?.Name}' for {Seconds:0.#} s",
        DetourKind.Pause => $"a pause of {Seconds:0.#} s",
        _ => $"a detour: stepping out of the visit for {Seconds:0.#} s",
    };
}

/// <summary>
/// Seeded random detours and pauses woven into a route, for soak runs: between steps the bot may
/// walk off in a random direction (often into the sea, where the shark waits), stand in a station
/// the route does not name, or stand still; in the middle of a step it may drop out of a station
/// visit for a moment. The same seed on the same level gives the same run.
/// </summary>
public sealed class BotFuzz
{
    /// <summary>Chance of a detour before each step.</summary>
    public const double DetourChance = 0.35;
    /// <summary>Chance per second, during a step, of dropping out of it for a moment.</summary>
    public const double DropOutRate = 0.04;

    private readonly Random _random;
    private float _left;
    private Vector3 _from;
    private readonly List<ResourceTaker> _stations = new();

    public BotFuzz(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; }
    public Detour? Detour { get; private set; }
    /// <summary>Detours taken so far, by kind.</summary>
    public int[] Taken { get; } = new int[4];

    /// <summary>A step ended: maybe start a detour before the next one.</summary>
    internal void StepDone(RouteBot bot)
    {
        if (_random.NextDouble() >= DetourChance) return;
        var kind = (DetourKind)_random.Next(3);
        float seconds = kind switch
        {
            DetourKind.Sea => 2f + (float)_random.NextDouble() * 6f,
            DetourKind.WrongStation => 2f + (float)_random.NextDouble() * 4f,
            _ => 1f + (float)_random.NextDouble() * 5f,
        };
        float angle = (float)(_random.NextDouble() * Math.PI * 2);
        Start(new Detour(kind, new Vector2(MathF.Sin(angle), MathF.Cos(angle)), null, seconds));
    }

    private void Start(Detour d)
    {
        Detour = d;
        _left = d.Seconds;
        Taken[(int)d.Kind]++;
    }

    /// <summary>Runs the detour under way (or starts a drop-out); true while the detour decides the stick.</summary>
    internal bool Update(RouteBot bot, Scene scene, Transform player, float dt, out Vector2 stick)
    {
        stick = Vector2.Zero;
        if (Detour is null)
        {
            if (bot.StepIndex >= bot.Route.Steps.Count || _random.NextDouble() >= DropOutRate * dt) return false;
            var kind = bot.Route.Steps[bot.StepIndex].Kind;
            if (kind is not (StepKind.Stand or StepKind.Pay or StepKind.Push)) return false;
            float angle = (float)(_random.NextDouble() * Math.PI * 2);
            Start(new Detour(DetourKind.DropOut, new Vector2(MathF.Sin(angle), MathF.Cos(angle)), null, 1f + (float)_random.NextDouble()));
            _from = player.Position;
        }
        var d = Detour!;
        if (d.Kind == DetourKind.WrongStation && d.Station is null)
        {
            // The station is picked when the detour begins, among those active now.
            _stations.Clear();
            foreach (var t in scene.FindAll<ResourceTaker>()) if (t.IsActiveAndEnabled) _stations.Add(t);
            if (_stations.Count == 0) { Detour = null; return false; }
            d = Detour = d with { Station = _stations[_random.Next(_stations.Count)].SceneObject };
        }
        _left -= dt;
        if (_left <= 0f)
        {
            Detour = null;
            return false;
        }
        var mc = player.SceneObject.GetComponent<MovementController>();
        switch (d.Kind)
        {
            case DetourKind.Sea:
            case DetourKind.DropOut:
                stick = RouteBot.ToStick(mc, d.Direction);
                break;
            case DetourKind.WrongStation:
                if (d.Station.IsAlive() && d.Station!.ActiveInHierarchy) stick = bot.Steer(scene, player, RouteBot.Point(d.Station), 0.3f);
                break;
        }
        return true;
    }
}
