using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Saucerfall.Engine.Raylib.X11Native;

namespace Saucerfall.Engine.Raylib;

/// <summary>
/// Every press and release of the primary button on the game window, read from a second X
/// connection, so that a click shorter than a frame still arrives as a Down and an Up.
/// <para>
/// Buttons come from XInput2 raw events, selected on the root window: any client may have them,
/// and (XInput 2.1 on) they arrive even while the window's own connection holds the pointer
/// grab. Raw events carry no position, so the same connection also listens to the window's core
/// motion and crossing events (several clients may), which the server queues to us in the same
/// order as the raw events. A press takes the position of the last motion before it: exact,
/// not wherever the pointer is when the frame reads its events.
/// </para>
/// <para>
/// While the button is held the window's own connection owns the pointer and its motion is not
/// reported to us; raw motion still is, so a press that moves is noticed. The reader then asks
/// the server where the pointer is once a frame, and a release after such a move takes the first
/// position reported after it (the crossing event that ends the grab, or a later move), else
/// where the pointer is now. A pointer warped by a program (not a device) while held sends no
/// raw motion: that release keeps the press's position.
/// </para>
/// <para>
/// A press counts only while the pointer is over the window (entered and not left, nor taken
/// by another client's grab); a release counts when it ends a press that counted.
/// </para>
/// </summary>
internal sealed unsafe class X11PointerReader : IDisposable
{
    private static IntPtr _previousHandler;
    private static readonly object HandlerGate = new();
    private static int _readers;
    // Displays of live readers and the X error each last saw; Xlib's handler is process-wide.
    private static readonly Dictionary<IntPtr, int> Errors = new();

    private readonly IntPtr _display;
    private readonly nuint _window;
    private readonly int _xiOpcode;
    private readonly byte[] _buttonMap = new byte[32];
    private int _mappedButtons;
    private readonly Dictionary<int, bool> _synthetic = new();
    private Vector2 _position;
    private bool _inside, _held, _positionStale, _disposed;

    private X11PointerReader(IntPtr display, nuint window, int xiOpcode)
    {
        _display = display;
        _window = window;
        _xiOpcode = xiOpcode;
        ReadButtonMap();
        // Already over the window at start: no crossing event will say so. A press still has
        // to fall inside the window's size.
        _inside = QueryPointer(out _position);
    }

    /// <summary>
    /// Opens a reader for the X window <paramref name="window"/> (0: find this process's
    /// window), or null with the reason when X, XInput 2.1 or the window is not there.
    /// </summary>
    public static X11PointerReader? TryOpen(nuint window, out string why)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            why = "not an X11 platform";
            return null;
        }
        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "libX11 is not available";
            return null;
        }
        if (display == IntPtr.Zero)
        {
            why = "no X display (DISPLAY is not set or refused the connection)";
            return null;
        }
        InstallHandler(display);
        var reader = Setup(display, window, out why);
        if (reader is null) Close(display);
        return reader;
    }

    private static X11PointerReader? Setup(IntPtr display, nuint window, out string why)
    {
        int opcode;
        fixed (byte* name = "XInputExtension\0"u8)
            if (XQueryExtension(display, name, out opcode, out _, out _) == 0)
            {
                why = "the X server has no XInput extension";
                return null;
            }
        try
        {
            // 2.1 or later: raw events reach us even while another client grabs the pointer.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                why = $"the X server's XInput is {major}.{minor}, 2.1 is needed";
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "libXi is not available";
            return null;
        }

        // X resource ids fit in 29 bits; raylib's handle on Linux is often its own window pointer.
        if (window == 0 || window >= 1u << 29 || !BelongsToUs(display, window)) window = FindOwnWindow(display);
        if (window == 0)
        {
            why = "the game window was not found on the X display";
            return null;
        }

        var mask = stackalloc byte[4];
        mask[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
        mask[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
        mask[XI_RawMotion >> 3] |= 1 << (XI_RawMotion & 7);
        var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = mask };
        XISelectEvents(display, XDefaultRootWindow(display), &m, 1);
        XSelectInput(display, window, (nint)(PointerMotionMask | EnterWindowMask | LeaveWindowMask));
        XSync(display, 0);
        if (TakeError(display) is var code and not 0)
        {
            why = $"the X server refused the event selection (error {code})";
            return null;
        }
        why = "";
        return new X11PointerReader(display, window, opcode);
    }

    private enum Seen : byte { Motion, Enter, Leave, Press, Release, RawMotion }

    private readonly List<(Seen what, Vector2 at)> _batch = new();

    /// <summary>
    /// Appends the events since the last call, in the order the server saw them: moves
    /// (consecutive ones merged), and each Down and Up of the primary button.
    /// </summary>
    public void Read(List<PointerEvent> into, int width, int height)
    {
        Drain();
        for (var i = 0; i < _batch.Count; i++)
        {
            var (what, at) = _batch[i];
            switch (what)
            {
                case Seen.Motion or Seen.Enter:
                    _inside = true;
                    MoveTo(into, at);
                    break;
                case Seen.Leave:
                    _inside = false;
                    MoveTo(into, at);
                    break;
                case Seen.RawMotion:
                    if (_held) _positionStale = true;
                    break;
                case Seen.Press when !_held:
                    if (!_inside || !Within(_position, width, height)) break;
                    _held = true;
                    _positionStale = false;
                    into.Add(new PointerEvent(PointerEventKind.Down, _position));
                    break;
                case Seen.Release when _held:
                    _held = false;
                    if (_positionStale) _position = PositionAfter(i);
                    _positionStale = false;
                    into.Add(new PointerEvent(PointerEventKind.Up, _position));
                    break;
            }
        }
        if (_held && _positionStale && QueryPointer(out var p))
        {
            _positionStale = false;
            MoveTo(into, p);
        }
    }

    // The pointer moved while held, unseen: the first position reported after the release is
    // the closest to it; with none, it has not moved since, so ask where it is.
    private Vector2 PositionAfter(int release)
    {
        for (var j = release + 1; j < _batch.Count; j++)
            if (_batch[j].what is Seen.Motion or Seen.Enter or Seen.Leave) return _batch[j].at;
        return QueryPointer(out var p) ? p : _position;
    }

    // Reads everything queued, keeping only what matters; a raw event's data must be taken
    // before the next event is read.
    private void Drain()
    {
        _batch.Clear();
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            var at = new Vector2(ev.Pointer.X, ev.Pointer.Y);
            switch (ev.Type)
            {
                case MotionNotify: _batch.Add((Seen.Motion, at)); break;
                case EnterNotify: _batch.Add((Seen.Enter, at)); break;
                case LeaveNotify: _batch.Add((Seen.Leave, at)); break;
                case MappingNotify when ev.MappingRequest == MappingPointer:
                    ReadButtonMap();
                    break;
                case GenericEvent when ev.Cookie.Extension == _xiOpcode:
                    if (ev.Cookie.EvType == XI_RawMotion)
                    {
                        if (_batch.Count == 0 || _batch[^1].what != Seen.RawMotion) _batch.Add((Seen.RawMotion, default));
                    }
                    else if (ev.Cookie.EvType is XI_RawButtonPress or XI_RawButtonRelease && XGetEventData(_display, &ev.Cookie) != 0)
                    {
                        var raw = (XIRawEvent*)ev.Cookie.Data;
                        var (detail, source) = (raw->Detail, raw->SourceId);
                        XFreeEventData(_display, &ev.Cookie);
                        if (Primary(detail, source)) _batch.Add((ev.Cookie.EvType == XI_RawButtonPress ? Seen.Press : Seen.Release, default));
                    }
                    break;
            }
        }
    }

    private void ReadButtonMap()
    {
        fixed (byte* map = _buttonMap) _mappedButtons = XGetPointerMapping(_display, map, _buttonMap.Length);
    }

    // Raw events report the device's own button number; the pointer mapping (a left-handed
    // setup) says which one the window sees as primary. Clicks a program makes through XTEST
    // are not mapped by the server, so neither are they here.
    private bool Primary(int button, int source)
    {
        if (button < 1) return false;
        if (IsSynthetic(source) || button > _mappedButtons) return button == 1;
        return _buttonMap[button - 1] == 1;
    }

    private bool IsSynthetic(int device)
    {
        if (_synthetic.TryGetValue(device, out var known)) return known;
        var info = XIQueryDevice(_display, device, out var n);
        var synthetic = info != null && n > 0 && info->Name != null &&
            (Marshal.PtrToStringUTF8((IntPtr)info->Name) ?? "").Contains("XTEST", StringComparison.Ordinal);
        if (info != null) XIFreeDeviceInfo(info);
        // A device that went away is an error the server reports; it must not stop the reader.
        XSync(_display, 0);
        TakeError(_display);
        return _synthetic[device] = synthetic;
    }

    private static bool Within(Vector2 p, int width, int height) => p.X >= 0 && p.Y >= 0 && p.X < width && p.Y < height;

    private void MoveTo(List<PointerEvent> into, Vector2 p)
    {
        if (p == _position) return;
        _position = p;
        if (into.Count > 0 && into[^1].Kind == PointerEventKind.Move) into[^1] = new PointerEvent(PointerEventKind.Move, p);
        else into.Add(new PointerEvent(PointerEventKind.Move, p));
    }

    private bool QueryPointer(out Vector2 p)
    {
        var same = XQueryPointer(_display, _window, out _, out _, out _, out _, out var x, out var y, out _);
        p = new Vector2(x, y);
        return same != 0 && !Failed;
    }

    /// <summary>The server reported an error on our connection (the window went away): stop using the reader.</summary>
    public bool Failed
    {
        get
        {
            lock (HandlerGate) return Errors.TryGetValue(_display, out var e) && e != 0;
        }
    }

    private static bool BelongsToUs(IntPtr display, nuint window)
    {
        nuint atom;
        fixed (byte* name = "_NET_WM_PID\0"u8) atom = XInternAtom(display, name, 0);
        var ok = XGetWindowProperty(display, window, atom, 0, 1, 0, XA_CARDINAL, out _, out var format, out var n, out _, out var data) == 0;
        XSync(display, 0);
        ok &= TakeError(display) == 0;
        var pid = ok && format == 32 && n == 1 && data != null ? (long)*(nuint*)data : -1;
        if (data != null) XFree(data);
        return pid == Environment.ProcessId;
    }

    // The window handle raylib gives on Linux is not always the X window: find the top-level
    // window this process made (its _NET_WM_PID), looking one level down for a window manager's frame.
    private static nuint FindOwnWindow(IntPtr display)
    {
        var root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out var top, out var count) == 0) return 0;
        try
        {
            for (var i = (int)count - 1; i >= 0; i--)
            {
                if (BelongsToUs(display, top[i])) return top[i];
                if (XQueryTree(display, top[i], out _, out _, out var inner, out var n) == 0 || inner == null) continue;
                try
                {
                    for (var j = 0; j < n; j++)
                        if (BelongsToUs(display, inner[j])) return inner[j];
                }
                finally
                {
                    XFree(inner);
                }
            }
        }
        finally
        {
            if (top != null) XFree(top);
        }
        return 0;
    }

    private static void InstallHandler(IntPtr display)
    {
        lock (HandlerGate)
        {
            Errors[display] = 0;
            if (_readers++ == 0)
                _previousHandler = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>)&OnError);
        }
    }

    private static void Close(IntPtr display)
    {
        XCloseDisplay(display);
        lock (HandlerGate)
        {
            Errors.Remove(display);
            if (--_readers == 0)
            {
                XSetErrorHandler(_previousHandler);
                _previousHandler = IntPtr.Zero;
            }
        }
    }

    private static int TakeError(IntPtr display)
    {
        lock (HandlerGate)
        {
            var e = Errors.GetValueOrDefault(display);
            Errors[display] = 0;
            return e;
        }
    }

    // Errors on our connections are remembered, not fatal; every other connection's errors go
    // to the handler that was there before (raylib's window keeps Xlib's usual behaviour).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        IntPtr previous;
        lock (HandlerGate)
        {
            if (Errors.ContainsKey(display))
            {
                Errors[display] = error->ErrorCode;
                return 0;
            }
            previous = _previousHandler;
        }
        return previous == IntPtr.Zero ? 0 : ((delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>)previous)(display, error);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Close(_display);
    }
}
