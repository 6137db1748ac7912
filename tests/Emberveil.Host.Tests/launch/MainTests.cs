/*
 * Covers Main, the component that starts the game, and what it sets off. Adding it resets the
 * configuration and provides a frame rate meter at once, and the first frame then runs the StartUp
 * command, whose view phase prepares the UI and hands over to the resource phase. Scenes are
 * registered as builder methods, so loading one twice yields two Main objects competing for the
 * same kept objects. Main.isExist and Main.Instance are static and carry over from one load to the
 * next, which is why HostTestBase clears them after each test.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Launch;

public class MainTests : HostTestBase
{
    static void BuildFirstScene()
    {
        var keep = new SceneObject("Keep");
        // Main is built with its list already filled, so the list is there when AddComponent
        // attaches it.
        new SceneObject("Main").AddComponent(new Main { DontDestroyObjects = { keep } });
    }

    [Fact]
    public void A_second_main_destroys_its_own_keep_alive_objects_so_one_set_survives()
    {
        SceneManager.Register("First", BuildFirstScene);
        SceneManager.Load("First");
        var firstKeep = SceneObject.Find("Keep");
        Engine.Engine.Step();

        // The builder runs again and creates a second Keep. Its own Main must destroy that one,
        // leaving the object from the first load.
        SceneManager.Load("First");
        var second = Main.Instance;
        Engine.Engine.Step();

        Assert.NotNull(firstKeep);
        Assert.False(firstKeep!.IsDestroyed);
        var survivors = SceneManager.RootObjects.Where(o => o.Name == "Keep" && !o.IsDestroyed).ToList();
        Assert.Equal(new[] { firstKeep }, survivors);
        Assert.True(Main.isExist);
        Assert.NotNull(second);
        // Instance moves on to the Main of the second load, although the kept object is from the
        // first.
        Assert.Same(second, SceneObject.Find("Main")?.GetComponent<Main>());
    }

    [Fact]
    public void Main_resets_the_configuration_and_adds_a_frame_rate_meter_only_when_none_is_set()
    {
        // Set to the opposite of the expected value, so the next assertion proves a reset. No
        // frame runs in between: adding the component is enough.
        AppConst.EnterGame = true;
        var plain = new SceneObject("Main").AddComponent<Main>();
        Assert.False(AppConst.EnterGame);
        Assert.NotNull(plain._FPSCounter);
        Assert.Same(plain._FPSCounter, plain.GetComponent<FPSCounter>());

        var meterHolder = new SceneObject("Meter");
        var meter = meterHolder.AddComponent<FPSCounter>();
        var withMeter = new SceneObject("Main2").AddComponent(new Main { _FPSCounter = meter });
        Assert.Null(withMeter.GetComponent<FPSCounter>());
    }

    [Fact]
    public void Starting_main_registers_the_start_up_command_and_runs_both_phases_in_the_first_frame()
    {
        var view = new CountingView();
        Controller.Instance.RegisterViewCommand(view, new[] { PreloadingMessages.Start });
        string? scaled = null;
        // These steps are static, so the old ones are saved here and put back in the finally
        // block, even when the frame throws.
        var (scale, font) = (StartUpViewPhase.ScaleUiRootStep, StartUpViewPhase.SetDefaultFontStep);
        // The first step assigns and the second appends, so the expected text appears only if
        // scaling runs before the font is set.
        StartUpViewPhase.ScaleUiRootStep = (w, h) => scaled = w + "x" + h;
        StartUpViewPhase.SetDefaultFontStep = font => scaled += " " + font;
        try
        {
            new SceneObject("Main").AddComponent<Main>();
            Engine.Engine.Step();
        }
        finally
        {
            StartUpViewPhase.ScaleUiRootStep = scale;
            StartUpViewPhase.SetDefaultFontStep = font;
        }

        Assert.True(AppFacade.instance.HasCommand("StartUp"));
        Assert.Equal("1334x750 Microsoft YaHei", scaled);
        Assert.Equal(1, view.Count);
        Assert.NotNull(SceneObject.Find("GameMain/SDKManager"));
    }

    [Fact]
    public void The_view_phase_scales_the_ui_root_to_the_design_size_and_sets_the_default_font()
    {
        // The framework is set up by hand because the command is executed directly, with no Main
        // in the scene.
        AppFacade.instance.InitFramework();
        new StartUpCommand().Execute(new Message("StartUp", StartUpCommand.InitView));

        Assert.Equal(1334, Emberveil.UI.UiRoot.Instance.DesignWidth);
        Assert.Equal(750, Emberveil.UI.UiRoot.Instance.DesignHeight);
        Assert.Equal(Emberveil.UI.UiScaleMatch.MatchWidthOrHeight, Emberveil.UI.UiRoot.Instance.Match);
        Assert.Equal("Microsoft YaHei", Emberveil.UI.UiConfig.DefaultFont);
        // the view phase hands over to the resource phase
        Assert.NotNull(SceneObject.Find("GameMain/LuaManager"));
    }

    sealed class CountingView : IView
    {
        public int Count;
        public void OnMessage(IMessage message) => Count++;
    }

    [Fact]
    public void The_frame_rate_meter_counts_frames_over_its_window_of_real_time()
    {
        var meter = new SceneObject("Meter").AddComponent<FPSCounter>();
        for (int i = 0; i < 10; i++) Engine.Engine.Step();
        // The manual clock of the base class advances 1/30 second per frame, so the meter must
        // read 30 whatever the speed of the machine.
        Assert.Equal(30f, meter.m_FPS, 2);
    }
}
