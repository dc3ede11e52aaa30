using System.Runtime.InteropServices;

namespace Tideworks.Desktop.Hosting;

/// <summary>
/// A request to end the run early, from SIGINT (Ctrl+C) or SIGTERM. The signal does not kill the
/// process: the run loops see <see cref="Requested"/> at their next frame and end the way a closed
/// window does (window settings saved, scene unloaded, store closed), then exit with
/// <see cref="ExitCode"/> (128 + the signal number, as shells expect). A second signal while the
/// first is being handled takes the default action, so a stuck run can still be killed with a second Ctrl+C.
/// </summary>
internal sealed class StopRequest : IDisposable
{
    public const int SigInt = 2, SigTerm = 15;

    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _signal;

    /// <summary>True once a stop was asked for; read by the run loops once a frame.</summary>
    public bool Requested => _signal != 0;

    /// <summary>The signal number that asked for the stop (0: none).</summary>
    public int Signal => _signal;

    /// <summary>Exit code of a run ended by the signal: 128 + its number.</summary>
    public int ExitCode => _signal == 0 ? 0 : 128 + _signal;

    public string SignalName => _signal switch { SigInt => "SIGINT", SigTerm => "SIGTERM", 0 => "", _ => $"signal {_signal}" };

    /// <summary>Asks the run to stop, as the signal <paramref name="signal"/> would. The first request wins.</summary>
    public bool Request(int signal) => Interlocked.CompareExchange(ref _signal, signal, 0) == 0;

    /// <summary>Catches SIGINT and SIGTERM for this process until disposed.</summary>
    public static StopRequest ForProcess()
    {
        var stop = new StopRequest();
        stop.Catch(PosixSignal.SIGINT, SigInt);
        stop.Catch(PosixSignal.SIGTERM, SigTerm);
        return stop;
    }

    private void Catch(PosixSignal signal, int number)
    {
        try
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, ctx => ctx.Cancel = Request(number)));
        }
        catch (PlatformNotSupportedException)
        {
            // No such signal here: the default handling stays.
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
