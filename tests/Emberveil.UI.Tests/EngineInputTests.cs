/*
 * Tests the UI toolkit on the engine's own input rather than on a substitute. Each test boots the
 * engine with a listening backend and a manual clock, queues pointer and key events in
 * ScriptedInput, steps the engine until they are used up, and checks what the controls did.
 * ScriptedInput is static, so its queue is cleared before and after each test.
 */
using Emberveil.Engine;
using Emberveil.TestSupport;
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>The default input source: the engine's own input, driven by its scripted input.</summary>
public sealed class EngineInputTests : IDisposable
{
    readonly ListeningBackend _backend = new();

    public EngineInputTests()
    {
        Engine.Engine.Boot(_backend, new ManualClock(1 / 30.0));
        ScriptedInput.Clear();
    }

    public void Dispose()
    {
        ScriptedInput.Clear();
        Engine.Engine.Shutdown();
    }

    [Fact]
    public void ClickPlaysTheDefaultButtonSoundOnTheSoundDevice()
    {
        UiPackage.AddPackage(Path.Combine(ContentFolder.Ui, "Sound"));
        UiConfig.ButtonSound = "ui://Sound/Normal_Btn";
        UiConfig.ButtonSoundVolumeScale = 0.5f;
        UiRoot.Instance.AddChild(new UiButton { Name = "b", Width = 100, Height = 40 });
        // The button fills 100 by 40 units from the origin, so the point (20, 20) lies on it.
        ScriptedInput.Click(new System.Numerics.Vector2(20, 20));
        Engine.Engine.StepUntil(() => ScriptedInput.PendingFrames == 0, 10);
        Engine.Engine.Step();
        Assert.Equal(new[] { ("Normal_Btn", 0.5f) }, _backend.Output.Played);
    }

    [Fact]
    public void EngineClickReachesTheButtonAndTypingReachesTheField()
    {
        Assert.IsType<EngineUiInput>(UiInputs.Source);
        int clicks = 0;
        UiRoot.Instance.AddChild(new UiButton { Name = "b", Width = 100, Height = 40 }).OnClick.Add(() => clicks++);
        var field = UiRoot.Instance.AddChild(new UiInputField { Name = "f", Y = 100, Width = 200, Height = 40 });
        string? finished = null;
        field.OnFinishEdit.Add(e => finished = (string)e.Data!);

        ScriptedInput.Click(new System.Numerics.Vector2(20, 20));
        Engine.Engine.StepUntil(() => ScriptedInput.PendingFrames == 0, 10);
        Engine.Engine.Step();
        Assert.Equal(1, clicks);
        Assert.True(UiRoot.IsPointerOverUI);

        // The field covers y from 100 to 140, so this click lands on it and gives it the focus
        // before any text is sent.
        ScriptedInput.Click(new System.Numerics.Vector2(20, 120));
        Engine.Engine.StepUntil(() => ScriptedInput.PendingFrames == 0, 10);
        ScriptedInput.TypeText("名字");
        Engine.Engine.Step();
        // Return ends the editing, which raises OnFinishEdit with the text as its data.
        ScriptedInput.TapKey(KeyCode.Return);
        Engine.Engine.StepUntil(() => ScriptedInput.PendingFrames == 0, 10);
        Assert.Equal("名字", finished);
    }

    [Fact]
    public void PressAndReleaseInOneFrameClickTheButtonOnce()
    {
        int clicks = 0;
        UiRoot.Instance.AddChild(new UiButton { Name = "b", Width = 100, Height = 40 }).OnClick.Add(() => clicks++);
        ScriptedInput.MovePointer(20, 20);
        ScriptedInput.PressMouseButton(0);
        ScriptedInput.ReleaseMouseButton(0); // the window backend reports a click between two frames this way
        Engine.Engine.Step();
        // Confirms that press and release fell into the same frame; code that only looked at
        // whether the button is held would miss this click.
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0));
        // Further frames show that the click is not raised a second time.
        Engine.Engine.Run(3);
        Assert.Equal(1, clicks);
    }
}
