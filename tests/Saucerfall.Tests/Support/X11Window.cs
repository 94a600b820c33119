/*
 * Each operation runs through With, which opens its own connection to the named display, runs the
 * Xlib calls, waits for the server to process them and closes the connection. No connection or
 * other state is kept between calls. What links them is the window id: Find returns it as a plain
 * number, and Focus and RequestClose accept it later over a different connection, because ids
 * belong to the server. The native signatures and the event struct assume 64-bit Unix, where an X
 * id is eight bytes wide.
 */
using System.Runtime.InteropServices;

namespace Saucerfall.Tests;

/// <summary>
/// What a window manager does to a window, done through Xlib on a display: find a top-level
/// window by its title, give it the keyboard focus or take it away, and ask it to close
/// (WM_DELETE_WINDOW, the close button's message).
/// </summary>
internal static class X11Window
{
    private const string Lib = "libX11.so.6";

    /// <summary>The first top-level window with this title, or 0.</summary>
    public static ulong Find(string display, string title) => With(display, d =>
    {
        var root = XDefaultRootWindow(d);
        // The query lists direct children of the root only, so a titled window nested inside
        // another is not found. A failed query returns 0, the same answer as no match.
        if (XQueryTree(d, root, out _, out _, out var children, out var count) == 0) return 0UL;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // The ids are packed eight bytes apart, so the third window (i = 2) is read at
                // offset 16.
                var window = (ulong)Marshal.ReadInt64(children, i * 8);
                // Windows without a name are skipped. For the others the title is copied into a
                // managed string before Xlib's buffer is freed, then compared exactly, case
                // included.
                if (XFetchName(d, window, out var name) == 0 || name == IntPtr.Zero) continue;
                var text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title) return window;
            }
            return 0UL;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    });

    public static void Focus(string display, ulong window) => With(display, d => XSetInputFocus(d, window, RevertToParent, CurrentTime));

    /// <summary>Focus to no window at all: every window loses it.</summary>
    public static void Unfocus(string display) => With(display, d => XSetInputFocus(d, 0, RevertToNone, CurrentTime));

    /// <summary>
    /// Sends a message the program may act on in its own time; returning does not mean that the
    /// window has closed.
    /// </summary>
    public static void RequestClose(string display, ulong window) => With(display, d =>
    {
        var protocols = XInternAtom(d, "WM_PROTOCOLS", false);
        var delete = XInternAtom(d, "WM_DELETE_WINDOW", false);
        var e = new ClientMessage
        {
            Type = ClientMessageType,
            Window = window,
            MessageType = protocols,
            Format = 32,
            Data0 = (long)delete,
            Data1 = CurrentTime,
        };
        // With an empty event mask the server delivers the event to the client that created the
        // window.
        return XSendEvent(d, window, false, 0, ref e);
    });

    private static T With<T>(string display, Func<IntPtr, T> action)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException("Cannot open display " + display);
        try
        {
            var result = action(d);
            // Xlib buffers requests; this sends them and waits until the server has handled them,
            // so a focus change has been processed when the caller continues.
            XSync(d, false);
            return result;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    private const int ClientMessageType = 33, RevertToNone = 0, RevertToParent = 2, CurrentTime = 0;

    // XClientMessageEvent as laid out on 64-bit systems, padded to the size of an XEvent.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessage
    {
        /// <summary>
        /// Offsets follow C alignment: the 4-byte Type is padded so that Serial starts at 8, and
        /// Format at 48 is padded so that the data starts at 56.
        /// </summary>
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
        [FieldOffset(64)] public long Data1;
    }

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out int count);
    [DllImport(Lib)] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessage e);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, bool discard);
}
