using System.Diagnostics;

namespace Tideworks.Desktop.Tests.Window;

/// <summary>
/// Runs the real program as a child process with a window: on the X server in DISPLAY when there is
/// one, else inside xvfb-run. When neither can be had, window tests are skipped and say why.
/// </summary>
public static class WindowHost
{
    private static readonly Lazy<string?> WhyNot = new(FindReason);

    /// <summary>Null when windows can be opened; otherwise the reason they cannot.</summary>
    public static string? Unavailable => WhyNot.Value;

    private static bool UseDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static string? FindReason()
    {
        if (!OperatingSystem.IsLinux() && !UseDisplay) return "window tests need Linux with xvfb-run, or a DISPLAY";
        if (UseDisplay) return null;
        if (OnPath("xvfb-run") is null || OnPath("Xvfb") is null)
            return "no X server: DISPLAY is not set and xvfb-run/Xvfb are not installed (apt-get install xvfb xauth)";
        return null;
    }

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "tideworks.dll");

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>Runs <c>tideworks</c> with <paramref name="args"/> under a 1280x720 X screen and waits (at most two minutes).</summary>
    public static Result Run(params string[] args) => RunWith(null, args);

    /// <summary>As <see cref="Run"/>, with <paramref name="environment"/> added to the program's environment.</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var running = Start(null, environment, args);
        return running.Wait();
    }

    /// <summary>As <see cref="Start(string?, IReadOnlyDictionary{string, string}?, string[])"/> with the program's own environment.</summary>
    public static Running Start(string? infoFile, params string[] args) => Start(infoFile, null, args);

    /// <summary>
    /// Starts <c>tideworks</c> with <paramref name="args"/> under a 1280x720 X screen. With
    /// <paramref name="infoFile"/> the program's process id and its DISPLAY are written there as it
    /// starts (under xvfb-run the program is a grandchild); that X server lets any local client in, so
    /// a test can talk to the window.
    /// </summary>
    public static Running Start(string? infoFile, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var command = new List<string>();
        // Our own X authority file: xvfb-run's temporary folder for one is sometimes not removable at its exit (exit 5).
        string? auth = UseDisplay ? null : Path.Combine(Path.GetTempPath(), $"tideworks-xauth-{Guid.NewGuid():N}");
        // -noreset: by default the X server resets when its last client leaves, and a window opened during
        // that reset cannot reach it; a test's own connections (asking the window to close) come and go
        // before the game's window is up.
        if (auth is not null) command.AddRange(new[] { "xvfb-run", "-a", "-f", auth, "-s", "-screen 0 1280x720x24 -ac -noreset" });
        if (infoFile is not null) command.AddRange(new[] { "sh", "-c", "echo \"$$ $DISPLAY\" > \"$0\"; exec \"$@\"", infoFile });
        command.Add(dotnet);
        command.Add(ProgramPath);
        command.AddRange(args);
        psi.FileName = command[0];
        for (int i = 1; i < command.Count; i++) psi.ArgumentList.Add(command[i]);
        var proc = Process.Start(psi) ?? throw new InvalidOperationException("could not start the program");
        return new Running(proc, args, infoFile, auth);
    }

    /// <summary>A started program: its output is collected as it comes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _proc;
        private readonly string[] _args;
        private readonly string? _infoFile, _authFile;
        private readonly Task<string> _stdout, _stderr;

        internal Running(Process proc, string[] args, string? infoFile, string? authFile)
        {
            _proc = proc;
            _args = args;
            _infoFile = infoFile;
            _authFile = authFile;
            _stdout = proc.StandardOutput.ReadToEndAsync();
            _stderr = proc.StandardError.ReadToEndAsync();
        }

        public bool HasExited => _proc.HasExited;

        /// <summary>The program's process id and DISPLAY, once it has started (see <see cref="Start(string?, string[])"/>).</summary>
        public (int Pid, string Display)? Info
        {
            get
            {
                if (_infoFile is null || !File.Exists(_infoFile)) return null;
                var parts = File.ReadAllText(_infoFile).Split(' ', 2, StringSplitOptions.TrimEntries);
                return parts.Length == 2 && int.TryParse(parts[0], out int pid) ? (pid, parts[1]) : null;
            }
        }

        /// <summary>Waits for the program to end (at most two minutes).</summary>
        public Result Wait()
        {
            if (!_proc.WaitForExit(120_000))
            {
                _proc.Kill(entireProcessTree: true);
                throw new TimeoutException($"tideworks {string.Join(' ', _args)} did not finish");
            }
            return new Result(_proc.ExitCode, _stdout.GetAwaiter().GetResult(), _stderr.GetAwaiter().GetResult());
        }

        public void Dispose()
        {
            if (!_proc.HasExited) _proc.Kill(entireProcessTree: true);
            _proc.Dispose();
            if (_authFile is not null) File.Delete(_authFile);
        }
    }
}

/// <summary>A test that opens a real window; skipped, with the reason, where no X server can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowHost.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that open real windows; skipped, with the reason, where no X server can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowHost.Unavailable is { } reason) Skip = reason;
    }
}
