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
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        if (UseDisplay)
        {
            psi.FileName = dotnet;
        }
        else
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi) ?? throw new InvalidOperationException("could not start the program");
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        if (!proc.WaitForExit(120_000))
        {
            proc.Kill(entireProcessTree: true);
            throw new TimeoutException($"tideworks {string.Join(' ', args)} did not finish");
        }
        return new Result(proc.ExitCode, stdout.Result, stderr.Result);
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

/// <summary>A table of cases that open a real window; skipped, with the reason, where no X server can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowHost.Unavailable is { } reason) Skip = reason;
    }
}
