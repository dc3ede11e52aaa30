/*
 * Starts the built program as a child process and judges it from outside, by exit code, output and
 * the save it leaves. Program prepares the start, WaitFor polls until the child has reached a
 * wanted state, and Signal delivers a POSIX signal through libc. These helpers are static, and
 * KilledAfterUnlockTests also uses Program and Signal. Signals are only sent on Linux and macOS;
 * elsewhere the signal test returns early.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tideworks.Desktop.Hosting;
using Tideworks.Engine;

namespace Tideworks.Desktop.Tests;

/// <summary>The real program as a child process with no window: signals, and the environment it starts in.</summary>
public partial class ProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-process-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind and does not turn a passed test into a
        // failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// SetLastError keeps the errno of the call, so that Signal can report it when the result is
    /// not 0.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>Sends a POSIX signal to a process.</summary>
    internal static void Signal(int pid, int signal) =>
        Assert.True(Kill(pid, signal) == 0, $"kill({pid}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");

    internal static ProcessStartInfo Program(params string[] args)
    {
        // Uses the very dotnet host that runs the tests, if one does; under another test host the
        // name is left to be found on the PATH.
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tideworks.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Waits for <paramref name="condition"/> at most <paramref name="seconds"/>, checking it every 50 ms.</summary>
    internal static async Task<bool> WaitFor(Func<bool> condition, double seconds)
    {
        // Counted in polls rather than read off a clock: a slow poll only makes the wait longer.
        for (int polls = (int)Math.Ceiling(seconds / 0.05); !condition(); polls--)
        {
            // The condition is checked before the count, so even 0 s gives it one look. For 60 s
            // there are 1200 delays and up to 1201 checks.
            if (polls <= 0) return false;
            await Task.Delay(50);
        }
        return true;
    }

    /// <summary>
    /// The expected codes follow the shell's habit of 128 plus the signal number: 15 gives 143 and
    /// 2 gives 130.
    /// </summary>
    [Theory]
    [InlineData(StopRequest.SigTerm, 143, "SIGTERM")]
    [InlineData(StopRequest.SigInt, 130, "SIGINT")]
    public async Task A_signal_ends_a_headless_run_cleanly_with_its_summary_and_a_closed_store(int signal, int exitCode, string name)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        string save = Path.Combine(_dir, "save");
        using var p = Process.Start(Program("--headless", "--seconds", "3600", "--save-dir", save))!;
        // Both streams are drained from the start, so the child cannot block on a full pipe while
        // the test waits for it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // The store opens after the signals are caught: from then on a signal is the program's to handle.
            Assert.True(await WaitFor(() => File.Exists(Path.Combine(save, "prefs.db")) || p.HasExited, 60), "the run did not open its store");
            // The wait also ends when the child exits early; its error text is then the failure
            // message.
            if (p.HasExited) Assert.Fail(await stderr);
            Signal(p.Id, signal);
            Assert.True(p.WaitForExit(60_000), "the run did not stop");
        }
        finally
        {
            // Without this a failed assertion would leave a child running for up to an hour.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        string err = await stderr, output = await stdout;
        Assert.True(p.ExitCode == exitCode, $"exit {p.ExitCode}\n{output}\n{err}");
        Assert.Matches($@"^level 0 \(.+\): [\d.]+ s game time, \d+ frames, .* s wall, stopped early by {name}$", output.TrimEnd());
        Assert.DoesNotContain("   at ", err);
        Assert.True(LauncherTests.StoreClosed(save), "the store was not closed");
        // Opening the save again shows that it can be read without recovery, beyond the log having
        // been folded in.
        using var reopened = SqlitePreferences.Open(save, null, new FixedClock(new DateTime(2026, 1, 1)));
        Assert.Null(reopened.RecoveredFrom);
    }

    [Fact]
    public void With_no_usable_default_save_folder_the_run_says_so_and_exits_1()
    {
        var psi = Program("--headless", "--seconds", "0.1");
        // With no --save-dir and neither variable set, no default folder can be worked out. That
        // is a fault of the environment, not of an option, hence exit 1 and no usage text.
        psi.Environment.Remove("HOME");
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("Cannot choose a save folder", err);
        Assert.Contains("--save-dir", err);
        Assert.DoesNotContain("Usage:", err);
        Assert.DoesNotContain("   at ", err);
    }
}
