/*
 * Plays the first sign-in, a payment and a second start through the real player process, with
 * presses and typed text given on the command line. The test writes the shipped settings to a file
 * of its own with the ports replaced, and `Run` uses that file and one data folder for both
 * starts. What the first start stores therefore decides whether the second shows the login dialog.
 * At the end the output, the summaries and the stored preferences are searched for secrets.
 */
using Emberveil.DevServices;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The desktop's sign-in and payment as a new user tries them from the sample menu: the shipped settings (ports made
/// free), the embedded payment stand-in, the login dialog on the first start and none on the next.
/// </summary>
public sealed class DesktopPlatformTests : IDisposable
{
    const string Password = "pa55-walk-7Q";
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberveil-e2e-platform-" + Guid.NewGuid().ToString("N")[..12]);
    string _webSocketUrl = "";

    PlayerRun Run(string config, params string[] presses)
    {
        // The data folder stays the same between starts, but each start gets its own summary file,
        // so the second cannot overwrite the first.
        string summary = Path.Combine(_root, "summary-" + Guid.NewGuid().ToString("N")[..6] + ".json");
        var args = new List<string> { PlayerBuild.Dll, "--headless", "--data-dir", Path.Combine(_root, "data"),
            "--config", config, "--answer", "confirm", "--exit-after", "pressed", "--summary", summary, "--ws-url", _webSocketUrl };
        args.AddRange(presses);
        return PlayerRun.Run(args.ToArray(), summary, dllGiven: true);
    }

    [Fact]
    public void The_first_sign_in_asks_for_credentials_the_next_start_does_not_and_the_pay_button_pays_the_stand_in()
    {
        Assert.True(PlayerBuild.Folder != null, "the player's build output (with DevContent/) was not found");
        Directory.CreateDirectory(_root);
        // every stand-in on a port of this test's own, so that runs side by side never meet
        var ports = FreePorts.StandIns.Take();
        // Goes to the player as `--ws-url`, not through the settings file, so it must be set
        // before the first `Run`.
        _webSocketUrl = ports.WebSocketUrl;
        int content = ports.Content, account = ports.Account, pay = ports.Pay;
        var config = PlayerBuild.ShippedSettings();
        ports.ApplyTo(config);
        config["ContentServicePort"] = content;
        config["AccountServerPort"] = account;
        // The gate has the same port as the account server here.
        config["GateServerPort"] = account;
        config["LocalPayUrl"] = $"http://127.0.0.1:{pay}/pay";
        // Kept for the search at the end: the payment is signed with this key, and it must not
        // appear in what the player prints.
        string signKey = config["LocalPaySignKey"]!.GetValue<string>();
        string file = Path.Combine(_root, "appconfig.json");
        File.WriteAllText(file, config.ToJsonString());

        // The order is that of a user: the sign-in button opens the dialog, the two fields are
        // filled, BtnLogin submits them, and the payment follows.
        var first = Run(file, "--press", "btn_signin", "--type", "AccountField=hero", "--type", "PasswordField=" + Password, "--press", "BtnLogin", "--press", "btn_pay");

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains($"dev services: payment service stand-in on 127.0.0.1:{pay}", first.Output);
        Assert.Contains("PlatformLocal: the login dialog is shown", first.Output);
        Assert.Contains("dev services: pay: order order-1 paid (product gem_60)", first.Output);
        Assert.Equal(["btn_signin", "AccountField", "PasswordField", "BtnLogin", "btn_pay"], first.Pressed);
        var lines = first.GameLines;
        Assert.Contains("signed in: code 0, user hero, token received", lines);
        Assert.Contains("paid: code 1 success", lines);

        var second = Run(file, "--press", "btn_signin");

        Assert.True(second.ExitCode == 0, second.ToString());
        // The same account is signed in without a dialog, so the sign-in must have come from what
        // the first start left in the data folder.
        Assert.DoesNotContain("PlatformLocal: the login dialog is shown", second.Output);
        Assert.Contains("signed in: code 0, user hero, token received", second.GameLines);

        foreach (var run in new[] { first, second })
        {
            string all = run.Output + run.Summary.ToJsonString();
            Assert.DoesNotContain(Password, all);
            Assert.DoesNotContain(signKey, all);
        }
        // The preferences must hold no plain password, though they outlive the first run. Reading
        // the file also fails the test if it was not written.
        Assert.DoesNotContain(Password, File.ReadAllText(Path.Combine(_root, "data", "prefs.json")));
    }

    public void Dispose()
    {
        // The folder does not exist when the check of the build output fails first. That exception
        // is an `IOException` too, so it does not hide the real failure.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
