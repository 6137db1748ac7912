using System.Runtime.InteropServices;

namespace Emberveil.Engine.Tests.Window;

/// <summary>
/// The X server's test pointer on a connection of its own: moves and button presses reach the windows as a real
/// mouse's do. Each call waits until the server has taken it.
/// </summary>
sealed class FakePointer : IDisposable
{
    const string X11 = "libX11.so.6", XTest = "libXtst.so.6";
    nint _display;

    FakePointer(nint display) => _display = display;

    /// <summary>The pointer on the display the tests run on.</summary>
    public static FakePointer Open()
    {
        nint display = XOpenDisplay(0);
        // a server busy with every other test run's windows may turn a connection away for a moment
        for (int attempt = 1; display == 0 && attempt < 10; attempt++)
        {
            Thread.Sleep(200);
            display = XOpenDisplay(0);
        }
        if (display == 0) throw new InvalidOperationException("cannot connect to the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        if (XTestQueryExtension(display, out _, out _, out _, out _)) return new FakePointer(display);
        XCloseDisplay(display);
        throw new InvalidOperationException("the X server has no test extension");
    }

    /// <summary>Moves to a position on the screen (pixels from its top-left corner).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, false);
    }

    /// <summary>Presses (or releases) an X button: 1 left, 2 middle, 3 right.</summary>
    public void Button(uint button, bool press)
    {
        XTestFakeButtonEvent(_display, button, press, 0);
        XSync(_display, false);
    }

    /// <summary>Presses and releases at once: both reach the server before any window reads either.</summary>
    public void Click(uint button)
    {
        XTestFakeButtonEvent(_display, button, true, 0);
        XTestFakeButtonEvent(_display, button, false, 0);
        XSync(_display, false);
    }

    /// <summary>Swaps the left and right buttons for every client, as a left-handed setting does (or swaps them back).</summary>
    public unsafe void SetLeftHanded(bool leftHanded)
    {
        byte* map = stackalloc byte[256];
        int count = XGetPointerMapping(_display, map, 256);
        if (count < 3) throw new InvalidOperationException("the pointer has fewer than three buttons");
        map[0] = (byte)(leftHanded ? 3 : 1);
        map[2] = (byte)(leftHanded ? 1 : 3);
        if (XSetPointerMapping(_display, map, count) != 0) throw new InvalidOperationException("the pointer mapping is busy");
        XSync(_display, false);
    }

    /// <summary>
    /// Puts a plain window of this connection's own over a part of the screen, as another program's window would
    /// lie over the game's; disposing the pointer takes it away.
    /// </summary>
    public void CoverWith(int x, int y, uint width, uint height)
    {
        nuint window = XCreateSimpleWindow(_display, XDefaultRootWindow(_display), x, y, width, height, 0, 0, 0);
        XMapRaised(_display, window);
        XSync(_display, false);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [DllImport(X11)] static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height,
        uint borderWidth, nuint border, nuint background);
    [DllImport(X11)] static extern int XMapRaised(nint display, nuint window);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport(X11)] static extern unsafe int XGetPointerMapping(nint display, byte* map, int length);
    [DllImport(X11)] static extern unsafe int XSetPointerMapping(nint display, byte* map, int length);
    [DllImport(XTest)] [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(XTest)] static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport(XTest)] static extern int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
