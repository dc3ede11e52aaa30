using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Bot;

/// <summary>Where a bot run stands.</summary>
public enum BotStatus { Running, Finished, Failed }

/// <summary>
/// A scripted player that plays a level along its <see cref="Route"/>. Its only output is what a
/// player gives: the joystick vector (<see cref="Stick"/>, x right and y forward, length at most 1,
/// relative to the camera as the player's own stick is). It reads the scene to decide (positions,
/// carried counts, what is active, what a station still costs) and never moves the player or calls
/// game code. The host calls <see cref="Update"/> once per frame before stepping the scene and feeds
/// <see cref="Stick"/> to the input source.
/// </summary>
/// <remarks>
/// Walking is straight at the goal; when the player makes little headway while pushing the stick
/// (a wall, a machine), the bot sidesteps for a moment, to alternating sides and longer each time,
/// then heads for the goal again. The run is finished when the scene reloads after the level pass
/// (the save then holds "frompasslevel" = 1); a step that outlasts its timeout fails the run with
/// the route file, the step's line and what it waited for (a fuzzed run notes it and goes on).
/// </remarks>
public sealed class RouteBot
{
    /// <summary>Seconds the bot waits, after its last step, for the boat to leave.</summary>
    public const float PassTimeout = 180f;
    /// <summary>Standing in a station: the bot steps back in when pushed farther than this from its centre.</summary>
    public const float StandSlack = 0.9f;
    /// <summary>Seconds a pay step waits, in the station, with nothing more to give before it ends.</summary>
    public const float PaySettle = 1.2f;
    /// <summary>Seconds a pushed piece may go without getting nearer its goal, once the player has reached it, before the bot gives it up for another.</summary>
    public const float PushStall = 8f;
    /// <summary>Seconds the tool waits in a pile that holds pieces before the bot steps out, so that coming back in releases them.</summary>
    public const float PileWait = 0.5f;
    /// <summary>How far from a pile's middle the bot steps out to release it again.</summary>
    public const float PileStepOut = 3f;

    private readonly Route _route;
    private readonly BotFuzz? _fuzz;
    private Scene? _scene;
    private int _step;
    private float _stepTime;
    private bool _stepStarted;
    private int _startCount;
    private bool _standInPile;
    private float _settle;
    private bool _sawStation;
    private int _pushed;
    private Resource? _piece;
    private float _pieceTime;
    // Pieces given up (stuck where no push brings them nearer the goal: behind a guard, in a corner), and the stall clock of the one pushed.
    private readonly HashSet<Resource> _givenUp = new();
    private Resource? _stallPiece;
    private float _stallBest;
    private float _stallTime;
    private bool _stallNear;
    private float _pileWait;
    private bool _leavingPile;

    // Stuck detection and the sidestep.
    private Vector3 _probeFrom;
    private float _probeTime;
    private float _sidestepLeft;
    private Vector2 _sidestepDir;
    private int _stuckCount;

    public RouteBot(Route route, BotFuzz? fuzz = null)
    {
        _route = route;
        _fuzz = fuzz;
    }

    public Route Route => _route;
    public BotStatus Status { get; private set; }
    /// <summary>Why the run failed: the route file, the step's line and what it waited for.</summary>
    public string? Failure { get; private set; }
    /// <summary>The joystick vector for this frame.</summary>
    public Vector2 Stick { get; private set; }
    /// <summary>Game seconds since the run started (all scenes).</summary>
    public double GameTime { get; private set; }
    /// <summary>Game time at which the level passed (the scene reloaded after the boat left); negative before.</summary>
    public double FinishTime { get; private set; } = -1;
    /// <summary>Index of the step under way (<see cref="Route"/>'s step count once all are done).</summary>
    public int StepIndex => _step;
    /// <summary>Steps that timed out in a fuzzed run and were skipped.</summary>
    public int SkippedSteps { get; private set; }
    /// <summary>Times the route was played to the boat (a fuzzed soak run starts it again after each pass).</summary>
    public int Passes { get; private set; }
    /// <summary>Times a fuzzed run reached the end of its route without a pass and started it again.</summary>
    public int Laps { get; private set; }
    /// <summary>Times the bot found itself stuck and sidestepped.</summary>
    public int Sidesteps { get; private set; }

    /// <summary>What the step under way waits for, for messages.</summary>
    public string Doing => _fuzz?.Detour is { } d ? d.Describe()
        : _step < _route.Steps.Count ? _route.Steps[_step].Describe() : "the boat to leave";

    /// <summary>Decides this frame's input from the state of <paramref name="scene"/>; <paramref name="dt"/> is the frame's game time.</summary>
    public void Update(Scene? scene, float dt)
    {
        Stick = Vector2.Zero;
        if (Status != BotStatus.Running || scene is null) return;
        if (!ReferenceEquals(scene, _scene))
        {
            bool first = _scene is null;
            _scene = scene;
            _givenUp.Clear();
            if (!first && !SceneStarted(scene)) return;
        }
        GameTime += dt;
        _stepTime += dt;

        var player = Player(scene);
        if (player is null)
        {
            // No player to steer (no game manager in this scene): the step's clock still runs out.
            if (_step < _route.Steps.Count && _stepTime > _route.Steps[_step].Timeout) Fail($"the scene has no player to steer: {Doing}");
            return;
        }

        if (_fuzz is not null && _fuzz.Update(this, scene, player, dt, out var fuzzStick))
        {
            Stick = fuzzStick;
            return;
        }

        if (_step >= _route.Steps.Count)
        {
            // A soak run waits less before it plays the route again.
            if (_stepTime <= (_fuzz is null ? PassTimeout : PassTimeout / 3f)) return;
            if (_fuzz is null)
            {
                Fail($"the route ended, but the boat did not leave within {PassTimeout:0} s");
                return;
            }
            // A soak run plays the route again.
            Laps++;
            _step = 0;
            ResetStep();
            return;
        }

        var step = _route.Steps[_step];
        if (!_stepStarted) StartStep(scene, step, player);
        if (RunStep(scene, step, player)) NextStep();
        else if (_stepTime > step.Timeout) TimedOut(step);
    }

    /// <summary>A new scene came up: the level passed when the save says so, else the run cannot go on.</summary>
    private bool SceneStarted(Scene scene)
    {
        if (scene.Services.Preferences.GetInt(SaveKeys.FromPassLevel) == 1)
        {
            if (FinishTime < 0) FinishTime = GameTime;
            Passes++;
            if (_fuzz is null)
            {
                Status = BotStatus.Finished;
                return false;
            }
            // A soak run plays the level again from the start.
            _step = 0;
            ResetStep();
            return true;
        }
        Fail("the level started again before the boat left (a restart, not a level pass)");
        return false;
    }

    private void NextStep()
    {
        _step++;
        ResetStep();
        _fuzz?.StepDone(this);
    }

    private void ResetStep()
    {
        _stepTime = 0f;
        _stepStarted = false;
        _settle = 0f;
        _sawStation = false;
        _pushed = 0;
        _piece = null;
        _pileWait = 0f;
        _leavingPile = false;
        _givenUp.Clear();
        _sidestepLeft = 0f;
        _stuckCount = 0;
    }

    private void TimedOut(RouteStep step)
    {
        if (_fuzz is not null)
        {
            SkippedSteps++;
            NextStep();
            return;
        }
        Fail($"step timed out after {step.Timeout:0.#} s: {step.Describe()}");
    }

    private void Fail(string why)
    {
        Status = BotStatus.Failed;
        int line = _step < _route.Steps.Count ? _route.Steps[_step].Line : 0;
        Failure = line > 0 ? $"{_route.File}:{line}: {why}" : $"{_route.File}: {why}";
        Stick = Vector2.Zero;
    }

    private void StartStep(Scene scene, RouteStep step, Transform player)
    {
        _stepStarted = true;
        _probeFrom = player.Position;
        _probeTime = 0f;
        if (step.Kind == StepKind.Stand && step.CountType >= 0)
        {
            _startCount = Count(player, step.CountType);
            // A pile only gives: standing in one waits for the count to rise, and is done at once when it is there already.
            _standInPile = Find(scene, step.Target!)?.GetComponent<StackZone>() is not null;
        }
    }

    /// <summary>Runs one frame of <paramref name="step"/>; true when it is done.</summary>
    private bool RunStep(Scene scene, RouteStep step, Transform player)
    {
        switch (step.Kind)
        {
            case StepKind.Go:
                {
                    var target = Find(scene, step.Target!);
                    if (target is null) return false;
                    Vector3 at = Point(target);
                    if (Flat(at - player.Position).Length() <= step.Within) return true;
                    Stick = Steer(scene, player, at, step.Within * 0.5f);
                    return false;
                }
            case StepKind.Stand:
                {
                    var target = Find(scene, step.Target!);
                    if (target is not null) Stick = StandIn(scene, player, Point(target));
                    if (step.UntilActive is not null) return Find(scene, step.UntilActive) is { ActiveInHierarchy: true };
                    int now = Count(player, step.CountType);
                    return _startCount <= step.Reaches || _standInPile ? now >= step.Reaches : now <= step.Reaches;
                }
            case StepKind.Pay:
                return Pay(scene, step, player);
            case StepKind.Push:
                return Push(scene, step, player);
            case StepKind.WaitFor:
                return Find(scene, step.Target!) is { ActiveInHierarchy: true };
            default:
                return _stepTime >= step.Seconds;
        }
    }

    private bool Pay(Scene scene, RouteStep step, Transform player)
    {
        var station = Find(scene, step.Target!);
        var taker = station?.GetComponentInChildren<ResourceTaker>(includeInactive: true);
        // A station not on yet is waited for; one that goes off during the step (an unlock area that
        // unlocked) is done, and so is one off and paid in full already (bought on a detour).
        if (taker is null || !taker.IsAlive()) return _sawStation;
        if (!taker.SceneObject.ActiveInHierarchy) return _sawStation || !taker.IsCollecting;
        _sawStation = true;
        if (!taker.IsCollecting) return true;
        Vector3 centre = Point(taker.SceneObject);
        Stick = StandIn(scene, player, centre);
        bool inside = Flat(centre - player.Position).Length() <= StandSlack;
        if (!inside) { _settle = 0f; return false; }
        // Nothing more to give: every type the station still needs is one the player holds none of.
        bool more = false;
        var counts = player.SceneObject.GetComponent<ResourceController>()?.currentResourceCounts;
        if (counts is not null && GameManager.Instance is { UseMode1: false })
            for (int i = 0; i < ResourceData.TypeCount && i < counts.Length; i++)
                if (taker.CheckIfThisResourceNecessary(i) > 0 && counts[i] > 0) { more = true; break; }
        _settle = more ? 0f : _settle + scene.Time.FrameDeltaTime;
        return _settle >= PaySettle;
    }

    private bool Push(Scene scene, RouteStep step, Transform player)
    {
        var from = Find(scene, step.Target!);
        var to = Find(scene, step.To!);
        if (from is null || to is null) return false;

        // A station paid in full (or gone) takes nothing more: pieces that rolled in by themselves may have
        // done it. Nor does one that needs no more of the pieces' type: the push is done then too.
        var paid = step.For is null ? to : Find(scene, step.For);
        if (paid?.GetComponentInChildren<ResourceTaker>(includeInactive: true) is { } station)
        {
            if (!station.IsAlive() || !station.SceneObject.ActiveInHierarchy || !station.IsCollecting) return true;
            int type = SourceType(from);
            if (type < 0 && _piece is not null && _piece.IsAlive()) type = (int)_piece.resourceType;
            if (type >= 0 && station.CheckIfThisResourceNecessary(type) < 0) return true;
        }
        var into = to.GetComponentInChildren<ResourceTaker>() is { } taker ? taker.SceneObject : to;
        if (_piece is not null && (!_piece.IsAlive() || !_piece.SceneObject.ActiveInHierarchy || _piece.IsClaimed || Inside(into, _piece.Transform.Position)))
        {
            _piece = null;
            _pushed++;
            if (_pushed >= step.Times) return true;
        }
        _pieceTime += scene.Time.FrameDeltaTime;
        if (_piece is not null && Stalled(player, _piece, Point(into), scene.Time.FrameDeltaTime))
        {
            _givenUp.Add(_piece);
            _piece = null;
        }
        if ((_piece is null && _pieceTime > 0.25f) || _pieceTime > 2f)
        {
            // (Re)choose the nearest loose piece around the source, so a piece knocked far away is given up.
            var next = NearestPiece(scene, from.Transform.Position, step.Within, _piece, SourceType(from), _givenUp);
            if (next is not null) _piece = next;
            _pieceTime = 0f;
        }
        if (_piece is null)
        {
            // No loose piece yet: wait by the source. A pile lets its pieces go only when the tool
            // comes into it, so pieces stacked while the tool is already in stay put: step out and back.
            Vector3 source = from.Transform.Position;
            bool stacked = from.GetComponent<StackZone>() is { StackedResources.Count: > 0 };
            var tool = Tool(player);
            _pileWait = stacked && tool is not null && Inside(from, tool.Transform.Position) ? _pileWait + scene.Time.FrameDeltaTime : 0f;
            if (_pileWait > PileWait) _leavingPile = true;
            if (_leavingPile)
            {
                Vector2 away = Flat(player.Position - source);
                away = away.LengthSquared() > 1e-4f ? Vector2.Normalize(away) : -Vector2.UnitY;
                if (!stacked || Flat(player.Position - source).Length() >= PileStepOut) _leavingPile = false;
                else
                {
                    Stick = Steer(scene, player, source + new Vector3(away.X, 0f, away.Y) * (PileStepOut + 0.5f), 0.2f);
                    return false;
                }
            }
            Stick = Steer(scene, player, source, 1.5f);
            return false;
        }
        Stick = PushToward(scene, player, _piece.Transform.Position, Point(into));
        return false;
    }

    /// <summary>
    /// True when <paramref name="piece"/> has got no nearer <paramref name="goal"/> for <see cref="PushStall"/>
    /// seconds since the player reached it: a push cannot bring it on from where it lies.
    /// </summary>
    private bool Stalled(Transform player, Resource piece, Vector3 goal, float dt)
    {
        float d = Flat(goal - piece.Transform.Position).Length();
        if (!ReferenceEquals(piece, _stallPiece)) _stallNear = false;
        if (!ReferenceEquals(piece, _stallPiece) || d < _stallBest - 0.3f)
        {
            _stallPiece = piece;
            _stallBest = d;
            _stallTime = 0f;
            return false;
        }
        // The clock starts once the player has reached the piece, not while it walks there.
        _stallNear |= Flat(piece.Transform.Position - player.Position).Length() < 3f;
        if (_stallNear) _stallTime += dt;
        return _stallTime > PushStall;
    }

    /// <summary>The type of the pieces a source gives: a respawn point's, a factory pile's product, a start pile's; -1 for anything else.</summary>
    private static int SourceType(SceneObject from)
    {
        if (from.GetComponent<ResourceSpawner>() is { } spawner) return (int)spawner.myType;
        if (from.GetComponent<StackZone>() is { } pile) return (int)(pile.Factory?.OutputType ?? pile.OutputType);
        return -1;
    }

    /// <summary>
    /// The nearest loose piece within <paramref name="radius"/> of <paramref name="around"/> (horizontally), of
    /// <paramref name="type"/> when that is 0 or more, or <paramref name="keep"/> when it is still loose and there.
    /// </summary>
    private static Resource? NearestPiece(Scene scene, Vector3 around, float radius, Resource? keep, int type, HashSet<Resource> givenUp)
    {
        Resource? best = null;
        float bestD = radius;
        if (keep is not null && !givenUp.Contains(keep) && keep.IsAlive() && !keep.IsClaimed && Flat(keep.Transform.Position - around).Length() <= radius * 2f)
            return keep;
        var list = scene.FindAll<Resource>();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled || r.IsClaimed || (type >= 0 && (int)r.resourceType != type) || givenUp.Contains(r)) continue;
            var rb = r.SceneObject.GetComponent<Rigidbody>();
            if (rb is null || rb.IsKinematic) continue;
            float d = Flat(r.Transform.Position - around).Length();
            if (d < bestD) { bestD = d; best = r; }
        }
        return best;
    }

    /// <summary>
    /// Puts the collecting tool (held ahead and to the right of the player) behind the piece, seen
    /// from the goal, and walks on toward the goal so the tool carries the piece along, correcting
    /// sideways to keep the tool on the line through the piece.
    /// </summary>
    private Vector2 PushToward(Scene scene, Transform player, Vector3 piece, Vector3 goal)
    {
        Vector2 p = Flat(player.Position), q = Flat(piece), g = Flat(goal);
        Vector2 u = g - q;
        if (u.LengthSquared() < 1e-6f) return Vector2.Zero;
        u = Vector2.Normalize(u);
        Vector2 right = new(u.Y, -u.X);
        Vector2 tool = ToolOffset(player);
        // Where the player stands when the tool's front is just behind the piece, facing the goal.
        Vector2 spot = q - u * (tool.Y + 0.45f) - right * tool.X;
        Vector2 rel = p - spot;
        float along = Vector2.Dot(rel, u), side = Vector2.Dot(rel, right);
        // In line behind the spot: walk on toward the goal, correcting sideways, so the tool meets the piece head on.
        if (MathF.Abs(side) < 0.35f && along < 0.8f && along > -2.5f)
        {
            Vector2 dir = Vector2.Normalize(u - right * (side * 1.2f));
            return Steer(scene, player, new Vector3(p.X + dir.X * 3f, 0, p.Y + dir.Y * 3f), 0.05f);
        }
        // Else get to a point farther back on that line first, turning there, away from the piece (a
        // tool swept through a piece at rest does not move it and blocks the turn). Go round the piece
        // when it is between the player and that point.
        Vector2 approach = spot - u * 1.2f;
        Vector2 wp = approach;
        if (Vector2.Dot(p - q, u) > -1.2f)
        {
            float s = Vector2.Dot(p - q, right) >= 0 ? 1f : -1f;
            Vector2 beside = q + right * (2.2f * s) - u * 0.8f;
            if (Vector2.Distance(p, beside) > 0.5f && Vector2.Dot(p - q, u) > -0.8f) wp = beside;
        }
        return Steer(scene, player, new Vector3(wp.X, 0, wp.Y), 0.2f);
    }

    /// <summary>The collecting tool's middle in the player's own frame (x right, y forward), as it is held now.</summary>
    private static Vector2 ToolOffset(Transform player)
    {
        var stick = Tool(player);
        if (stick is null) return new Vector2(0f, 0.5f);
        var local = player.InverseTransformPoint(stick.Transform.Position);
        // The blade reaches about half its length past its middle.
        return new Vector2(local.X, local.Z + 0.5f);
    }

    /// <summary>Walks into the middle of a station and stays, stepping back in when pushed out.</summary>
    private Vector2 StandIn(Scene scene, Transform player, Vector3 centre)
    {
        float d = Flat(centre - player.Position).Length();
        if (d <= 0.35f) { _probeTime = 0f; _probeFrom = player.Position; return Vector2.Zero; }
        return Steer(scene, player, centre, 0.3f);
    }

    /// <summary>
    /// The stick that walks the player toward <paramref name="target"/>, arriving within <paramref name="arrive"/>:
    /// full tilt on the way, eased near the end; a sidestep while stuck.
    /// </summary>
    internal Vector2 Steer(Scene scene, Transform player, Vector3 target, float arrive)
    {
        Vector2 d = Flat(target - player.Position);
        float dist = d.Length();
        if (dist <= arrive) return Vector2.Zero;
        Vector2 dir = d / dist;
        float mag = MathF.Min(1f, MathF.Max(0.3f, dist / 1.2f));
        var mc = player.SceneObject.GetComponent<MovementController>();
        float dt = scene.Time.FrameDeltaTime;

        if (_sidestepLeft > 0f)
        {
            _sidestepLeft -= dt;
            if (_sidestepLeft <= 0f) { _probeFrom = player.Position; _probeTime = 0f; }
            return ToStick(mc, _sidestepDir);
        }
        // Headway check: in a second at this tilt the player should cover a good part of its speed.
        bool canMove = mc is { canMove: true, Enabled: true };
        if (canMove) _probeTime += dt; else { _probeTime = 0f; _probeFrom = player.Position; }
        if (_probeTime >= 1f)
        {
            float speed = mc is null ? 6f : mc.speed * scene.Time.FixedDeltaTime;
            float moved = Flat(player.Position - _probeFrom).Length();
            if (moved < 0.25f * speed * mag * _probeTime && dist > arrive + 0.15f)
            {
                _stuckCount++;
                Sidesteps++;
                float side = (_stuckCount & 1) == 1 ? 1f : -1f;
                _sidestepDir = Vector2.Normalize(new Vector2(dir.Y * side, -dir.X * side) - dir * 0.3f);
                _sidestepLeft = MathF.Min(0.6f + 0.4f * _stuckCount, 3f);
            }
            else if (moved > 0.6f * speed * mag * _probeTime) _stuckCount = 0;
            _probeFrom = player.Position;
            _probeTime = 0f;
        }
        return ToStick(mc, Avoid(scene, player, mc, dir, dist) * mag);
    }

    // Candidate headings, in degrees off the goal's, nearest first; the side that worked last is tried first.
    private static readonly float[] Turns = { 0f, 20f, 40f, 60f, 80f, 100f, 125f, 150f };
    private float _lastSide = 1f;

    /// <summary>
    /// The heading nearest to <paramref name="dir"/> that is free: no solid the player bumps into
    /// (its own tool aside) within a short look-ahead, and ground (not sea) a step ahead, unless
    /// the goal itself is that close. Read from the scene with ray casts; the straight heading when all are blocked.
    /// </summary>
    private Vector2 Avoid(Scene scene, Transform player, MovementController? mc, Vector2 dir, float dist)
    {
        var layers = scene.Layers;
        int collector = layers.NameToLayer("Collector");
        var mask = layers.GetCollisionMask(player.SceneObject.Layer);
        if (collector >= 0) mask = new LayerMask(mask.Value & ~(1 << collector));
        // The tool bumps into what its own layer meets, but pieces it pushes and the ground it skims are no obstacle.
        var tool = Tool(player);
        var toolMask = LayerMask.Nothing;
        if (tool is not null)
        {
            int v = layers.GetCollisionMask(tool.Layer).Value & ~(1 << tool.Layer);
            foreach (var name in NotObstacles) { int l = layers.NameToLayer(name); if (l >= 0) v &= ~(1 << l); }
            toolMask = new LayerMask(v);
        }
        float look = MathF.Min(dist, 1.6f);
        for (int i = 0; i < Turns.Length; i++)
        {
            for (int k = 0; k < (i == 0 ? 1 : 2); k++)
            {
                float side = k == 0 ? _lastSide : -_lastSide;
                var c = Rotate(dir, Turns[i] * side * Space.Deg2Rad);
                if (!Free(scene, player, mc, c, look, mask, dist)) continue;
                if (tool is not null && !ToolFree(scene, player, tool, c, MathF.Min(dist, 1.2f), toolMask)) continue;
                if (i > 0) _lastSide = side;
                return c;
            }
        }
        return dir;
    }

    private static bool Free(Scene scene, Transform player, MovementController? mc, Vector2 c, float look, LayerMask mask, float dist)
    {
        Vector3 p = player.Position;
        var d3 = new Vector3(c.X, 0f, c.Y);
        var right = new Vector3(c.Y, 0f, -c.X);
        // Three rays at knee height, across the body's width.
        for (int j = -1; j <= 1; j++)
        {
            Vector3 o = p + new Vector3(0f, 0.5f, 0f) + right * (0.3f * j);
            if (scene.Physics.Raycast(o, d3, out _, look, mask)) return false;
        }
        if (mc is null || dist < 1.4f || mc.isInWater) return true;
        // Ground a step ahead: the same ray down that tells the player ground from water.
        Vector3 ahead = p + d3 * 1.2f + new Vector3(0f, 2.5f, 0f);
        return scene.Physics.Raycast(ahead, -Space.Up, out _, 4f, mc.mask);
    }

    private static readonly string[] NotObstacles = { "Resource", "Ground", "Player" };

    /// <summary>True when the tool, turned to head along <paramref name="c"/>, meets nothing within <paramref name="look"/>.</summary>
    private static bool ToolFree(Scene scene, Transform player, SceneObject tool, Vector2 c, float look, LayerMask mask)
    {
        // Where the tool's middle will be once the player faces c.
        Vector3 local = player.InverseTransformPoint(tool.Transform.Position);
        var d3 = new Vector3(c.X, 0f, c.Y);
        var right = new Vector3(c.Y, 0f, -c.X);
        Vector3 at = player.Position + right * local.X + d3 * local.Z;
        at.Y = player.Position.Y + 0.5f;
        return !scene.Physics.Raycast(at, d3, out _, look + 0.6f, mask);
    }

    private static SceneObject? Tool(Transform player)
    {
        var rc = player.SceneObject.GetComponent<ResourceController>();
        return rc?.Stick1 is { ActiveInHierarchy: true } s1 ? s1 : rc?.Stick2 is { ActiveInHierarchy: true } s2 ? s2 : null;
    }

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        float cs = MathF.Cos(radians), sn = MathF.Sin(radians);
        return new Vector2(v.X * cs - v.Y * sn, v.X * sn + v.Y * cs);
    }

    /// <summary>Turns a world direction (x, z) into the stick that moves the player that way, as the camera's heading turns the stick.</summary>
    internal static Vector2 ToStick(MovementController? mc, Vector2 world)
    {
        float yaw = mc?.camTransform is { } cam && cam.IsAlive() ? cam.EulerAngles.Y : 0f;
        float len = MathF.Min(world.Length(), 1f);
        if (len < 1e-6f) return Vector2.Zero;
        float theta = MathF.Atan2(world.X, world.Y) - yaw * Space.Deg2Rad;
        return new Vector2(MathF.Sin(theta), MathF.Cos(theta)) * len;
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>True when <paramref name="p"/> lies (seen from above) in a trigger volume of <paramref name="o"/>, or within a metre of it when it has none.</summary>
    internal static bool Inside(SceneObject o, Vector3 p)
    {
        var cs = o.Components;
        bool any = false;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not Collider { isTrigger: true } c) continue;
            any = true;
            var (min, max) = c.Bounds;
            if (p.X >= min.X && p.X <= max.X && p.Z >= min.Z && p.Z <= max.Z) return true;
        }
        return !any && Flat(o.Transform.Position - p).Length() <= 1f;
    }

    /// <summary>Where the bot heads for an object: the middle of its trigger volume (a station's, a pile's) when it has one, else its position.</summary>
    internal static Vector3 Point(SceneObject o)
    {
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Collider { isTrigger: true } c) return o.Transform.TransformPoint(c.center);
        return o.Transform.Position;
    }

    internal static Transform? Player(Scene scene)
    {
        var gm = GameManager.Instance;
        return gm is not null && gm.Scene == scene && gm.player.IsAlive() ? gm.player : null;
    }

    private static int Count(Transform player, int type)
    {
        var counts = player.SceneObject.GetComponent<ResourceController>()?.currentResourceCounts;
        return counts is not null && type >= 0 && type < counts.Length ? counts[type] : 0;
    }

    // Objects found by reference, for the scene they were found in.
    private readonly Dictionary<string, SceneObject?> _found = new(StringComparer.Ordinal);
    private Scene? _foundIn;

    private SceneObject? Find(Scene scene, string reference)
    {
        if (!ReferenceEquals(scene, _foundIn)) { _found.Clear(); _foundIn = scene; }
        if (_found.TryGetValue(reference, out var o) && o is { IsDestroyed: false }) return o;
        o = SceneRef.Find(scene, reference);
        // An object not found yet is looked for again next time.
        _found[reference] = o;
        return o;
    }
}
