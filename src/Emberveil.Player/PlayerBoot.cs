using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Player;

using Engine = Emberveil.Engine.Engine;

/// <summary>Opens the window (or none), boots the engine with the first scene and runs the frame loop.</summary>
public static class PlayerBoot
{
    /// <summary>The product's name: the window title, and the name of its per-user and temporary folders.</summary>
    public const string ProductName = "Emberveil";
    public const string WindowTitle = ProductName;
    public const int WindowWidth = 1334, WindowHeight = 750;

    public static int Run(PlayerOptions options)
    {
        // a broken settings file would run the player on defaults nobody chose: a misuse like a bad option
        if (PlayerSetup.Apply(options) is { } settingsError)
        {
            Console.Error.WriteLine(settingsError);
            return 2;
        }
        if (SdkSimulation.Unavailable(options) is { } missing)
        {
            Console.Error.WriteLine(missing);
            return 2;
        }
        HostWiring.Install();
        // the editor variant's data folder sits in the project, which a log file would only clutter
        using var logFile = HostLogFile.Open(options.Editor ? null : DataFolders.DataPath);
        using var devServices = options.NoDevServices || options.PreviewUi != null || options.MapEditor ? null : DevServicesHost.StartMissing(DevServicesHost.DefaultContentFolder, options.WebSocketUrl);
        IDisplayBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend { Resizable = true };
        if (!options.Headless && !RaylibBackend.DisplayAvailable)
        {
            EngineLog.Error("no display to open a window on; run with --headless, or under xvfb-run");
            return 1;
        }
        try { backend.Open(WindowTitle, WindowWidth, WindowHeight); }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(e.Message + "; run with --headless to play without a window");
            return 1;
        }

        IClock clock = options.ManualFrameSeconds is double seconds ? new ManualClock(seconds) : new RealClock();
        Engine.Boot(backend, clock);
        using var debugger = options.DebugPort is int debugPort ? ScriptDebugHost.Start(debugPort, options.DebugWait, options.Editor) : null;
        LaunchAutomation? automation = null;
        var termination = new PlayerTermination(() =>
        {
            automation?.Finish("terminated");
            return automation?.ExitStatus ?? 0;
        });
        // Ctrl+C and a termination request (a CI job's timeout, a service manager) end the loop after the current
        // frame, with the usual quit notifications and the summary, even while a script call runs
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; termination.Request(); };
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM,
            context => { context.Cancel = true; termination.Request(); });
        // a stand-in the player found running may go away under it: the next retry then gets one of ours
        if (devServices is { AdoptedAny: true }) StandInWatch.Install(devServices);
        SdkSimulation.Install(options);
        if (FirstScene.Load(options) is { } failure)
        {
            // nothing to show: a window left black would only look like a hang
            EngineLog.Error(failure);
            Engine.Shutdown();
            termination.Completed();
            return 1;
        }
        automation = LaunchAutomation.Install(options);
        var profile = FrameProfileRecording.Install(options);
        if (options.PressButton is string button && options.PressEvery is double every)
            ButtonRepeater.Install(button, every, () => automation.Recorder?.ScriptsStarted == true);
        int frames = Engine.Run(options.MaxFrames ?? int.MaxValue);
        automation.Finish(termination.Requested ? "terminated" : null);
        profile?.Finish();
        Engine.Shutdown();
        EngineLog.Info($"player stopped after {frames} frames");
        termination.Completed();
        return automation.ExitStatus;
    }
}
