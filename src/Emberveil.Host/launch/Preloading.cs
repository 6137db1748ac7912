using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// The loading screen, from the first frame until the scripts close it: the phase title, the progress bar with
/// its percentage, the downloaded-size line, the download prompt and the four error windows. The launch talks to
/// it only through messages; the screen reads the launch's status and answers it by one message.
/// </summary>
public partial class Preloading : View
{
    public const string PackageName = "loading";

    public static readonly List<string> viewCommands = new()
    {
        PreloadingMessages.Start, PreloadingMessages.Destroy, PreloadingMessages.ProgressTitle,
        PreloadingMessages.ProgressUpdate, PreloadingMessages.DownloadSize, PreloadingMessages.OpenDownloadTips,
        PreloadingMessages.DownloadErrorTip, PreloadingMessages.VersionErrorTip, PreloadingMessages.UnzipErrorTip,
        PreloadingMessages.DownloadPatchErrorTip,
    };

    public AssetBundle? bundleDes, bundleRes;
    public UiPanel? panel;
    public UiComponent? screen;
    public UiProgressBar? mainPb;
    public UiTextField? textField, doneTextField;
    public UiController? titleCtrl;
    public UiComponent? com_tip;
    public UiImage? bg_cn, bg_na;
    public UiWindow? errorPop;
    public UpdateResourceError errorPopError;

    public int downloadSize = -1;
    public int doneSize = -1;

    static ILaunchStatus? Launch => GameManager.ExistingInstance;

    /// <summary>Creates the view on its own scene object and registers it for its ten messages.</summary>
    public static Preloading Create()
    {
        var holder = new SceneObject("Preloading");
        SceneObject.KeepAlive(holder);
        var view = holder.AddComponent<Preloading>();
        view.RegisterMessage(view, viewCommands);
        return view;
    }

    public override void OnMessage(IMessage message)
    {
        try { Handle(message); }
        catch (Exception e) { DebugEx.LogException(e); }
    }

    void Handle(IMessage message)
    {
        switch (message.Name)
        {
            case PreloadingMessages.Start: Show(); break;
            case PreloadingMessages.Destroy: Remove(); break;
            case PreloadingMessages.ProgressUpdate: SetProgress(ToDouble(message.Body)); break;
            case PreloadingMessages.ProgressTitle: SetTitle(ToStatus(message.Body)); break;
            case PreloadingMessages.DownloadSize:
                doneSize = (int)ToDouble(message.Body);
                RefreshSizeLine();
                break;
            case PreloadingMessages.OpenDownloadTips: ShowDownloadTips(); break;
            case PreloadingMessages.DownloadErrorTip: ShowDownloadError(); break;
            case PreloadingMessages.VersionErrorTip: ShowVersionError(); break;
            case PreloadingMessages.UnzipErrorTip: ShowUnzipError(); break;
            case PreloadingMessages.DownloadPatchErrorTip: ShowPatchError(message.Body?.ToString() ?? ""); break;
        }
    }

    static double ToDouble(object? body) => body switch
    {
        null => 0,
        IConvertible c => c.ToDouble(System.Globalization.CultureInfo.InvariantCulture),
        _ => 0,
    };

    static LoadingStatus ToStatus(object? body) => body is LoadingStatus s ? s : (LoadingStatus)(int)ToDouble(body);

    /// <summary>Bar value = fraction x 1000, rounded half to even, capped at full; then the percentage.</summary>
    public void SetProgress(double fraction)
    {
        if (mainPb == null) return;
        mainPb.Value = ProgressValue(fraction);
        RefreshPercentage();
    }

    public static int ProgressValue(double fraction)
    {
        double scaled = Math.Round(fraction * 1000, MidpointRounding.ToEven);
        return scaled >= 1000 ? 1000 : (int)scaled;
    }

    void RefreshPercentage()
    {
        if (textField != null && mainPb != null) textField.Text = PercentText((int)mainPb.Value);
    }

    public void SetTitle(LoadingStatus status)
    {
        PreloadingTextConst.SetPreloadingStatus(status);
        if (titleCtrl != null && (int)status >= 0 && (int)status < titleCtrl.PageCount) titleCtrl.SelectedIndex = (int)status;
        // the phase's text comes from the code's own table, so every language shows the same wording
        var title = mainPb?.GetChild<UiTextField>("title" + (int)status);
        if (title != null)
        {
            string text = PreloadingTextConst.GetPreloadingText(LanguageManager.Instance?.GetLanguage() ?? EmLanguage.Chs);
            if (text.Length > 0) title.Text = text;
        }
        RefreshSizeLine();
    }

    void RefreshSizeLine()
    {
        if (doneTextField == null) return;
        var state = Launch?.LaunchState ?? LaunchState.None;
        doneTextField.Text = SizeLine(downloadSize, doneSize, state);
    }

    /// <summary>Back to an empty bar: value 0, "0%", no downloaded size.</summary>
    void ResetProgressText()
    {
        if (mainPb != null) mainPb.Value = 0;
        if (textField != null) textField.Text = "0%";
        doneSize = -1;
        if (doneTextField != null) doneTextField.Text = "";
    }
}
