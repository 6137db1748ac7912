/*
 * Checks the loading screen on two levels. The first class calls the view's static formatting and
 * layout helpers directly with values. The second builds the real view, drives it with facade
 * messages and pointer clicks, and reads back the controls and the launch state. Its tests work on
 * the launch held by GameManager.Instance, so they set LaunchState to None first where a later
 * change has to be provable, and some disable the launch so that it does not act on the state
 * chosen.
 */
using System.Numerics;
using Emberveil.Engine;
using Emberveil.UI;
using Xunit;

namespace Emberveil.Host.Tests.Launch;

public class PreloadingTextTests
{
    /// <summary>
    /// Units step by 1024: 1023 is still whole bytes, 1536 / 1024 gives 1.5KB, and 3 * 1024^3 =
    /// 3221225472 gives 3.0G. Whole bytes carry no decimal and the largest unit has no B.
    /// </summary>
    [Theory]
    [InlineData(512, "512B")]
    [InlineData(1023, "1023B")]
    [InlineData(1536, "1.5KB")]
    [InlineData(1572864, "1.5MB")]
    [InlineData(3221225472L, "3.0G")]
    public void SizesAreFormattedWithTheirUnit(long bytes, string expected) => Assert.Equal(expected, Preloading.FormatSize(bytes));

    /// <summary>
    /// 20000 bytes are about 0.02MB, so the lower limit of 0.1 applies, as it does for zero.
    /// 5242880 is 5 * 1048576 and is shown as it is.
    /// </summary>
    [Theory]
    [InlineData(20000, "0.1MB")]
    [InlineData(0, "0.1MB")]
    [InlineData(5242880, "5.0MB")]
    public void ThePromptShowsMegabytesAndAtLeastATenth(long bytes, string expected) => Assert.Equal(expected, Preloading.PromptSize(bytes));

    /// <summary>
    /// The bar counts thousandths and stops at 1000, so 1.2 becomes 1000. The text is made from the
    /// bar value and not from the fraction, which keeps the two in step: 0.0625 gives 62 and then
    /// 6.2%.
    /// </summary>
    [Theory]
    [InlineData(1.2, 1000, "100.0%")]
    [InlineData(0.505, 505, "50.5%")]
    [InlineData(0.0625, 62, "6.2%")]   // 62.5 rounds to the even neighbour
    [InlineData(0.1875, 188, "18.8%")] // 187.5 rounds to the even neighbour
    [InlineData(0, 0, "0.0%")]
    public void ProgressBecomesABarValueAndAPercentage(double fraction, int bar, string text)
    {
        Assert.Equal(bar, Preloading.ProgressValue(fraction));
        Assert.Equal(text, Preloading.PercentText(bar));
    }

    /// <summary>
    /// The total is passed before the loaded amount, but the text shows the loaded amount first:
    /// 1536 of 2048 reads 1.5KB/2.0KB.
    /// </summary>
    [Theory]
    [InlineData(LaunchState.DownloadZip, " (1.5KB/2.0KB)")]
    [InlineData(LaunchState.DownloadVersions, " (1.5KB/2.0KB)")]
    [InlineData(LaunchState.UnZip, "")]
    [InlineData(LaunchState.None, "")]
    public void TheSizeLineShowsOnlyWhileDownloading(LaunchState state, string expected) =>
        Assert.Equal(expected, Preloading.SizeLine(2048, 1536, state));

    [Fact]
    public void TheSizeLineWaitsForBothSizes()
    {
        // A negative size on either side empties the line, even though the state is one that
        // normally shows it.
        Assert.Equal("", Preloading.SizeLine(-1, 10, LaunchState.DownloadZip));
        Assert.Equal("", Preloading.SizeLine(10, -1, LaunchState.DownloadZip));
    }

    /// <summary>
    /// The wide case works out as 750 * 2560 / 1080 = 1777.78 across and 1777.78 / 1.6 = 1111.11
    /// high. The square case takes 1334 as the height and 1.6 times that as the width. The limit
    /// for widening lies somewhere between the ratios 2.165 and 2.370.
    /// </summary>
    [Theory]
    [InlineData(2436, 1125, 1334, 834)]            // ratio 2.165: kept
    [InlineData(2560, 1080, 1777.78f, 1111.11f)]   // ratio 2.370: widened
    [InlineData(1024, 1024, 1334 * 1.6f, 1334)]    // ratio 1.0: heightened
    public void BackgroundsAreFittedToTheScreen(int w, int h, float expectedWidth, float expectedHeight)
    {
        var (width, height) = Preloading.FitBackground(1334, 834, w, h);
        // The expected sizes are rounded to two decimals, hence the tolerance.
        Assert.Equal(expectedWidth, width, 0.05f);
        Assert.Equal(expectedHeight, height, 0.05f);
    }
}

/// <summary>The real "loading" package of the checkout, shown in the editor asset mode.</summary>
public class PreloadingScreenTests : HostTestBase
{
    readonly ScriptedUiInput _pointer = new();
    readonly Preloading _view;

    public PreloadingScreenTests()
    {
        // Platform and data path come before Create, so that the view finds its package in the
        // checkout's content folder.
        Application.Platform = RuntimePlatform.WindowsEditor;
        Application.DataPath = Path.Combine(Checkout.Root, "content", "Assets");
        UiInputs.Source = _pointer;
        UiRoot.Instance.SetContentScaleFactor(1334, 750);
        _view = Preloading.Create();
        // Sent last because the view must exist to receive it; each test body therefore begins
        // with the screen up.
        Send(PreloadingMessages.Start);
    }

    static void Send(string name, object? body = null) => AppFacade.instance.SendMessageCommand(name, body);

    UiComponent Screen => _view.screen ?? throw new InvalidOperationException("screen not shown");

    void Click(UiObject target)
    {
        // centre of the target in screen pixels, from the chain of parent offsets
        float x = target.Width / 2, y = target.Height / 2;
        // The walk stops at the root without adding its offset. The sum is in layout units, so it
        // is multiplied by the root's scale factor to get screen pixels.
        for (UiObject? o = target; o != null && o is not UiRoot; o = o.Parent) { x += o.X; y += o.Y; }
        float scale = UiRoot.Instance.ScaleFactor;
        _pointer.Click(x * scale, y * scale);
        // Frames run until the scripted input is used up, 20 at most, and one more follows so that
        // the click's effects are in place before the asserts.
        Engine.Engine.StepUntil(() => _pointer.Pending == 0, 20);
        Engine.Engine.Step();
    }

    [Fact]
    public void TheScreenStartsEmptyAndShowsProgressAndPhase()
    {
        // The starting text is a plain "0%", unlike the "0.0%" that PercentText gives for a bar
        // value of 0.
        Assert.Equal("0%", _view.textField!.Text);
        Assert.False(_view.com_tip!.Visible);
        Send(PreloadingMessages.ProgressUpdate, 1.2);
        Assert.Equal(1000, _view.mainPb!.Value);
        Assert.Equal("100.0%", _view.textField.Text);
        Send(PreloadingMessages.ProgressTitle, LoadingStatus.Loading);
        // The phase picks a controller page, and the page number matches the number in the title
        // field's name, here 4 and title4.
        Assert.Equal(4, _view.titleCtrl!.SelectedIndex);
        Assert.Equal("正在进入游戏 ", _view.mainPb.GetChild<UiTextField>("title4")!.Text);
    }

    [Fact]
    public void ConfirmingTheDownloadPromptStartsTheDownload()
    {
        var launch = GameManager.Instance!;
        launch.LaunchState = LaunchState.None;
        Send(PreloadingMessages.OpenDownloadTips);
        Assert.True(_view.com_tip!.Visible);
        // This test has reported no download size, so the prompt shows its minimum.
        Assert.Equal("0.1MB", _view.com_tip.GetChild<UiTextField>("txt_size")!.Text);
        Click(_view.com_tip.GetChild("btn_confirm")!);
        Assert.False(_view.com_tip.Visible);
        Assert.Equal(LaunchState.DownloadZip, launch.LaunchState);
    }

    /// <summary>
    /// A failed archive download and a failed checksum both lead back to the archive download. A
    /// failed extraction chooses no state and asks the engine to quit instead.
    /// </summary>
    [Theory]
    [InlineData(UpdateResourceError.DownloadZip, LaunchState.DownloadZip, false)]
    [InlineData(UpdateResourceError.ZipMd5, LaunchState.DownloadZip, false)]
    [InlineData(UpdateResourceError.DownloadVersions, LaunchState.DownloadVersions, false)]
    [InlineData(UpdateResourceError.ExtractRes, LaunchState.None, true)]
    public void TheDownloadErrorWindowMovesTheLaunchByItsError(UpdateResourceError error, LaunchState next, bool quits)
    {
        var launch = GameManager.Instance!;
        launch.Enabled = false; // the machine must not run the chosen state while the test looks at the screen
        launch.LaunchState = LaunchState.None;
        launch._UpdateError = error;
        // Progress is moved to half first, so that "0%" after the confirmation proves a reset and
        // not an untouched label.
        Send(PreloadingMessages.ProgressUpdate, 0.5);
        Send(PreloadingMessages.DownloadErrorTip);
        var content = _view.ErrorPopContent!;
        Assert.Equal("DownloadErrorTip", content.Name);
        Click(content.GetChild("btn_confirm")!);
        Assert.Null(_view.ErrorPopContent);
        Assert.Equal(next, launch.LaunchState);
        Assert.Equal(quits, Engine.Engine.QuitRequested);
        if (!quits) Assert.Equal("0%", _view.textField!.Text);
    }

    [Fact]
    public void TheChannelAnswerWindowShowsTheTextAndRetriesTheVersions()
    {
        var launch = GameManager.Instance!;
        launch.LaunchState = LaunchState.None;
        // Two error windows are asked for in a row. The later one must replace the earlier, which
        // is why exactly one window may be left under the root below.
        Send(PreloadingMessages.UnzipErrorTip);
        Send(PreloadingMessages.DownloadPatchErrorTip, "服务器维护中");
        var content = _view.ErrorPopContent!;
        Assert.Equal("DownloadPatchErrorTip", content.Name);
        Assert.Equal("服务器维护中", content.GetChild<UiTextField>("content")!.Text);
        Assert.Single(UiRoot.Instance.Children, c => c is UiWindow);
        Click(content.GetChild("btn_confirm")!);
        Assert.Equal(LaunchState.DownloadVersions, launch.LaunchState);
    }

    /// <summary>Stands in for the launch's answer command and records what the screen sent.</summary>
    sealed class RecordingResume : ControllerCommand
    {
        /// <summary>
        /// Static because the command is registered by its type, which leaves the test no instance
        /// to read from. The list outlives a test, so it has to be cleared before use.
        /// </summary>
        public static readonly List<object?> Bodies = new();
        public override void Execute(IMessage message) => Bodies.Add(message.Body);
    }

    [Fact]
    public void TheScreenAnswersTheLaunchOnlyByTheResumeMessage()
    {
        var launch = GameManager.Instance!;
        launch.Enabled = false;
        launch.LaunchState = LaunchState.None;
        RecordingResume.Bodies.Clear();
        // Registering under the same message name takes the place of the launch's own command, so
        // a confirmed window can no longer change LaunchState by that route.
        AppFacade.instance.RegisterCommand(LaunchMessages.Resume, typeof(RecordingResume));

        Send(PreloadingMessages.OpenDownloadTips);
        Click(_view.com_tip!.GetChild("btn_confirm")!);
        Send(PreloadingMessages.UnzipErrorTip);
        Click(_view.ErrorPopContent!.GetChild("btn_confirm")!);

        // The bodies are compared in order: the download prompt asks for the archives, the unzip
        // error for the versions.
        Assert.Equal(new object?[] { LaunchState.DownloadZip, LaunchState.DownloadVersions }, RecordingResume.Bodies);
        Assert.Equal(LaunchState.None, launch.LaunchState); // the screen itself wrote nothing
    }

    /// <summary>
    /// Two states are accepted from outside; the others tried here leave the launch at None. The
    /// text body sent afterwards would show up as DownloadZip in the other three cases if it were
    /// parsed.
    /// </summary>
    [Theory]
    [InlineData(LaunchState.DownloadZip, LaunchState.DownloadZip)]
    [InlineData(LaunchState.DownloadVersions, LaunchState.DownloadVersions)]
    [InlineData(LaunchState.InitResource, LaunchState.None)]
    [InlineData(LaunchState.Extract, LaunchState.None)]
    public void TheLaunchGoesOnOnlyWithTheVersionsOrTheArchives(LaunchState asked, LaunchState expected)
    {
        var launch = GameManager.Instance!;
        launch.Enabled = false;
        launch.LaunchState = LaunchState.None;
        Send(LaunchMessages.Resume, asked);
        Send(LaunchMessages.Resume, "DownloadZip"); // a body that is not a state is ignored
        Assert.Equal(expected, launch.LaunchState);
    }

    [Fact]
    public void RemovingTheScreenUnregistersTheViewAndASecondRemovalDoesNothing()
    {
        // Destroy also unloads the UI package, so a lookup by name finds nothing. The messages
        // after it must pass without an error in the log.
        Send(PreloadingMessages.Destroy);
        Assert.Null(UiPackage.GetByName(Preloading.PackageName));
        Send(PreloadingMessages.ProgressUpdate, 0.5); // no longer reaches the view
        Send(PreloadingMessages.Destroy);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }
}
