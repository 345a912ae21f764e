using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorvalide.Desktop;

/// <summary>
/// Tells when the X server says that the window's picture was lost: part of it uncovered, or the window mapped again
/// (un-minimised). It listens on a display connection of its own, beside the window library's, to the window that
/// carries this process's id and the window's title.
/// </summary>
/// <remarks>Used on the frame thread only.</remarks>
internal sealed partial class X11ExposureWatch : IDisposable
{
    private const string Xlib = "libX11.so.6";
    private const nint ExposureMask = 1 << 15;
    private const nint StructureNotifyMask = 1 << 17;
    private const int Expose = 12;
    private const int MapNotify = 19;
    private const nuint Cardinal = 6;
    private const int Success = 0;

    private nint display;

    private X11ExposureWatch(nint display) => this.display = display;

    /// <summary>Watches the window titled <paramref name="title"/> of this process; null where there is no X display or no such window.</summary>
    public static unsafe X11ExposureWatch? TryOpen(string title)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !NativeLibrary.TryLoad(Xlib, out _))
        {
            return null;
        }
        var display = XOpenDisplay(0);
        if (display == 0)
        {
            return null;
        }
        // Windows may go while the tree is read: the errors that makes are left unanswered, not fatal to the process.
        var previous = XSetErrorHandler(&IgnoreError);
        var window = FindWindow(display, title);
        if (window != 0)
        {
            _ = XSelectInput(display, window, ExposureMask | StructureNotifyMask);
        }
        _ = XSync(display, 0);
        _ = XSetErrorHandler(previous);
        if (window == 0)
        {
            _ = XCloseDisplay(display);
            return null;
        }
        return new X11ExposureWatch(display);
    }

    /// <summary>Reads the window's events since the last call: true when one of them says its picture is lost.</summary>
    public unsafe bool TakeLost()
    {
        var lost = false;
        // XEvent is a union of 24 longs; its type comes first.
        var xevent = stackalloc nint[24];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, xevent);
            lost |= *(int*)xevent is Expose or MapNotify;
        }
        return lost;
    }

    public void Dispose()
    {
        if (display != 0)
        {
            _ = XCloseDisplay(display);
            display = 0;
        }
    }

    private static unsafe nuint FindWindow(nint display, string title)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0)
        {
            return 0;
        }
        var pending = new Stack<nuint>();
        pending.Push(XDefaultRootWindow(display));
        while (pending.TryPop(out var window))
        {
            if (HasPid(display, window, pidAtom) && NameOf(display, window) == title)
            {
                return window;
            }
            if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0)
            {
                continue;
            }
            for (var i = 0; i < count; i++)
            {
                pending.Push(children[i]);
            }
            if (children != null)
            {
                _ = XFree(children);
            }
        }
        return 0;
    }

    private static unsafe bool HasPid(nint display, nuint window, nuint pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var data) != Success)
        {
            return false;
        }
        // A property of format 32 comes as longs.
        var found = format == 32 && items == 1 && *(long*)data == Environment.ProcessId;
        if (data != null)
        {
            _ = XFree(data);
        }
        return found;
    }

    private static unsafe string? NameOf(nint display, nuint window)
    {
        if (XFetchName(display, window, out var name) == 0 || name == 0)
        {
            return null;
        }
        var text = Marshal.PtrToStringUTF8(name);
        _ = XFree((void*)name);
        return text;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;

    [LibraryImport(Xlib)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Xlib)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Xlib)]
    private static unsafe partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(Xlib)]
    private static unsafe partial int XGetWindowProperty(
        nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport(Xlib)]
    private static partial int XFetchName(nint display, nuint window, out nint name);

    [LibraryImport(Xlib)]
    private static unsafe partial int XFree(void* data);

    [LibraryImport(Xlib)]
    private static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport(Xlib)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(Xlib)]
    private static unsafe partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(Xlib)]
    private static partial int XPending(nint display);

    [LibraryImport(Xlib)]
    private static unsafe partial int XNextEvent(nint display, nint* xevent);
}
