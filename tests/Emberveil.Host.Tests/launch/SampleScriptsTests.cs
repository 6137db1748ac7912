/*
 * Plays the shipped scripts and follows them mainly by their log lines: a test steps frames until
 * an expected line appears, then inspects the scene, the UI or the Lua state. Launch states are
 * collected through a static event, so the handler has to be removed again in Dispose. The
 * WebSocket address comes from static command line arguments. The constructor points them at a
 * port without a listener, and a test that needs an answer puts its own address there before it
 * steps the first frame.
 */
using System.Diagnostics;
using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.UI;
using Xunit;

namespace Emberveil.Host.Tests.Launch;

/// <summary>
/// The whole start in the editor asset mode: the entry component, the start-up phases, the launch (which skips
/// extraction and update there) and the shipped sample scripts talking to the account stand-in.
/// </summary>
public class SampleScriptsTests : HostTestBase
{
    readonly AccountServer _account = new();
    readonly List<string> _order = new();

    public SampleScriptsTests()
    {
        int port = _account.Start();
        // nothing listens there: the scripts' WebSocket attempts fail quietly
        WebSocketManager.CommandLineArgs = ["player", "--ws-url", $"ws://127.0.0.1:{LoopbackPort.Free()}/"];
        AppConfig.FromValues(("AccountServerHost", "127.0.0.1"), ("AccountServerPort", port.ToString())).Apply();
        Application.Platform = RuntimePlatform.WindowsEditor;
        Application.DataPath = Path.Combine(Checkout.Root, "content", "Assets");
        // Subscribed before the entry component exists, so that the first state change is recorded
        // too.
        GameManager.StateChanged += Record;
        new SceneObject("UIPanel").AddComponent<UiPanel>();
        new SceneObject("GameEntry").AddComponent<Main>();
    }

    void Record(LaunchState state) => _order.Add(state.ToString());

    /// <summary>Runs frames until the log shows the text; socket completions need real time, so this is bounded by both.</summary>
    bool RunUntilLogged(string text, int maxFrames = 3000)
    {
        var watch = Stopwatch.StartNew();
        // Whichever limit is reached first ends the wait: the frame count or 15 seconds.
        for (int i = 0; i < maxFrames && watch.Elapsed < TimeSpan.FromSeconds(15); i++)
        {
            if (AllLogText().Contains(text)) return true;
            Engine.Engine.Step();
            // The first frames run at full speed; later ones pause for a millisecond to give
            // socket work real time to finish.
            if (i > 60) Thread.Sleep(1);
        }
        // Looks once more, because the last step may have written the text after the check at the
        // top of the loop.
        return AllLogText().Contains(text);
    }

    [Fact]
    public void TheScriptsStartCloseTheLoadingScreenAndGetTheirMessageEchoed()
    {
        Assert.True(RunUntilLogged("Game: echo (104) mode 1: hello from Lua"), AllLogText());
        Assert.Contains("Main.lua: Main()", AllLogText());
        Assert.Contains("Game: connected (101)", AllLogText());
        // The list is compared whole, so a repeated state or any download or extraction state in
        // between fails the test.
        Assert.Equal(new[] { "CheckExtract", "InitResource" }, _order);
        Assert.Null(UiPackage.GetByName(Preloading.PackageName)); // the scripts removed the loading screen
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);

        // halted for good: setting a state again starts nothing
        GameManager.Instance!.LaunchState = LaunchState.DownloadVersions;
        for (int i = 0; i < 5; i++) Engine.Engine.Step();
        Assert.True(GameManager.Instance._LaunchRuning);
        Assert.Equal(LaunchState.DownloadVersions, GameManager.Instance.LaunchState);
        Assert.DoesNotContain("Download Web Version Content Start", AllLogText());
    }

    [Fact]
    public void TheScriptsPlayMusicOpenAndCloseTheNoticeAndKeepTheirWebSocketThroughALoss()
    {
        using var standIn = new WebSocketStandIn();
        // Replaces the constructor's address. This has to happen before the scripts connect, and
        // so before the first frames are run.
        WebSocketManager.CommandLineArgs = ["player", "--ws-url", $"ws://127.0.0.1:{standIn.Start()}/"];
        // The panel manager hangs its panels under the object with this tag, which is where the
        // notice is looked for below.
        var gui = new SceneObject("GuiCamera") { Tag = PanelManager.ParentTag };

        Assert.True(RunUntilLogged("Game: websocket echo: hello 你好"), AllLogText());
        Assert.Equal("Music/bgm", SoundManager.Instance!.MusicSource.Clip?.Name);
        Assert.True(SoundManager.Instance!.MusicSource.IsPlaying);

        var lua = LuaManager.Instance!.LuaState!;
        lua.DoString("NoticePanel.Open()", "test");
        Assert.True(RunUntilLogged("Game: notice opened: NoticePanel"), AllLogText());
        Assert.Single(gui.Transform.Children, c => c.Name == "NoticePanel");
        lua.DoString("NoticePanel.Close()", "test");
        // No frame is stepped after the close, so a panel that is already destroyed but still
        // listed under its parent is let through.
        Assert.DoesNotContain(gui.Transform.Children, c => c.Name == "NoticePanel" && !c.SceneObject.IsDestroyed);

        standIn.DropAll();
        Assert.True(RunUntilLogged("Game: websocket closed"), AllLogText());
        // The first accepted connection is the one dropped above, so a count of 2 means the
        // scripts connected again by themselves.
        Assert.True(RunUntil(() => standIn.Accepted == 2), AllLogText()); // reconnected a few seconds after the loss
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }

    bool RunUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        // Limited by time alone, with a pause on each frame, as a reconnect waits for seconds and
        // not for a number of frames.
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(15)) { Engine.Engine.Step(); Thread.Sleep(1); }
        return condition();
    }

    [Fact]
    public void TheChatWindowsFieldShowsWhatIsTypedWithListedWordsMasked()
    {
        var pointer = new ScriptedUiInput();
        UiInputs.Source = pointer;
        Assert.True(RunUntilLogged("Game: scripts started"), AllLogText());
        var open = UiLookup.Find("btn_chat")!;
        // A point 10 units inside the button's corner, turned into screen pixels, is enough to hit
        // it.
        var at = open.LocalToRoot(new System.Numerics.Vector2(10, 10)) * UiRoot.Instance.ScaleFactor;
        pointer.Click(at.X, at.Y);
        Engine.Engine.StepUntil(() => pointer.Pending == 0, 100);
        Engine.Engine.Step();
        var chat = (UiInputField)UiLookup.Find("chat")!;
        at = chat.LocalToRoot(new System.Numerics.Vector2(10, 10)) * UiRoot.Instance.ScaleFactor;
        // The click comes first so that the field has the focus when the text arrives.
        pointer.Click(at.X, at.Y).Type("你是笨-蛋吗 😀");
        Engine.Engine.StepUntil(() => pointer.Pending == 0, 100);
        Engine.Engine.Step();
        Assert.Equal("你是笨-蛋吗 😀", chat.Text);
        // The field keeps the raw text and only the second label masks it. The hyphen does not
        // hide the listed word: the three characters 笨-蛋 become three asterisks.
        Assert.Equal("你是***吗 😀", ((UiTextField)UiLookup.Find("chat_masked")!).Text);
        Assert.Contains(chat.Segments, s => s.EmojiCode == 0x1F600); // the emoji table reaches the field
    }

    [Fact]
    public void InTheIslandWorldTheWaterMirrorsTheIslandsTheSignsFaceTheCameraAndTheSparkleShowsAfterArrival()
    {
        // The constructor makes no camera, and the island world needs Camera.main: the follower
        // component is checked on it below.
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.True(RunUntilLogged("Game: scripts started"), AllLogText());
        var lua = LuaManager.Instance!.LuaState!;
        lua.DoString("Island.Enter()");
        Engine.Engine.Step();
        var water = SceneObject.Find("IslandWorld/Water")!;
        Assert.NotNull(water.GetComponent<PlanarReflection>());
        Assert.NotNull(SceneObject.Find("IslandWorld/Emberhold/Sign")!.GetComponent<BillBoard>());
        Assert.NotNull(Camera.main!.SceneObject.GetComponent<CameraFollower>());

        // just west of the harbour, then into it
        SceneObject.Find("IslandWorld/Boat")!.Transform.Position = new System.Numerics.Vector3(-19, 0.1f, 6);
        // The trip is only 3 units long, from -19 to -16, so the arrival has to be logged within
        // 60 frames.
        lua.DoString("Island.SailTo(-16, 6, function() end)");
        Assert.True(RunUntilLogged("Game: arrived at Emberhold", 60), AllLogText());
        // the sparkle is a pooled copy, handed out active with its burst hidden for the delay
        var sparkle = (SceneObject)lua.DoString("return Island.LastSparkle")![0]!;
        Assert.Equal("ObjectPool", sparkle.Transform.Parent?.Name);
        var burst = sparkle.Transform.Find("Burst")!.SceneObject;
        Assert.False(burst.ActiveSelf);
        // Thirty frames outlast the delay, after which the burst must be active and playing.
        for (int i = 0; i < 30; i++) Engine.Engine.Step();
        Assert.True(burst.ActiveSelf);
        Assert.True(burst.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Contains("Game: sparkle over Emberhold", AllLogText());
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }

    public override void Dispose()
    {
        WebSocketManager.CommandLineArgs = null;
        // The event is static: without this it would keep the finished instance alive and go on
        // recording the states of later tests.
        GameManager.StateChanged -= Record;
        base.Dispose();
        _account.Dispose();
    }

    [Fact]
    public void TheBackKeyAndAFocusChangeReachTheSampleScripts()
    {
        // Waiting for the scripts to start makes sure that their handlers are there before the key
        // and the focus changes are sent.
        Assert.True(RunUntilLogged("Game: scripts started"), AllLogText());
        ScriptedInput.TapKey(KeyCode.Escape);
        Assert.True(RunUntilLogged("Game: back key", 10), AllLogText());
        Engine.Engine.SetFocus(false);
        Assert.True(RunUntilLogged("Game: focus false", 5), AllLogText());
        Engine.Engine.SetFocus(true);
        Assert.True(RunUntilLogged("Game: focus true", 5), AllLogText());
    }

    [Fact]
    public void F9SwitchesTheMemoryPanelOnAndOff()
    {
        Assert.True(RunUntilLogged("Game: scripts started"), AllLogText());
        ScriptedInput.TapKey(KeyCode.F9);
        for (int i = 0; i < 3; i++) Engine.Engine.Step();
        Assert.True(LuaMemoryTool.luaMemoryTool is { Enabled: true }, AllLogText());
        ScriptedInput.TapKey(KeyCode.F9);
        for (int i = 0; i < 3; i++) Engine.Engine.Step();
        // Switching off only disables the tool; the instance stays and can still be read.
        Assert.False(LuaMemoryTool.luaMemoryTool!.Enabled);
    }
}
