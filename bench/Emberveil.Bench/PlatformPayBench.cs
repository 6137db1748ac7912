/*
 * Checks that the desktop payment and sign-in do not hold up the frame loop. Run starts a stalled
 * payment service, points the configuration at it and boots a headless engine on the real clock.
 * It signs in with stored credentials, starts a payment and steps frames until the alert window
 * appears or 15 seconds pass. Unlike a bench that only reports, it returns 1 when a target is
 * missed.
 */
using System.Diagnostics;
using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.Host;
using Emberveil.UI;

namespace Emberveil.Bench;

/// <summary>
/// `bench platform-pay`: the desktop's payment against a stalled payment stand-in, frames run on real time until the
/// alert shows (target: no frame longer than 50 ms while it waits), and the frames from the sign-in to the scripts'
/// answer with stored credentials (target: at most two).
/// </summary>
public sealed class PlatformPayBench : IBenchCommand
{
    public const double TargetFrameMs = 50;
    public const int TargetSignInFrames = 2;

    public string Name => "platform-pay";
    public string Description => "longest frame while a payment waits on a stalled stand-in (target <= 50 ms); sign-in frames (target <= 2)";

    public int Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberveil-bench-pay-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        using var pay = new PayService("bench", "bench1") { Stall = true };
        // Must come before the configuration below, which takes the address from the running
        // service.
        pay.Start(0);
        try
        {
            Application.ProductName ??= "Emberveil";
            Application.PersistentDataPath = folder;
            AppConfig.FromValues(("LocalPayUrl", pay.Url), ("LocalPayProjectCode", "bench"), ("LocalPaySignKey", "bench1")).Apply();
            Engine.Engine.Boot(new HeadlessBackend(), new RealClock());
            PlatformSdk.PlatformType = PlatformType.Local;
            UiRoot.Instance.SetContentScaleFactor(1334, 750);

            int signedIn = 0;
            var wrapper = SDKMarlowGame2.Instance!;
            wrapper.Callback!.OnLoginCallback += _ => signedIn = GameClock.FrameCount;
            // Both credentials have to be stored before Login is called, as this measures a
            // sign-in that asks the user for nothing.
            Preferences.SetString(PlatformLocal.LoginName, "bench");
            ProtectedPreference.Set(PlatformLocal.LoginPasswords, "bench-pw");
            int pressed = GameClock.FrameCount;
            wrapper.Login();
            // The loop here steps no frame between the press and this line, so an answer given
            // inside Login counts as 0 frames.
            int signInFrames = signedIn - pressed;

            wrapper.Pay("r", "s", "o1", 600, 60, "p", "p1", "", "1", "role", 1, "0");
            var longest = TimeSpan.Zero;
            int frames = 0;
            var limit = Stopwatch.StartNew();
            // The alert is recognised by the name of its content pane. The time limit ends the
            // loop if it never shows.
            while (!UiRoot.Instance.Children.OfType<UiWindow>().Any(w => w.ContentPane?.Name == PlatformTemplates.AlertOk) && limit.Elapsed < TimeSpan.FromSeconds(15))
            {
                // Only the engine step is timed. The 15 ms sleep that paces the loop lies outside,
                // so it cannot lengthen the longest frame.
                var frame = Stopwatch.StartNew();
                Engine.Engine.Step();
                if (frame.Elapsed > longest) longest = frame.Elapsed;
                frames++;
                Thread.Sleep(15);
            }
            Console.WriteLine($"platform-pay: {frames} frames in {limit.Elapsed.TotalSeconds:F1} s while the payment waited, longest {longest.TotalMilliseconds:F1} ms");
            Console.WriteLine($"platform-pay: sign-in answered {signInFrames} frames after the press");
            // All three conditions must hold. The last one turns a run that reached the time limit
            // without an alert into a failure, however short its frames were.
            bool ok = longest.TotalMilliseconds <= TargetFrameMs && signInFrames <= TargetSignInFrames && limit.Elapsed < TimeSpan.FromSeconds(15);
            Console.WriteLine(ok ? "platform-pay: within target" : "platform-pay: UNDER TARGET");
            return ok ? 0 : 1;
        }
        finally
        {
            Engine.Engine.Shutdown();
            // A folder that cannot be deleted is left behind, so that clean-up does not replace
            // the bench's result with an exception.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
