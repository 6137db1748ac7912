/*
 * Builds the loading screen from its UI package, shows the launch's prompts and error windows, and
 * takes everything down again. Show fills the control fields that the other methods use, and a
 * control missing from the layout stays null and is skipped. Button handlers never set the
 * launch's state: they send a resume message, of which GameManager accepts only DownloadVersions
 * and DownloadZip. errorPop holds the one open error window, and Remove releases UI, package and
 * bundles in that order.
 */
using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

public partial class Preloading
{
    /// <summary>
    /// Relative to Util.AppContentPath(), and also the name that GetHeadOffset takes, so one string
    /// must serve both.
    /// </summary>
    const string DescriptionBundle = "ui/loading_fui.emberveil";
    const string AtlasBundle = "ui/loading_atlas.emberveil";
    const string ProjectFolder = "Assets/Emberveil/UI/loading";

    /// <summary>Adds the "loading" package, shows its screen on the scene's first UI panel and resets it.</summary>
    void Show()
    {
        if (!AddPackage()) return;
        PreloadingTextConst.Init();
        panel = SceneObject.FindComponentOfType<UiPanel>();
        if (panel == null)
        {
            // a scene without a UI panel still gets its loading screen
            panel = new SceneObject("UIPanel").AddComponent<UiPanel>();
        }
        screen = panel.SetContent(PackageName, "Preloading");
        if (screen == null)
        {
            DebugEx.LogError("loading screen component missing in package " + PackageName);
            return;
        }
        mainPb = screen.GetChild<UiProgressBar>("progressBar");
        if (mainPb != null)
        {
            // One unit is a tenth of a percent, the scale PercentText expects: 505 of 1000 reads
            // "50.5%".
            mainPb.Max = 1000;
            mainPb.Value = 0;
            textField = mainPb.GetChild<UiTextField>("loadingTxt");
            titleCtrl = mainPb.GetController("TitleType");
            doneTextField = mainPb.GetChild<UiTextField>("doneTxt");
        }
        com_tip = screen.GetChild<UiComponent>("com_tip");
        if (com_tip != null) com_tip.Visible = false;
        if (textField != null) textField.Text = "0%";
        bg_cn = screen.GetChild<UiImage>("bg_cn");
        bg_na = screen.GetChild<UiImage>("bg_na");
        FitBackgrounds();
        var nation = screen.GetController("nationCtrl");
        if (nation != null) nation.SelectedIndex = 0;
        var root = UiRoot.Instance;
        // Splits the leftover space evenly; a screen larger than the root gets a negative offset,
        // so 1500 in a width of 1334 starts at -83.
        screen.SetPosition((root.Width - screen.Width) / 2, (root.Height - screen.Height) / 2);
        SetTitle(LoadingStatus.Extract);
    }

    /// <summary>
    /// A package that is already loaded is reused; otherwise it comes from the project folder in
    /// asset path mode, or from the two bundles.
    /// </summary>
    bool AddPackage()
    {
        if (UiPackage.GetByName(PackageName) != null) return true;
        if (AppConst.AssetPathMode)
        {
            // The trailing separator must go first: GetDirectoryName turns "/game/Assets/" into
            // "/game/Assets", but "/game/Assets" into the wanted "/game".
            string project = Path.GetDirectoryName(Application.DataPath.TrimEnd('/', '\\')) ?? ".";
            return UiPackage.AddPackage(Path.Combine(project, ProjectFolder)) != null;
        }
        bundleDes = AssetBundle.LoadFromFile(Util.AppContentPath() + DescriptionBundle, AssetBundleEncryption.GetHeadOffset(DescriptionBundle));
        bundleRes = AssetBundle.LoadFromFile(Util.AppContentPath() + AtlasBundle, AssetBundleEncryption.GetHeadOffset(AtlasBundle));
        if (UiPackage.AddPackage(bundleDes, bundleRes) != null) return true;
        DebugEx.LogError("loading screen package could not be added");
        return false;
    }

    void FitBackgrounds()
    {
        var drawing = Engine.Engine.Backend.Drawing;
        foreach (var image in new[] { bg_cn, bg_na })
        {
            if (image == null) continue;
            // A 2400x1000 screen has ratio 2.4, so the image becomes 1800x1125; between the two
            // ratio limits it keeps its size.
            var (w, h) = FitBackground(image.Width, image.Height, drawing.ScreenWidth, drawing.ScreenHeight);
            image.SetSize(w, h);
        }
    }

    /// <summary>Takes the screen away once the scripts are running: only while the package is loaded.</summary>
    void Remove()
    {
        // The package doubles as the "still shown" mark, so a second call ends here.
        if (UiPackage.GetByName(PackageName) == null) return;
        panel?.DisposeUi();
        CloseErrorPop();
        RemoveMessage(this, viewCommands);
        UiPackage.RemovePackage(PackageName);
        // Unload(true) also destroys the assets loaded from the bundle, so the UI and the package
        // that use them have to be gone by now.
        bundleDes?.Unload(true);
        bundleRes?.Unload(true);
        bundleDes = bundleRes = null;
        screen = null;
        mainPb = null;
    }

    void ShowDownloadTips()
    {
        // Without a launch the size is 0, which PromptSize shows as "0.1MB".
        downloadSize = (int)(long)(Launch?.PendingDownloadSize ?? 0);
        if (com_tip == null) return;
        com_tip.Visible = true;
        var size = com_tip.GetChild<UiTextField>("txt_size");
        if (size != null) size.Text = PromptSize(downloadSize);
        com_tip.GetChild("btn_cancal")?.OnClick.Set(Application.Quit);
        com_tip.GetChild("btn_confirm")?.OnClick.Set(() =>
        {
            com_tip.Visible = false;
            Resume(LaunchState.DownloadZip);
        });
    }

    /// <summary>The player's answer goes to the launch as a message; the screen never sets the launch's state.</summary>
    static void Resume(LaunchState state) => AppFacade.instance.SendMessageCommand(LaunchMessages.Resume, state);

    void ShowDownloadError()
    {
        var error = Launch?.UpdateError ?? UpdateResourceError.None;
        if (error == UpdateResourceError.None) return;
        OpenErrorPop("DownloadErrorTip", () =>
        {
            CloseErrorPop();
            // Reads the error stored when the window opened, because the launch clears its own as
            // the next task starts.
            switch (errorPopError)
            {
                // Resume accepts no extraction state, so a failed extraction can only end the
                // application.
                case UpdateResourceError.ExtractRes:
                    Application.Quit();
                    break;
                case UpdateResourceError.DownloadZip:
                // A failed digest check is answered like a failed download: the archives are
                // requested again.
                case UpdateResourceError.ZipMd5:
                    ResetProgressText();
                    Resume(LaunchState.DownloadZip);
                    break;
                case UpdateResourceError.DownloadVersions:
                    ResetProgressText();
                    Resume(LaunchState.DownloadVersions);
                    break;
            }
        });
        errorPopError = error;
    }

    /// <summary>
    /// The handler neither closes the window nor resumes the launch, so the launch stays idle and
    /// the button can be pressed again.
    /// </summary>
    void ShowVersionError() => OpenErrorPop("VersionErrorTip", () => SDKManager.Instance?.LaunchAppDetail());

    void ShowUnzipError() => OpenErrorPop("UnZipErrorTip", () =>
    {
        CloseErrorPop();
        ResetProgressText();
        // Goes back to the version list rather than the archives, so the version check runs again
        // before another download.
        Resume(LaunchState.DownloadVersions);
    });

    void ShowPatchError(string text)
    {
        var content = OpenErrorPop("DownloadPatchErrorTip", () =>
        {
            CloseErrorPop();
            Resume(LaunchState.DownloadVersions);
        });
        // The content is null when the package lacks the window; the text is then dropped, and
        // OpenErrorPop has already logged it.
        var label = content?.GetChild<UiTextField>("content");
        if (label != null) label.Text = text;
    }

    /// <summary>Closes any open window, then shows the named one centred with its confirm action.</summary>
    UiComponent? OpenErrorPop(string contentName, Action onConfirm)
    {
        // Closing first keeps errorPop from losing track of a live window; the old one goes even
        // if the new one cannot be created.
        CloseErrorPop();
        var content = UiPackage.CreateObject(PackageName, contentName) as UiComponent;
        if (content == null)
        {
            DebugEx.LogError("error window missing in package " + PackageName + ": " + contentName);
            return null;
        }
        content.GetChild("btn_confirm")?.OnClick.Set(onConfirm);
        errorPop = new UiWindow { ContentPane = content, Modal = true };
        errorPop.CenterOn(UiRoot.Instance);
        errorPop.Show();
        return content;
    }

    void CloseErrorPop()
    {
        // Does nothing when no window is open, so callers need no check.
        errorPop?.Hide();
        errorPop?.Dispose();
        errorPop = null;
    }

    /// <summary>The error window on screen, if any (tests and the headless answerer press its button).</summary>
    public UiComponent? ErrorPopContent => errorPop?.ContentPane;

    /// <summary>
    /// Remove clears screen but not com_tip, so the second test keeps a removed screen from still
    /// reporting its prompt.
    /// </summary>
    public bool IsDownloadPromptShown => com_tip?.Visible == true && screen != null;
}
