/*
 * Declares the constants, struct layouts and imports through which X11PointerReader talks to the X
 * server. The reader opens a display, checks the extension and its version, selects events, then
 * loops over XPending and XNextEvent, choosing the XEvent view by its Type. The structs must match
 * the C layouts byte for byte, with nuint standing for C's unsigned long. Memory that Xlib or
 * libXi hands out goes back through the matching free call.
 */
using System.Runtime.InteropServices;

namespace Saucerfall.Engine.Raylib;

/// <summary>The few Xlib and XInput2 calls the pointer reader needs (x86-64 / arm64 layouts).</summary>
internal static unsafe partial class X11Native
{
    /// <summary>
    /// A library is loaded at the first call into it, so a missing one throws DllNotFoundException
    /// there, which the reader catches separately for each.
    /// </summary>
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    public const int MotionNotify = 6, EnterNotify = 7, LeaveNotify = 8, MappingNotify = 34, GenericEvent = 35;
    public const int MappingPointer = 2;
    /// <summary>
    /// Core masks are ready-made bits for XSelectInput.
    /// </summary>
    public const long EnterWindowMask = 1L << 4, LeaveWindowMask = 1L << 5, PointerMotionMask = 1L << 6;
    /// <summary>
    /// These are event numbers, not bits: 17 becomes byte 2, bit 1 of an XIEventMask.
    /// </summary>
    public const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XI_RawMotion = 17;
    public const int XIAllMasterDevices = 1;
    public const nuint XA_CARDINAL = 6;

    /// <summary>
    /// A union: the views overlap at offset 0, so read Type first. XNextEvent writes a whole event
    /// here, hence the full 192 bytes (24 longs).
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(0)] public XPointerEvent Pointer;
        [FieldOffset(0)] public XGenericEventCookie Cookie;
        /// <summary>MappingNotify: which mapping changed.</summary>
        [FieldOffset(40)] public int MappingRequest;
    }

    /// <summary>The shared head of XMotionEvent and XCrossingEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XPointerEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window, Root, Subwindow, Time;
        /// <summary>
        /// X and Y are relative to the window, XRoot and YRoot to the root window.
        /// </summary>
        public int X, Y, XRoot, YRoot;
        /// <summary>Motion: the button state; crossing: the mode (normal, grab, ungrab).</summary>
        public int StateOrMode;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension, EvType;
        public uint Cookie;
        /// <summary>
        /// Filled only by a successful XGetEventData; copy what is needed before XFreeEventData.
        /// </summary>
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension, EvType;
        public nuint Time;
        public int DeviceId, SourceId, Detail, Flags;
    }

    /// <summary>The head of XIDeviceInfo.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIDeviceInfo
    {
        /// <summary>
        /// Only the head is declared, so indexing past the first element would use the wrong
        /// stride.
        /// </summary>
        public int DeviceId;
        public byte* Name;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        /// <summary>
        /// Length in bytes, not bits; Mask must stay valid during the XISelectEvents call.
        /// </summary>
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XErrorEvent
    {
        public int Type;
        /// <summary>
        /// Display comes before Serial here, unlike in the event structs.
        /// </summary>
        public IntPtr Display;
        public nuint ResourceId, Serial;
        public byte ErrorCode, RequestCode, MinorCode;
    }

    [LibraryImport(X11)] public static partial IntPtr XOpenDisplay(byte* name);
    [LibraryImport(X11)] public static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] public static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] public static partial int XQueryExtension(IntPtr display, byte* name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] public static partial int XSelectInput(IntPtr display, nuint window, nint mask);
    /// <summary>
    /// XNextEvent blocks on an empty queue, so check for a count above zero first.
    /// </summary>
    [LibraryImport(X11)] public static partial int XPending(IntPtr display);
    [LibraryImport(X11)] public static partial int XNextEvent(IntPtr display, XEvent* ev);
    [LibraryImport(X11)] public static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] public static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    /// <summary>
    /// Waits until the server has handled earlier requests, so their errors have reached the
    /// handler on return.
    /// </summary>
    [LibraryImport(X11)] public static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] public static partial int XFree(void* data);
    [LibraryImport(X11)] public static partial nuint XInternAtom(IntPtr display, byte* name, int onlyIfExists);
    [LibraryImport(X11)] public static partial int XGetPointerMapping(IntPtr display, byte* map, int count);
    [LibraryImport(X11)]
    public static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    /// <summary>
    /// Returns 0 on success, whereas XQueryTree returns 0 on failure. Format 32 items arrive as C
    /// longs, 8 bytes each here; release data with XFree.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(X11)]
    public static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    /// <summary>
    /// The handler is process-wide; the returned previous one is needed to forward errors and
    /// restore it.
    /// </summary>
    [LibraryImport(X11)] public static partial IntPtr XSetErrorHandler(IntPtr handler);

    /// <summary>
    /// The versions go in as the client's and come back as the one the server supports.
    /// </summary>
    [LibraryImport(Xi)] public static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] public static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
    [LibraryImport(Xi)] public static partial XIDeviceInfo* XIQueryDevice(IntPtr display, int deviceId, out int count);
    [LibraryImport(Xi)] public static partial void XIFreeDeviceInfo(XIDeviceInfo* info);
}
