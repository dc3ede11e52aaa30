using System.Runtime.InteropServices;

namespace Tideworks.Desktop.Tests.Window;

/// <summary>
/// Just enough of Xlib to do what a window manager does when the user clicks a window's close
/// button: send the window a WM_DELETE_WINDOW message.
/// </summary>
internal static unsafe partial class X11
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Lib)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Lib)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(Lib)]
    private static partial int XFetchName(nint display, nuint window, out nint name);

    [LibraryImport(Lib)]
    private static partial int XFree(void* data);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, void* ev);

    [LibraryImport(Lib)]
    private static partial int XFlush(nint display);

    /// <summary>
    /// Asks the top-level window titled <paramref name="title"/> on <paramref name="display"/> to close,
    /// as its close button would. False when the display cannot be opened or no such window is there (yet).
    /// </summary>
    public static bool RequestClose(string display, string title)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) return false;
        try
        {
            nuint window = Find(d, XDefaultRootWindow(d), title, depth: 3);
            if (window == 0) return false;
            // XClientMessageEvent in the 192-byte XEvent union (LP64 layout).
            byte* ev = stackalloc byte[192];
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = ClientMessage;
            *(int*)(ev + 16) = 1;                                   // send_event
            *(nint*)(ev + 24) = d;                                  // display
            *(nuint*)(ev + 32) = window;                            // window
            *(nuint*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", 0); // message_type
            *(int*)(ev + 48) = 32;                                  // format
            *(nuint*)(ev + 56) = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            XSendEvent(d, window, 0, 0, ev);
            XFlush(d);
            return true;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    private static nuint Find(nint d, nuint window, string title, int depth)
    {
        if (XFetchName(d, window, out nint name) != 0 && name != 0)
        {
            string? n = Marshal.PtrToStringUTF8(name);
            XFree((void*)name);
            if (n == title) return window;
        }
        if (depth == 0 || XQueryTree(d, window, out _, out _, out nuint* children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nuint found = Find(d, children[i], title, depth - 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }
}
