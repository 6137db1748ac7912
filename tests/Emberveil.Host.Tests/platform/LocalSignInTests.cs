/*
 * Drives the desktop sign-in from the wrapper or the menu bridge to the script recorder, with
 * credentials taken from preferences or typed into the login dialog. The name is stored as plain
 * text and the password through ProtectedPreference, which seals it with a key file. A sign-in
 * with both values present answers at once; a missing or unreadable one opens the dialog. Results
 * are read as recorder lines of code, user id, login type and token length, so the token itself is
 * not compared.
 */
using Emberveil.Engine;
using Emberveil.UI;
using Xunit;

namespace Emberveil.Host.Tests.Platform;

/// <summary>The desktop's sign-in through the second channel wrapper: stored credentials, the login dialog and the protected password.</summary>
public class LocalSignInTests : PlatformBed
{
    /// <summary>
    /// Writes the password through the protected route, as a login would; a test that needs a clear
    /// one in the file writes to Preferences itself.
    /// </summary>
    void Store(string name, string password)
    {
        Preferences.SetString(PlatformLocal.LoginName, name);
        ProtectedPreference.Set(PlatformLocal.LoginPasswords, password);
    }

    /// <summary>
    /// Exists once a sign-in has opened it and stays available after it closes, which lets tests
    /// check IsShowing. Reading it earlier throws, so a test fails with a clear message.
    /// </summary>
    LocalAccount Dialog => Local.Dialog ?? throw new InvalidOperationException("no dialog");

    [Fact]
    public void With_stored_credentials_the_menu_sign_in_reaches_the_scripts_within_two_frames()
    {
        Store("hero", "pa55word");
        _ = Wrapper;

        new SDKForWindows().VantorSignIn(false);
        // Stops at the first recorded answer and allows two frames at most, so a slower sign-in
        // leaves the recorder empty and fails below.
        for (int i = 0; i < 2 && ScriptsSaw().Length == 0; i++) Engine.Engine.Step();

        // The parts are code 0, user hero, login type local and a token of 8 characters, the
        // length of "pa55word".
        Assert.Equal("signin 0 hero local 8", ScriptsSaw());
        Assert.Equal("hero", Wrapper.LoginId);
        Assert.Empty(Shown(PlatformTemplates.LocalAccount));
        Assert.Contains(Logged, l => l.Text == "SDKMarlowGame2 Login");
    }

    /// <summary>
    /// Neither value is enough alone: the rows leave out both, the password, and the name.
    /// </summary>
    public static TheoryData<string, string> Missing => new() { { "", "" }, { "hero", "" }, { "", "pa55word" } };

    [Theory, MemberData(nameof(Missing))]
    public void A_missing_name_or_password_shows_the_dialog_instead(string name, string password)
    {
        Store(name, password);
        Wrapper.Login();
        Assert.Single(Shown(PlatformTemplates.LocalAccount));
        Assert.Equal("", ScriptsSaw());
    }

    [Fact]
    public void Typed_values_are_stored_on_login_and_the_next_start_signs_in_without_the_dialog()
    {
        Wrapper.Login();
        TypeInto(Dialog.AccountField, "hero");
        TypeInto(Dialog.PasswordField, "pa55word");
        // Click steps frames until the pointer's queue is empty and one more, so the login has
        // been handled and can be checked without further waiting.
        Click(Dialog.Window.ContentPane!.GetChild("BtnLogin")!);

        Assert.Equal("signin 0 hero local 8", ScriptsSaw());
        Assert.False(Dialog.IsShowing);
        Assert.Equal("hero", Preferences.GetString(PlatformLocal.LoginName));
        Assert.DoesNotContain("pa55word", PreferenceFileText());

        // the next start: a fresh engine over the same preference folder
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        // The new engine must look at the same folder before the login, or it would find no stored
        // credentials and open the dialog.
        Application.PersistentDataPath = DataFolder;
        // The boot brings a new script state without the bed's recorder. This shorter one keeps
        // just code and user id, hence the expected "0 hero" below.
        LuaManager.Instance!.LuaState!.DoString("seen = {} GameCallLuaUtils = {} function GameCallLuaUtils.OnVantorSignInCNAck(c, t, u) seen[#seen + 1] = c .. ' ' .. u end function last() return table.concat(seen, '|') end", "recorder");
        Wrapper.Login();
        Assert.Equal("0 hero", ScriptsSaw());
        Assert.Empty(Shown(PlatformTemplates.LocalAccount));
    }

    [Fact]
    public void Cancel_stores_nothing_and_the_second_showing_reuses_the_dialog_with_the_stored_values()
    {
        // An empty password forces the dialog open while the stored name can still fill its
        // account field.
        Store("hero", "");
        Wrapper.Login();
        var first = Dialog;
        Assert.Equal("hero", first.AccountField.Text);
        // The edit makes the cancel meaningful: had the field been saved, the stored name would no
        // longer be "hero".
        TypeInto(first.AccountField, "-typo");
        Click(first.Window.ContentPane!.GetChild("BtnCancel")!);

        Assert.False(first.IsShowing);
        Assert.Equal("hero", Preferences.GetString(PlatformLocal.LoginName));
        Assert.Equal("", ScriptsSaw());

        // Asks for the dialog a second time. It must be the same object shown in one window, not a
        // second window beside the first.
        Wrapper.SwitchAccount();
        Assert.Same(first, Dialog);
        Assert.Single(Shown(PlatformTemplates.LocalAccount));
    }

    [Fact]
    public void The_password_is_never_clear_in_the_preference_file_and_a_clear_one_is_rewritten()
    {
        Preferences.SetString(PlatformLocal.LoginName, "hero");
        // Bypasses ProtectedPreference to leave a clear password in the file. The check that
        // follows proves the file text would reveal it, which gives the later absence check its
        // worth.
        Preferences.SetString(PlatformLocal.LoginPasswords, "old-clear-pw");
        Assert.Contains("old-clear-pw", PreferenceFileText());

        Wrapper.Login();

        // The clear value was accepted for this sign-in: 12 is the length of "old-clear-pw". The
        // same login then replaced it with a sealed one, which still opens to the same text.
        Assert.Equal("signin 0 hero local 12", ScriptsSaw());
        var stored = Preferences.GetString(PlatformLocal.LoginPasswords);
        Assert.StartsWith(ProtectedPreference.Prefix, stored);
        Assert.DoesNotContain("old-clear-pw", PreferenceFileText());
        Assert.Equal("old-clear-pw", ProtectedPreference.Get(PlatformLocal.LoginPasswords));
        // Unix file modes do not exist on Windows, so the check that the key file is open to its
        // owner alone runs elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ProtectedPreference.KeyFilePath));
    }

    /// <summary>
    /// Damage to the sealed value or to its key file, named so that a failing row tells which kind
    /// it was.
    /// </summary>
    public static TheoryData<string> Spoilers => new() { "flip", "other-key", "no-key", "garbage" };

    [Theory, MemberData(nameof(Spoilers))]
    public void A_password_that_cannot_be_opened_reads_as_empty_so_the_dialog_shows(string how)
    {
        Store("hero", "pa55word");
        var stored = Preferences.GetString(PlatformLocal.LoginPasswords);
        switch (how)
        {
            case "flip":
                // The prefix has to come off before the Base64 can be decoded. Flipping one bit of
                // the last byte leaves a well-formed value of the same length, so the content
                // check must notice it.
                var bytes = Convert.FromBase64String(stored[ProtectedPreference.Prefix.Length..]);
                bytes[^1] ^= 1;
                Preferences.SetString(PlatformLocal.LoginPasswords, ProtectedPreference.Prefix + Convert.ToBase64String(bytes));
                break;
            case "other-key": File.WriteAllBytes(ProtectedPreference.KeyFilePath, new byte[32]); break;
            case "no-key": File.Delete(ProtectedPreference.KeyFilePath); break;
            // Keeps the prefix, so the value is taken as sealed, but "%" is not a Base64 character
            // and decoding fails.
            case "garbage": Preferences.SetString(PlatformLocal.LoginPasswords, ProtectedPreference.Prefix + "%%%"); break;
        }

        Wrapper.Login();

        Assert.Single(Shown(PlatformTemplates.LocalAccount));
        // An empty field together with the open dialog shows that the failure was treated as a
        // missing password and did not throw.
        Assert.Equal("", Dialog.PasswordField.Text);
        Assert.Equal("", ScriptsSaw());
    }

    [Fact]
    public void A_password_sealed_under_one_key_cannot_be_moved_to_another_preference()
    {
        ProtectedPreference.Set("a", "secret");
        // Copies the sealed text as it stands. It opens under "a" but not under "b", so the
        // preference name takes part in the sealing and renaming a preference makes its old value
        // unreadable.
        Preferences.SetString("b", Preferences.GetString("a"));
        Assert.Equal("", ProtectedPreference.Get("b"));
    }

    [Fact]
    public void A_failed_login_reaches_the_scripts_with_minus_one_and_empty_values()
    {
        _ = Wrapper;
        // Two failures are sent: a well-formed answer whose code is "0", and a text that is not
        // JSON. Both become code -1 with empty user id, login type and token, which is why three
        // blanks stand before the length 0.
        Wrapper.Callback!.OnLogin(PlatformJson.Success(PlatformJson.Write(new P_LoginData { code = "0", msg = "refused" })));
        Wrapper.Callback!.OnLogin("not json");
        Assert.Equal("signin -1   0|signin -1   0", ScriptsSaw());
    }

    [Fact]
    public void Without_the_callback_object_the_desktop_logs_the_error_and_drops_answers_until_it_exists()
    {
        Store("hero", "pa55word");
        // Wrapper must not be read before this point, because reading it would create the object
        // whose absence is tested.
        var local = (PlatformLocal)PlatformSdk.Switch(PlatformType.Local);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == "PlatformLocal: cannot find the scene object SDKMarlowGame2");
        local.Login("", "");
        Assert.Contains(Logged, l => l.Text == "local answer OnLogin dropped: no SDKCallback on SDKMarlowGame2 yet");

        // An object of the right name but without the component gives a different message. It is
        // destroyed before Wrapper is read, so that no second object of that name is left to be
        // found.
        var bare = new SceneObject(PlatfomConfig.GameobjectName);
        PlatformSdk.Switch(PlatformType.Local);
        Assert.Contains(Logged, l => l.Text == "PlatformLocal: cannot find the SDKCallback component of SDKMarlowGame2");
        SceneObject.DestroyImmediate(bare);

        _ = Wrapper;
        // The instance made before the callback existed now delivers, so the callback is looked up
        // again when an answer is due. One recorded line also shows that the dropped answer is not
        // replayed.
        local.Login("", "");
        Assert.Equal("signin 0 hero local 8", ScriptsSaw());
    }

    [Fact]
    public void The_password_and_session_appear_in_no_log_line()
    {
        Store("hero", "pa55word-xyz");
        Wrapper.Login();
        // A payment follows the login so that its log lines are searched for the password as well.
        Wrapper.Pay("r", "s", "o1", 600, 60, "p", "p1", "", "1", "role", 1, "0");
        Assert.Equal("signin 0 hero local 12", ScriptsSaw());
        Assert.DoesNotContain("pa55word-xyz", AllLogText());
    }
}
