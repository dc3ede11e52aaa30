using System.Runtime.InteropServices;
using Tideworks.Desktop.Hosting;

namespace Tideworks.Desktop.App;

/// <summary>
/// Makes sure a window can be opened before raylib tries: raylib does not survive a failed start of its
/// window system (it goes on into OpenGL calls through null pointers and the process dies of SIGSEGV).
/// On Linux and FreeBSD the window goes through X11 (DISPLAY), so a connection to that X server is opened
/// here first, the way the window system opens its own. The connection is held until the window is up
/// (<see cref="Dispose"/> after the window opened): an X server resets itself when its last client
/// leaves, and a window started during that reset cannot reach the server.
/// </summary>
internal sealed unsafe class DisplayCheck : IDisposable
{
    private readonly delegate* unmanaged[Cdecl]<nint, int> _close;
    private nint _display;

    private DisplayCheck(delegate* unmanaged[Cdecl]<nint, int> close, nint display)
    {
        _close = close;
        _display = display;
    }

    /// <summary>
    /// Throws a <see cref="KnownFaultException"/> when no window can be opened here: no display at all, no
    /// X11 client library, or no X server answering at DISPLAY. Returns the held connection (null where
    /// there is nothing to hold); dispose it once the window is open.
    /// </summary>
    public static DisplayCheck? Ensure() =>
        Ensure(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    internal static DisplayCheck? Ensure(string? display, string? wayland)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(wayland)) return null;
            throw new KnownFaultException("no display to open a window on: set DISPLAY, run under xvfb-run, or use --headless");
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint lib)
            || !NativeLibrary.TryGetExport(lib, "XOpenDisplay", out nint open)
            || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out nint close))
            throw new KnownFaultException("cannot open a window: the X11 client library (libX11.so.6) is not installed; use --headless, or install it");
        var openDisplay = (delegate* unmanaged[Cdecl]<byte*, nint>)open;
        byte[] name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        nint connection;
        fixed (byte* n = name) connection = openDisplay(n);
        if (connection == 0)
            throw new KnownFaultException($"cannot open the display '{display}': no X server answers there (start one, run under xvfb-run, or use --headless)");
        return new DisplayCheck((delegate* unmanaged[Cdecl]<nint, int>)close, connection);
    }

    /// <summary>Closes the held connection (the window has its own by now).</summary>
    public void Dispose()
    {
        if (_display == 0) return;
        _close(_display);
        _display = 0;
    }
}
