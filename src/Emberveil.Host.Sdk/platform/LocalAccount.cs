using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// The desktop's login dialog, made from the template "pfb_LocalAccount" once and reused. It shows the stored
/// name and password; the login button hides it, stores both (the password protected) and raises
/// <see cref="OnClose"/>; the cancel button only hides it.
/// </summary>
public sealed class LocalAccount
{
#pragma warning disable IDE1006 // field names are the layer's own
    public readonly UiInputField AccountField;
    public readonly UiInputField PasswordField;
    readonly UiButton _btnLogin;
    readonly UiButton _btnCancel;
#pragma warning restore IDE1006
    readonly UiWindow _window;

    public static string Account = "";
    public static string Passwords = "";

    /// <summary>Raised by the login button with the name and the password.</summary>
    public Action<string, string>? OnClose;

    LocalAccount(UiWindow window)
    {
        _window = window;
        var pane = window.ContentPane!;
        AccountField = (UiInputField)pane.GetChildByPath("AccountFieldBox.AccountField")!;
        PasswordField = (UiInputField)pane.GetChildByPath("PasswordFieldBox.PasswordField")!;
        _btnLogin = pane.GetChild<UiButton>("BtnLogin")!;
        _btnCancel = pane.GetChild<UiButton>("BtnCancel")!;
        Start();
    }

    public UiWindow Window => _window;
    public bool IsShowing => _window.IsShowing;

    /// <summary>The dialog from its template; none (logged) when the template is missing.</summary>
    public static LocalAccount? Create() => PlatformTemplates.Instantiate(PlatformTemplates.LocalAccount) is { } window ? new LocalAccount(window) : null;

    public void Show()
    {
        _window.CenterOn(UiRoot.Instance);
        _window.Show();
    }

    void Start()
    {
        AccountField.OnFinishEdit.Add(e => Account = e.Data as string ?? "");
        PasswordField.OnFinishEdit.Add(e => Passwords = e.Data as string ?? "");
        Account = Preferences.GetString(PlatformLocal.LoginName, "");
        Passwords = ProtectedPreference.Get(PlatformLocal.LoginPasswords);
        AccountField.Text = Account;
        PasswordField.Text = Passwords;
        _btnLogin.OnClick.Add(Login);
        _btnCancel.OnClick.Add(_window.Hide);
    }

    void Login()
    {
        _window.Hide();
        Preferences.SetString(PlatformLocal.LoginName, Account);
        ProtectedPreference.Set(PlatformLocal.LoginPasswords, Passwords);
        OnClose?.Invoke(Account, Passwords);
    }
}
