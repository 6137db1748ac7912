/*
 * Builds modal dialogs in code and hands them out by name. Instantiate looks the name up in a
 * table of builder methods; a builder makes a pane with its background, adds labels, inputs and
 * buttons at fixed positions, and finally wraps the pane in a centred window. Callers find the
 * controls by their Name, so those strings are as much a contract as the template names. Nothing
 * built is kept, so each window belongs to its caller.
 */
using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// The platform layer's dialog templates by name, built with the UI toolkit: "pfb_LocalAccount" (two inputs and the
/// login and cancel buttons) and "pfb_AlertOk" (a child "Text" and a child "Btn"). A small named lookup of our own
/// until the engine's built-in resources carry them.
/// </summary>
public static class PlatformTemplates
{
    public const string LocalAccount = "pfb_LocalAccount";
    public const string AlertOk = "pfb_AlertOk";

    /// <summary>
    /// Ordinal comparison makes names case-sensitive. A new template needs an entry here as well as
    /// its builder method.
    /// </summary>
    static readonly Dictionary<string, Func<UiWindow>> Builders = new(StringComparer.Ordinal)
    {
        [LocalAccount] = BuildLocalAccount,
        [AlertOk] = BuildAlertOk,
    };

    static readonly Color32 Panel = new(40, 44, 60, 240), Accent = new(200, 90, 40, 255), Field = new(250, 250, 252, 255);

    /// <summary>A fresh window of the named template, not shown yet; none (logged) for an unknown name.</summary>
    public static UiWindow? Instantiate(string name)
    {
        if (Builders.TryGetValue(name, out var build)) return build();
        DebugEx.LogError("no dialog template " + name);
        return null;
    }

    /// <summary>
    /// The pane is 520 wide: the buttons span 70 to 250 and 270 to 450, leaving 70 on both sides
    /// and 20 between them. Labels end at 120 and the input boxes start at 130.
    /// </summary>
    static UiWindow BuildLocalAccount()
    {
        var pane = Pane(LocalAccount, 520, 330);
        pane.AddChild(Label("title", "本地登录", 28, 0, 20, 520, 40));
        pane.AddChild(Label("lblAccount", "账号", 22, 30, 90, 90, 40));
        pane.AddChild(Input("AccountField", "account", false, 130, 86));
        pane.AddChild(Label("lblPassword", "密码", 22, 30, 160, 90, 40));
        pane.AddChild(Input("PasswordField", "password", true, 130, 156));
        pane.AddChild(Button("BtnLogin", "登录", 70, 240));
        pane.AddChild(Button("BtnCancel", "取消", 270, 240));
        return Window(pane);
    }

    static UiWindow BuildAlertOk()
    {
        var pane = Pane(AlertOk, 520, 260);
        // The text starts empty, for the caller to fill in. The button below is centred, as (520 -
        // 180) / 2 = 170.
        var text = Label("Text", "", 24, 30, 30, 460, 130);
        text.VerticalAlign = UiVerticalAlign.Middle;
        pane.AddChild(text);
        pane.AddChild(Button("Btn", "确定", 170, 180));
        return Window(pane);
    }

    static UiWindow Window(UiComponent pane)
    {
        var window = new UiWindow { Modal = true, ContentPane = pane };
        window.CenterOn(UiRoot.Instance);
        return window;
    }

    static UiComponent Pane(string name, float width, float height)
    {
        var pane = new UiComponent { Name = name, Opaque = true };
        pane.SetSize(width, height);
        var background = new UiGraph { Name = "bg", FillColor = Panel };
        background.SetSize(width, height);
        pane.AddChild(background);
        return pane;
    }

    static UiTextField Label(string name, string text, float size, float x, float y, float width, float height)
    {
        var label = new UiTextField { Name = name, Text = text, FontSize = size, Color = new Color32(235, 235, 245, 255), Align = UiAlign.Center };
        label.SetPosition(x, y);
        label.SetSize(width, height);
        return label;
    }

    /// <summary>
    /// The returned box is named name + "Box" and the input inside it carries the plain name, so
    /// "AccountField" is a grandchild of the pane. A margin of 8 on each side turns 350 by 48 into
    /// 334 by 32.
    /// </summary>
    static UiComponent Input(string name, string prompt, bool password, float x, float y)
    {
        var box = new UiComponent { Name = name + "Box" };
        box.SetPosition(x, y);
        box.SetSize(350, 48);
        var background = new UiGraph { FillColor = Field };
        background.SetSize(350, 48);
        box.AddChild(background);
        var input = new UiInputField { Name = name, PromptText = prompt, Password = password, FontSize = 24, MaxLength = 64 };
        input.SetPosition(8, 8);
        input.SetSize(334, 32);
        box.AddChild(input);
        return box;
    }

    static UiButton Button(string name, string title, float x, float y)
    {
        var button = new UiButton { Name = name, Sound = "" };
        button.SetPosition(x, y);
        button.SetSize(180, 56);
        var background = new UiGraph { FillColor = Accent };
        background.SetSize(180, 56);
        button.AddChild(background);
        // The label is 32 high in a button of 56, so an offset of 12 centres it.
        button.AddChild(Label("title", title, 24, 0, 12, 180, 32));
        return button;
    }
}
