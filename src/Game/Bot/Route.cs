namespace Tideworks.Game.Bot;

/// <summary>What a route step does.</summary>
public enum StepKind { Go, Stand, Pay, Push, WaitFor, Wait }

/// <summary>One step of a route, as read from its file (references still unresolved, as written: "@id" or "@id/Child/Path").</summary>
public sealed record RouteStep
{
    public const float DefaultTimeout = 180f;
    public const float DefaultWithin = 1.5f;
    public const float DefaultPushRadius = 4f;

    public StepKind Kind { get; init; }
    /// <summary>Line of the step's object in the route file.</summary>
    public int Line { get; init; }
    /// <summary>The object the step is about (go, stand, pay, push, waitFor); null for wait.</summary>
    public string? Target { get; init; }
    /// <summary>Push: the station the piece is pushed into.</summary>
    public string? To { get; init; }
    /// <summary>Push: the station the pieces pay when <see cref="To"/> is a point on their way (a belt's mouth); null when it is <see cref="To"/> itself.</summary>
    public string? For { get; init; }
    /// <summary>Go: arrival distance in metres. Push: how far around the first object a loose piece is looked for.</summary>
    public float Within { get; init; } = DefaultWithin;
    /// <summary>Stand: the count's type (a <c>RESORCETYPE</c>), or -1 when the step waits for <see cref="UntilActive"/>.</summary>
    public int CountType { get; init; } = -1;
    /// <summary>Stand: the count to reach.</summary>
    public int Reaches { get; init; }
    /// <summary>Stand: the object whose being active ends the step.</summary>
    public string? UntilActive { get; init; }
    /// <summary>Wait: seconds of game time.</summary>
    public float Seconds { get; init; }
    /// <summary>Push: how many pieces the step pushes in, one after another.</summary>
    public int Times { get; init; } = 1;
    public float Timeout { get; init; } = DefaultTimeout;

    /// <summary>The step as a route author reads it, for messages.</summary>
    public string Describe() => Kind switch
    {
        StepKind.Go => $"go to {Target}",
        StepKind.Stand when UntilActive is not null => $"stand in {Target} until {UntilActive} is active",
        StepKind.Stand => $"stand in {Target} until the count of {ResourceData.TypeName(CountType)} reaches {Reaches}",
        StepKind.Pay => $"pay at {Target}",
        StepKind.Push => Times == 1 ? $"push a piece from {Target} to {To}" : $"push {Times} pieces from {Target} to {To}",
        StepKind.WaitFor => $"wait for {Target} to be active",
        _ => $"wait {Seconds} s",
    };
}

/// <summary>A level's route: the level it plays and its steps in order.</summary>
public sealed record Route(string File, string Level, IReadOnlyList<RouteStep> Steps)
{
    /// <summary>The route file of a level file: levels/NAME.level.json has levels/NAME.route.json.</summary>
    public static string FileFor(string levelFile) =>
        levelFile.EndsWith(".level.json", StringComparison.Ordinal)
            ? levelFile[..^".level.json".Length] + ".route.json"
            : Path.ChangeExtension(levelFile, null) + ".route.json";
}
