/*
 * Runs the real sample game without a window and checks what a player would see, hear or have
 * stored. The constructor starts a local account server, points the configuration at it, builds
 * the scene and steps the engine until the sign-in button exists. Tests then send pointer or key
 * input, or call the game's Lua functions directly, and read the user interface, scene,
 * preferences and log. The clock is manual, so input has no effect until the engine is stepped.
 * Dispose also restores the static interface settings that the base class leaves alone.
 */
using System.Numerics;
using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.UI;
using Xunit;

namespace Emberveil.Host.Tests.Launch;

/// <summary>
/// The shipped sample game in the editor asset mode, played with pointer clicks and arrow keys through the engine's
/// input: the language switch, the sound settings and the boat against the chart's reef.
/// </summary>
public class SampleGameTests : HostTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the server object exists before the
    /// engine boots; it begins to listen only in the constructor below.
    /// </summary>
    readonly AccountServer _account = new();

    public SampleGameTests()
    {
        // The port is known only once the server has started, so the configuration follows it, and
        // both come before Main is added.
        int port = _account.Start();
        AppConfig.FromValues(("AccountServerHost", "127.0.0.1"), ("AccountServerPort", port.ToString())).Apply();
        // The inspector flags of Main count only on an editor platform, and the game is read from
        // the content folder of the checkout.
        Application.Platform = RuntimePlatform.WindowsEditor;
        Application.DataPath = Path.Combine(Checkout.Root, "content", "Assets");
        // A new folder for each test keeps stored choices apart; a language saved by one test
        // would otherwise change the titles another expects.
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "emberveil-sample-" + Guid.NewGuid().ToString("N")[..8]);
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new SceneObject("UIPanel").AddComponent<UiPanel>();
        new SceneObject("GameEntry").AddComponent<Main>();
        // At 1/30 second a step, 600 steps allow 20 seconds of game time. If the button never
        // comes, the next line fails with the whole log as its message.
        Engine.Engine.StepUntil(() => Find("btn_signin") != null, 600);
        Assert.True(Find("btn_signin") != null, AllLogText());
    }

    static UiObject? Find(string name) => UiLookup.Find(name);

    static string Title(string button) => ((UiButton)Find(button)!).Title;

    static void Click(string name)
    {
        var target = Find(name) ?? throw new Xunit.Sdk.XunitException("no button " + name);
        // Begins at the centre of the target and adds the offset of the target and of each parent
        // below the root. A 100 by 40 button at (10, 20) in a panel at (200, 100) gives (50 + 10 +
        // 200, 20 + 20 + 100) = (260, 140), which is then scaled to screen pixels.
        float x = target.Width / 2, y = target.Height / 2;
        for (UiObject? o = target; o != null && o is not UiRoot; o = o.Parent) { x += o.X; y += o.Y; }
        ScriptedInput.Click(new Vector2(x, y) * UiRoot.Instance.ScaleFactor);
        // Gives the game a few frames to take in the click and rebuild what it shows before the
        // caller looks.
        for (int i = 0; i < 4; i++) Engine.Engine.Step();
    }

    [Fact]
    public void TheLanguageSwitchRebuildsTheMenuInEnglishAndBackAndStoresTheChoice()
    {
        Assert.Equal("登录", Title("btn_signin"));
        Click("btn_lang");
        Assert.Equal("Sign in", Title("btn_signin"));
        // The button is titled with the language it would switch to, so it reads 中文 while the menu
        // is English.
        Assert.Equal("中文", Title("btn_lang"));
        Assert.Equal((int)EmLanguage.Eng, Preferences.GetInt(LanguageManager.LanguagePrefsKey));
        Click("btn_lang");
        Assert.Equal("登录", Title("btn_signin"));
        Assert.Equal((int)EmLanguage.Chs, Preferences.GetInt(LanguageManager.LanguagePrefsKey));
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TheSettingsStoreTheSoundPreferencesAndEffectsOffSilenceTheButtons()
    {
        Click("btn_settings");
        Assert.Equal("开", Title("btn_music"));
        Click("btn_music");
        // The default passed in is 1, so a 0 can only come from a stored choice.
        Assert.Equal(0, Preferences.GetInt("Emberveil_BackSound", 1));
        Assert.Equal("关", Title("btn_music"));
        Click("btn_effects");
        Assert.Equal(0, Preferences.GetInt("Emberveil_SoundEffect", 1));
        Assert.Equal(0f, UiConfig.ButtonSoundVolumeScale);
        Click("btn_effects");
        Assert.Equal(1, Preferences.GetInt("Emberveil_SoundEffect", 1));
        Assert.Equal(1f, UiConfig.ButtonSoundVolumeScale);
    }

    [Fact]
    public void TheBoatSailingEastStopsBeforeTheCellItsIslandsMaskMarksNotWalkable()
    {
        Click("btn_start");
        var boat = SceneObject.Find("Boat")!;
        var camera = Camera.main!;
        float startX = boat.Transform.Position.X;
        ScriptedInput.PressKey(KeyCode.RightArrow);
        // 200 steps are about 6.7 seconds, long enough to reach the island and go on pushing
        // against it.
        for (int i = 0; i < 200; i++) Engine.Engine.Step();
        ScriptedInput.ReleaseKey(KeyCode.RightArrow);
        Engine.Engine.Step();

        // Ashcrag's mask (content/Assets/Emberveil/Island/Ashcrag.bytes) starts at x -4 with a blocked shore column
        float x = boat.Transform.Position.X;
        // The lower bound shows that the boat really sailed, the upper one that it stopped west of
        // the mask's edge.
        Assert.True(x > startX + 25 && x < -4, $"the boat is at x {x}");
        Assert.Contains("Game: boat stopped: cell 4,0 of Ashcrag is not walkable", AllLogText());
        // the camera followed the boat east
        Assert.InRange(camera.Transform.Position.X, x - 1, x + 1);
    }

    /// <summary>The texts of every text field shown now (its own and every parent visible).</summary>
    static List<string> ShownTexts(UiComponent? parent = null)
    {
        var texts = new List<string>();
        foreach (var child in (parent ?? UiRoot.Instance).Children)
        {
            // Leaving out a hidden child leaves out everything below it too, even parts that are
            // visible in themselves.
            if (!child.Visible) continue;
            if (child is UiTextField field) texts.Add(field.Text);
            if (child is UiComponent c) texts.AddRange(ShownTexts(c));
        }
        return texts;
    }

    /// <summary>
    /// Counts the log lines holding the text, not its occurrences.
    /// </summary>
    static int Count(string all, string line) => all.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));

    [Theory]
    [InlineData(KeyCode.RightArrow, "boat stopped: cell 4,0 of Ashcrag is not walkable", "前方是岸，船无法通行")]
    [InlineData(KeyCode.LeftArrow, "boat stopped: the edge of the chart is not walkable", "已到海图边缘，无法再往前航行")]
    public void HoldingTheKeyAgainstAStopSaysItOnceAndTellsTheShoreFromTheChartsEdge(KeyCode key, string logged, string shown)
    {
        Click("btn_start");
        ScriptedInput.PressKey(key);
        // The key stays down long after the stop, so a message repeated on each frame would raise
        // the count above 1.
        for (int i = 0; i < 300; i++) Engine.Engine.Step();
        ScriptedInput.ReleaseKey(key);
        Engine.Engine.Step();

        Assert.Equal(1, Count(AllLogText(), "boat stopped"));
        Assert.Contains("Game: " + logged, AllLogText());
        Assert.Contains(shown, ShownTexts());
        // sailing off and back against it is a new stop
        var back = key == KeyCode.RightArrow ? KeyCode.LeftArrow : KeyCode.RightArrow;
        ScriptedInput.PressKey(back);
        // Ten steps away and up to thirty back leave time to reach the same stop again.
        for (int i = 0; i < 10; i++) Engine.Engine.Step();
        ScriptedInput.ReleaseKey(back);
        ScriptedInput.PressKey(key);
        for (int i = 0; i < 30; i++) Engine.Engine.Step();
        ScriptedInput.ReleaseKey(key);
        Assert.Equal(2, Count(AllLogText(), "boat stopped"));
    }

    [Fact]
    public void TheTitleShowsTheGamesNewsAndItsSkyMovesWithTheClock()
    {
        var star = (UiImage)Find("star_1")!;
        var cloud = Find("cloud_1")!;
        var (alpha, x) = (star.Color.A, cloud.X);
        // Thirty steps are one second on the manual clock.
        for (int i = 0; i < 30; i++) Engine.Engine.Step();

        Assert.NotEqual(alpha, star.Color.A);
        Assert.True(cloud.X > x, $"the cloud stayed at {cloud.X}");
        var news = ((UiTextField)Find("news")!).Text;
        Assert.Contains("航路已开", news);
        Assert.DoesNotContain("connecting", news);
        // Connection states belong in the log, so no visible text field may mention them.
        Assert.DoesNotContain("connected", string.Join("\n", ShownTexts()));
    }

    [Fact]
    public void AFailedConnectionIsLoggedAndShownOnTheErrorStripInThePlayersWords()
    {
        var lua = LuaManager.Instance!.LuaState!;
        // The strip may be missing or merely hidden before the failure; both count as not shown.
        Assert.False(Find("error")?.Visible ?? false);
        // Calling the handler directly saves having to break a real connection. The code 105 goes
        // to the log, while the player reads only a plain sentence.
        lua.DoString("Network.OnConnectFail(nil)");

        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text == "Game: connect failed (105)");
        Assert.Equal("无法连接服务器，请检查网络", ((UiTextField)Find("error")!).Text);
        Assert.True(Find("errorBack")!.Visible);
    }

    [Theory]
    [InlineData(false, "价格：¥6.00", "支付成功：60 宝石已到账", "支付失败（代码 7），未扣款")]
    [InlineData(true, "Price: ¥6.00", "Payment complete: 60 gems added", "Payment failed (code 7); nothing was charged")]
    public void TheShopShowsThePriceInYuanAndThePaymentAnswerInTheGamesLanguage(bool english, string price, string paid, string failed)
    {
        // The game starts in Chinese, so the switch has to come before the shop builds its texts.
        if (english) Click("btn_lang");
        var lua = LuaManager.Instance!.LuaState!;
        lua.DoString("Shop.Buy()");
        Engine.Engine.Step();
        Assert.Equal(price, ((UiTextField)Find("price")!).Text);

        // Code 0 means paid and any other code tested here, 7, means failed; the failure text
        // repeats the code. No real payment takes place.
        lua.DoString("Shop.OnPaid(0, 'paid')");
        Assert.Equal(paid, lua.DoString("return Shop.AnswerText()")![0]);
        lua.DoString("Shop.OnPaid(7, 'declined')");
        Assert.Equal(failed, lua.DoString("return Shop.AnswerText()")![0]);
    }

    [Fact]
    public void TheScratchCardOpensWhereThePointerScratchesItAndThenShowsThePrize()
    {
        var lua = LuaManager.Instance!.LuaState!;
        lua.DoString("ScratchCard.Offer()");
        Engine.Engine.Step();
        var cover = Find("cover")!;
        // Looked up beside the cover, so it is the prize of this card.
        var prize = ((UiComponent)cover.Parent!).GetChild("prize")!;
        Assert.False(prize.Visible);
        var corner = cover.LocalToRoot(Vector2.Zero) * UiRoot.Instance.ScaleFactor;
        float scale = UiRoot.Instance.ScaleFactor;
        // rows of strokes over the whole card, the button held down
        ScriptedInput.MovePointer(corner);
        ScriptedInput.PressMouseButton(0);
        // The rows lie at 6, 18, 30 and so on down the card, with points 12 apart. Each point gets
        // its own step, because moves made within one frame would not be seen as separate strokes.
        for (float y = 6; y < cover.Height; y += 12)
            for (float x = 0; x <= cover.Width; x += 12)
            {
                ScriptedInput.MovePointer(corner + new Vector2(x, y) * scale);
                Engine.Engine.Step();
            }
        ScriptedInput.ReleaseMouseButton(0);
        for (int i = 0; i < 3; i++) Engine.Engine.Step();

        // Convert accepts the Lua number whether it arrives as an integer or a floating-point
        // value.
        Assert.Equal(100L, Convert.ToInt64(lua.DoString("return ScratchCard.Progress")![0]));
        Assert.True(prize.Visible);
        Assert.False(cover.Visible);
        Assert.Contains("Game: card reward: 100 金币", AllLogText());
    }

    public override void Dispose()
    {
        // Read before the base teardown, which resets the overrides; afterwards the property would
        // name the default folder and that would be deleted instead.
        string prefs = Application.PersistentDataPath;
        base.Dispose();
        // Stopped after the engine, so the game is no longer running when its server goes away.
        _account.Dispose();
        UiConfig.ButtonSoundVolumeScale = 1;
        UiStringSource.Clear();
        // A folder that was never created also raises an IOException, so a test that stored
        // nothing still ends cleanly.
        try { Directory.Delete(prefs, true); } catch (IOException) { }
    }
}
