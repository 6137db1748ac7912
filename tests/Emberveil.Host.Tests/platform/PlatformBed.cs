/*
 * Prepares a host in which platform calls can be observed from outside. The constructor gives it a
 * fresh preference folder, settings, a reset of static platform state, a scripted pointer and a
 * Lua recorder; derived tests then act through Wrapper, Local, Click and TypeInto. Script
 * callbacks are appended to a Lua table that ScriptsSaw reads back as one string, and Shown finds
 * open windows by template name.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Emberveil.UI;

namespace Emberveil.Host.Tests.Platform;

/// <summary>
/// A host on the desktop's platform services: its own preference folder, the real script runtime recording the
/// sign-in and payment answers, and a scripted pointer for the dialogs.
/// </summary>
public abstract class PlatformBed : HostTestBase
{
    protected const string SignKey = "k3y9zq";
    protected const string ProjectCode = "emberveil";
    /// <summary>
    /// A new name per test instance keeps stored credentials and key files from leaking between
    /// tests.
    /// </summary>
    protected readonly string DataFolder = Path.Combine(Path.GetTempPath(), "emberveil-platform-" + Guid.NewGuid().ToString("N"));
    protected readonly ScriptedUiInput Pointer = new();

    /// <summary>
    /// Replaces the script functions that the host calls with ones that note their arguments. The
    /// sign-in entry ends with the token's length in place of the token, and entries are joined by
    /// "|" in order of arrival.
    /// </summary>
    const string Recorder = @"
        seen = {}
        GameCallLuaUtils = {}
        function GameCallLuaUtils.OnVantorSignInCNAck(code, token, uid, loginType) seen[#seen + 1] = 'signin ' .. code .. ' ' .. uid .. ' ' .. loginType .. ' ' .. #token end
        function GameCallLuaUtils.VantorCNPayAck(code, msg) seen[#seen + 1] = 'pay ' .. code .. ' ' .. tostring(msg) end
        function GameCallLuaUtils.ShowExitPop() seen[#seen + 1] = 'exitpop' end
        function last() return table.concat(seen, '|') end";

    /// <summary>
    /// Extra settings follow the two payment ones. The static fields are reset here because they
    /// outlive a test, and one left set would change the next.
    /// </summary>
    protected PlatformBed(PlatformType type = PlatformType.Local, params (string, string)[] settings)
    {
        Directory.CreateDirectory(DataFolder);
        Application.PersistentDataPath = DataFolder;
        AppConfig.FromValues(new[] { ("LocalPaySignKey", SignKey), ("LocalPayProjectCode", ProjectCode) }.Concat(settings).ToArray()).Apply();
        PlatformSdk.PlatformType = type;
        PlatformLocal.TestPlatformName = "";
        LocalAccount.Account = LocalAccount.Passwords = "";
        UiInputs.Source = Pointer;
        UiRoot.Instance.SetContentScaleFactor(1334, 750);
        LuaManager.Instance!.LuaState!.DoString(Recorder, "recorder");
    }

    protected string ScriptsSaw() => LuaManager.Instance!.LuaState!.CallFunction("last")?[0] as string ?? "";

    protected static SDKMarlowGame2 Wrapper => SDKMarlowGame2.Instance!;

    protected static PlatformLocal Local => (PlatformLocal)PlatformSdk.GetInstance();

    /// <summary>The shown windows of the UI root named after a template.</summary>
    protected static UiWindow[] Shown(string template) =>
        UiRoot.Instance.Children.OfType<UiWindow>().Where(w => w.ContentPane?.Name == template).ToArray();

    protected void Click(UiObject target)
    {
        // centre of the target in screen pixels, from the chain of parent offsets
        float x = target.Width / 2, y = target.Height / 2;
        // Offsets are summed up to the root: a button 100 wide at x 20 in a window at x 300 is hit
        // at 50 + 20 + 300 = 370, then multiplied by the scale.
        for (UiObject? o = target; o != null && o is not UiRoot; o = o.Parent) { x += o.X; y += o.Y; }
        float scale = UiRoot.Instance.ScaleFactor;
        Pointer.Click(x * scale, y * scale);
        // Waits, for at most 20 frames, until the queued pointer events are used up; the extra
        // frame lets their effects settle.
        Engine.Engine.StepUntil(() => Pointer.Pending == 0, 20);
        Engine.Engine.Step();
    }

    protected void TypeInto(UiInputField field, string text)
    {
        // The click gives the field the focus, which the typed text needs to reach it.
        Click(field);
        Pointer.Type(text).Submit();
        Engine.Engine.StepUntil(() => Pointer.Pending == 0, 20);
        Engine.Engine.Step();
    }

    /// <summary>
    /// Saves first, since values may still be in memory only and the file would be out of date.
    /// </summary>
    protected static string PreferenceFileText() { Preferences.Save(); return File.ReadAllText(Preferences.FilePath); }

    public override void Dispose()
    {
        // The host is shut down before its folder is deleted. A file still in use leaves the
        // folder behind without failing the test.
        base.Dispose();
        PlatformSdk.PlatformType = PlatformType.Android;
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
