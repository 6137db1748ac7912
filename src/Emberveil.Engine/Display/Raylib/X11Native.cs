/*
 * Declares the native structs, constants and functions through which X11ButtonEvents reads raw
 * button events. The struct fields mirror the C layouts in order and type, since native code fills
 * them and the reader casts an Event pointer to the struct its Type calls for. Moving or resizing
 * a field would make the later ones read wrong memory.
 */
using System.Runtime.InteropServices;

namespace Emberveil.Engine;

/// <summary>The few Xlib and XInput 2 calls the button event reader needs (64-bit and 32-bit layouts alike).</summary>
static unsafe class X11Native
{
    /// <summary>
    /// Loaded at the first call into each; a missing library then throws DllNotFoundException,
    /// which X11ButtonEvents.Open catches.
    /// </summary>
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    public const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
    public const int XIAllMasterDevices = 1, XIRawButtonPress = 15, XIRawButtonRelease = 16;

    /// <summary>An XEvent: a union as large as 24 longs; the event's type comes first.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    public struct Event { [FieldOffset(0)] public int Type; }

    /// <summary>XGenericEventCookie: an extension event whose body <see cref="XGetEventData"/> fetches.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GenericEventCookie
    {
        public int Type;
        /// <summary>
        /// C's unsigned long here is pointer-sized, hence nuint.
        /// </summary>
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        /// <summary>
        /// Valid only between a successful XGetEventData and XFreeEventData.
        /// </summary>
        public void* Data;
    }

    /// <summary>The leading fields of XIRawEvent, up to the button.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        /// <summary>
        /// The physical button number, before the pointer mapping.
        /// </summary>
        public int Detail;
    }

    /// <summary>XMappingEvent: the keyboard or pointer mapping changed.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public int Request;
    }

    /// <summary>
    /// MaskLength counts bytes: event 16 sits in byte 16 &gt;&gt; 3 = 2, so the mask needs 3.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    [DllImport(X11)] public static extern nint XOpenDisplay(byte* name);
    [DllImport(X11)] public static extern int XCloseDisplay(nint display);
    [DllImport(X11)] public static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] public static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] public static extern int XPending(nint display);
    /// <summary>
    /// Waits when the queue is empty, so check XPending first. It writes a full XEvent, so pass an
    /// Event, not a smaller struct.
    /// </summary>
    [DllImport(X11)] public static extern int XNextEvent(nint display, Event* ev);
    /// <summary>
    /// Returns 0 when there is no data to fetch, and then nothing is to be freed.
    /// </summary>
    [DllImport(X11)] public static extern int XGetEventData(nint display, GenericEventCookie* cookie);
    [DllImport(X11)] public static extern void XFreeEventData(nint display, GenericEventCookie* cookie);
    [DllImport(X11)] public static extern int XGetPointerMapping(nint display, byte* map, int length);
    [DllImport(X11)] public static extern int XFlush(nint display);
    /// <summary>
    /// Takes the version the client wants and overwrites it with the one the server offers.
    /// </summary>
    [DllImport(Xi)] public static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] public static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
