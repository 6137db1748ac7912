using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>
/// The desktop window through raylib: keyboard and mouse, the render pass, the GUI pass, screenshots and the
/// sound device. Frame pacing stays with the engine's clock, so raylib's own frame limiter is left off.
/// </summary>
public sealed class RaylibBackend : IDisplayBackend, IAudioProvider, IScreenCapture
{
    static bool _silenceReported;
    static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    const int MouseButtons = 3;

    readonly RaylibDrawing _drawing = new();
    readonly RaylibRenderer3D _renderer = new();
    readonly List<ScreenshotRequest> _captures = new();
    readonly bool[] _realKeys = new bool[512];
    readonly bool[] _realButtons = new bool[MouseButtons];
    readonly List<ButtonEvent> _buttonEvents = new();
    readonly MissedClicks _missedClicks = new(MouseButtons);
    IButtonEvents _buttonReader = new NoButtonEvents();
    readonly SilentAudio _silent = new();
    Vector2 _realPointer = new(float.NaN);
    RaylibAudio? _audio;
    bool _focused = true;

    /// <summary>True between opening and closing the window (GPU resources are only valid then).</summary>
    public static bool IsWindowOpen { get; private set; }

    /// <summary>Counts windows opened; GPU handles from an earlier window are uploaded again.</summary>
    public static int WindowGeneration { get; private set; }

    public bool Resizable { get; init; } = true;

    public bool IsHeadless => false;
    public bool CloseRequested { get; private set; }
    public IDrawing2D Drawing => _drawing;
    public IRenderer3D Renderer3D => _renderer;
    public IAudioOutput Audio => (IAudioOutput?)_audio ?? _silent;

    /// <summary>Whether the process can show a window at all (a display server is reachable).</summary>
    public static bool DisplayAvailable =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public void Open(string title, int width, int height)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint;
        if (Resizable) flags |= ConfigFlags.ResizableWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        IsWindowOpen = true;
        WindowGeneration++;
        RL.SetExitKey(KeyboardKey.Null); // escape is a key like any other; closing is the window's job
        RL.SetWindowMinSize(320, 180);
        _buttonReader = X11ButtonEvents.Open();

        // without any sound hardware or sound server there is nothing to probe: the audio library's probing of an
        // empty sound system is only noise and native risk
        if (SoundSystemPresent()) RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) _audio = new RaylibAudio();
        else if (!_silenceReported)
        {
            _silenceReported = true; // once per process, however often a window opens
            EngineLog.Warning("no sound device: running silently");
        }
    }

    /// <summary>False on Linux when there is neither a sound device nor a sound server to talk to.</summary>
    static bool SoundSystemPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void BeginFrame()
    {
        Input.NewFrame();
        ReadDevices();
        ScriptedInput.ApplyFrame();
        CloseRequested = RL.WindowShouldClose();
        bool focused = RL.IsWindowFocused();
        if (focused != _focused) { _focused = focused; Engine.SetFocus(focused); }
        _audio?.Update();
    }

    /// <summary>Feeds only what changed on the devices, so scripted input is not overwritten by idle devices.</summary>
    void ReadDevices()
    {
        var pointer = RL.GetMousePosition();
        if (pointer != _realPointer) { _realPointer = pointer; Input.SetPointer(pointer); }
        foreach (var key in Keys)
        {
            bool down = RL.IsKeyDown((KeyboardKey)(int)key);
            if (down != _realKeys[(int)key]) { _realKeys[(int)key] = down; Input.SetKey(key, down); }
        }
        ReadButtons();
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(wheel);
        var typed = new System.Text.StringBuilder();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) Input.AddTyped(typed.ToString());
    }

    /// <summary>
    /// The buttons' state once a frame, plus any whole click the state missed (pressed and released between two
    /// frames): that click goes down and up in this frame, which the GUI and the UI both take as a click.
    /// </summary>
    void ReadButtons()
    {
        Span<bool> held = stackalloc bool[MouseButtons], missed = stackalloc bool[MouseButtons];
        for (int b = 0; b < MouseButtons; b++) held[b] = RL.IsMouseButtonDown((MouseButton)b);
        FindMissedClicks(held, missed);
        for (int b = 0; b < MouseButtons; b++)
        {
            if (held[b] != _realButtons[b]) { _realButtons[b] = held[b]; Input.SetMouseButton(b, held[b]); }
            else if (missed[b]) { Input.SetMouseButton(b, true); Input.SetMouseButton(b, false); }
        }
    }

    void FindMissedClicks(ReadOnlySpan<bool> held, Span<bool> missed)
    {
        _buttonEvents.Clear();
        try { _buttonReader.Read(_buttonEvents); }
        catch (Exception e)
        {
            // the frame goes on with the sampled state alone
            EngineLog.Warning("button events stopped: " + e.Message);
            CloseButtonReader();
        }
        _missedClicks.Find(_buttonEvents, _realButtons, held, RL.IsCursorOnScreen(), missed);
    }

    void CloseButtonReader()
    {
        try { _buttonReader.Dispose(); }
        finally { _buttonReader = new NoButtonEvents(); }
    }

    public void Render(Action guiPass)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RenderPipeline.RenderAll(_renderer);
        try { guiPass(); }
        finally
        {
            _drawing.EndFrame();
            Rlgl.DrawRenderBatchActive();
            SaveCaptures();
            RL.EndDrawing();
        }
    }

    public void Enqueue(ScreenshotRequest request) => _captures.Add(request);

    /// <summary>Reads the finished frame back before it is shown; raylib's own screenshot call drops folders from the path.</summary>
    void SaveCaptures()
    {
        if (_captures.Count == 0) return;
        var image = RL.LoadImageFromScreen();
        try
        {
            foreach (var request in _captures)
            {
                bool ok = false;
                try
                {
                    var folder = Path.GetDirectoryName(request.Path);
                    if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                    ok = RL.ExportImage(image, request.Path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning("screenshot failed: " + e.Message); }
                if (!ok) EngineLog.Warning("screenshot could not be saved: " + request.Path);
                request.Complete(ok);
            }
        }
        finally
        {
            RL.UnloadImage(image);
            _captures.Clear();
        }
    }

    public void Dispose()
    {
        if (!IsWindowOpen) return;
        foreach (var r in _captures) r.Complete(false);
        _captures.Clear();
        if (_audio != null) { _audio.StopAll(); _audio = null; }
        if (RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
        _drawing.Dispose();
        _renderer.Dispose();
        CloseButtonReader();
        IsWindowOpen = false;
        RL.CloseWindow();
    }
}
