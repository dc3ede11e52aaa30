using System.Numerics;

namespace Tideworks.Desktop.Cli;

/// <summary>What the command line asked for, already checked for consistency.</summary>
internal sealed record LaunchOptions
{
    public int Level { get; init; }
    public string? SaveDir { get; init; }
    public bool Fresh { get; init; }
    public int? Seed { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }
    public float Seconds { get; init; }
    /// <summary>Game seconds a window run plays unseen before its first drawn frame; 0: none.</summary>
    public float Skip { get; init; }
    public string? Screenshot { get; init; }
    public int Frames { get; init; }
    public bool Validate { get; init; }
    /// <summary>Play the sandbox level alone instead of the build list.</summary>
    public bool Sandbox { get; init; }
    /// <summary>No sound in this run, whatever the stored setting says.</summary>
    public bool Mute { get; init; }
    /// <summary>Developer tools on: the hotkey manager stays and the size sliders show.</summary>
    public bool Dev { get; init; }

    /// <summary>The scripted player plays the level along its route.</summary>
    public bool Bot { get; init; }
    /// <summary>Seed of the random detours a bot run adds to its route; null: none.</summary>
    public int? Fuzz { get; init; }

    // Tools for tests and benchmarks; hidden from the help text.
    public bool BenchRender { get; init; }
    /// <summary>A fixed joystick vector replacing the devices (scripted runs).</summary>
    public Vector2? Drive { get; init; }
    /// <summary>Tag of an object whose screen position a screenshot run reports.</summary>
    public string? Probe { get; init; }
    /// <summary>A screenshot run opens the pause menu <see cref="PauseMenuLeadFrames"/> frames before its shot.</summary>
    public bool PauseMenu { get; init; }

    /// <summary>Menu keys a <see cref="PauseMenu"/> run presses, one per frame after the menu opened.</summary>
    public IReadOnlyList<MenuKey> MenuKeys { get; init; } = Array.Empty<MenuKey>();

    /// <summary>A content folder to use instead of the shipped one.</summary>
    public string? Content { get; init; }

    /// <summary>Write the run's inputs and frame times to this file (--record).</summary>
    public string? Record { get; init; }
    /// <summary>Play back this recording (--replay), in the window or with <see cref="Headless"/>.</summary>
    public string? Replay { get; init; }
    /// <summary>Replay a recording made by another program version or on other content.</summary>
    public bool ReplayAnyway { get; init; }
    /// <summary>Rebuild and restart the level when a content file changes (window runs).</summary>
    public bool Watch { get; init; }

    public const int PauseMenuLeadFrames = 20;

    public RunMode Mode =>
        Validate ? RunMode.Validate
        : BenchRender ? RunMode.BenchRender
        : Headless && Bot ? RunMode.BotHeadless
        : Headless ? RunMode.Headless
        : Screenshot is not null ? RunMode.Screenshot
        : RunMode.Play;
}

internal enum RunMode { Play, Headless, BotHeadless, Screenshot, Validate, BenchRender }

internal enum MenuKey { Left, Right, Up, Down, Enter, F3 }
