using static Emberveil.Engine.X11Native;

namespace Emberveil.Engine;

/// <summary>
/// Reads the pointer buttons' presses and releases from the X server on a connection of its own. Raw button
/// events on the root window are delivered to every client that asks, so the window library's own connection
/// keeps all of its events (button events on the game window could be taken from it). Raw events name the
/// physical button, so the pointer mapping (e.g. left-handed) is applied here as the server applies it for the
/// window.
/// </summary>
sealed unsafe class X11ButtonEvents : IButtonEvents
{
    /// <summary>Enough for any real frame; the rest stay queued for the next read.</summary>
    const int MaxEventsPerRead = 4096;

    readonly byte[] _mapping = new byte[256];
    readonly int _opcode;
    nint _display;
    int _mapped;

    X11ButtonEvents(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        ReadMapping();
    }

    /// <summary>
    /// The reader, or <see cref="NoButtonEvents"/> off X11 or where the server lacks XInput 2.1 (before it, raw
    /// events stop while another client grabs the pointer, and the window grabs it on every press).
    /// </summary>
    public static IButtonEvents Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return new NoButtonEvents();
        nint display = 0;
        try
        {
            display = XOpenDisplay(null);
            if (display == 0) return new NoButtonEvents();
            if (SelectRawButtons(display) is int opcode) return new X11ButtonEvents(display, opcode);
            EngineLog.Info("the X server has no XInput 2.1: a press and release within one frame is not seen");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Info("no X input library (" + e.Message + "): a press and release within one frame is not seen");
        }
        if (display != 0) XCloseDisplay(display);
        return new NoButtonEvents();
    }

    /// <summary>Asks for the raw button events; the extension's opcode, or none without XInput 2.1.</summary>
    static int? SelectRawButtons(nint display)
    {
        if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) return null;
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return null;
        byte* mask = stackalloc byte[3]; // zeroed
        mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var selection = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = mask };
        XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
        XFlush(display);
        return opcode;
    }

    public void Read(List<ButtonEvent> into)
    {
        if (_display == 0) return;
        Event ev;
        for (int n = 0; n < MaxEventsPerRead && XPending(_display) > 0; n++)
        {
            XNextEvent(_display, &ev);
            if (ev.Type == MappingNotify && ((MappingEvent*)&ev)->Request == MappingPointer) ReadMapping();
            else if (ev.Type == GenericEvent) ReadRaw((GenericEventCookie*)&ev, into);
        }
    }

    void ReadRaw(GenericEventCookie* cookie, List<ButtonEvent> into)
    {
        if (cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0) return;
        try
        {
            bool press = cookie->EventType == XIRawButtonPress;
            if (!press && cookie->EventType != XIRawButtonRelease) return;
            if (EngineButton(((RawEvent*)cookie->Data)->Detail) is int button) into.Add(new ButtonEvent(button, press));
        }
        finally { XFreeEventData(_display, cookie); }
    }

    /// <summary>X buttons 1, 2, 3 after the mapping are left, middle, right; the wheel (4-7) comes from the window.</summary>
    int? EngineButton(int physical)
    {
        int logical = physical >= 1 && physical <= _mapped ? _mapping[physical - 1] : physical;
        return logical switch { 1 => 0, 2 => 2, 3 => 1, _ => null };
    }

    void ReadMapping()
    {
        fixed (byte* map = _mapping) _mapped = Math.Clamp(XGetPointerMapping(_display, map, _mapping.Length), 0, _mapping.Length);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }
}
