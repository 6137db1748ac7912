/*
 * Checks the link between a UiPanel on a scene object and the component it puts under UiRoot.
 * Content arrives in two ways: from the package and component names when the panel starts during
 * an engine step, or at once through SetContent. The panel owns that content, so it is disposed
 * when it is replaced or when the scene object is destroyed.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>A scene's UI panel shows one package component while its object lives.</summary>
public sealed class PanelTests : UiTestBase
{
    [Fact]
    public void PanelShowsItsComponentWhenStartedAndDisposesItWithTheObject()
    {
        AddShipped("loading");
        var obj = new SceneObject("UIPanel");
        var panel = obj.AddComponent<UiPanel>();
        panel.PackageName = "loading";
        panel.ComponentName = "Preloading";
        // The panel starts during this step, so Ui is read only afterwards.
        Engine.Engine.Step();
        var ui = panel.Ui;
        Assert.NotNull(ui);
        Assert.Same(UiRoot.Instance, ui!.Parent);
        Assert.True(ui.OnStage);

        // Turning the object off takes the component off the stage but keeps it, and the same
        // instance returns.
        obj.SetActive(false);
        Assert.False(ui.OnStage);
        obj.SetActive(true);
        Assert.True(ui.OnStage);

        SceneObject.Destroy(obj);
        // The disposal is checked only after another step has followed Destroy.
        Engine.Engine.Step();
        Assert.True(ui.IsDisposed);
        Assert.DoesNotContain(ui, UiRoot.Instance.Children);
    }

    [Fact]
    public void PanelPointedAtAnotherComponentReplacesTheOld()
    {
        AddShipped("loading");
        var panel = new SceneObject("UIPanel").AddComponent<UiPanel>();
        var first = panel.SetContent("loading", "UnZipErrorTip");
        var second = panel.SetContent("loading", "VersionErrorTip");
        // The first component is disposed by the second SetContent, so callers must not hold on to
        // it.
        Assert.True(first!.IsDisposed);
        Assert.Equal("VersionErrorTip", second!.Name);
        Assert.Same(panel, SceneObject.FindComponentOfType<UiPanel>());
    }

    [Fact]
    public void ShownLoadingScreenDrawsBackgroundBarAndTexts()
    {
        AddShipped("loading");
        // The string table is loaded before the screen is built, and the Chinese text checked
        // below depends on it.
        UiStringSource.SetXml(File.ReadAllText(Path.Combine(UiContent, "Languages", "ui_string_chs.xml")));
        var panel = new SceneObject("UIPanel").AddComponent<UiPanel>();
        var screen = panel.SetContent("loading", "Preloading")!;
        ((UiProgressBar)screen.GetChild("progressBar")!).Value = 505;
        ((UiTextField)screen.GetChildByPath("progressBar.loadingTxt")!).Text = "50.5%";
        var recorder = new RecordingDrawing();
        UiRoot.Instance.Render(recorder);
        Assert.Contains(recorder.Textures, t => t.Texture == "bg_cn");
        // Hidden children never reach the drawing, so only one of the two backgrounds is recorded.
        Assert.DoesNotContain(recorder.Textures, t => t.Texture == "bg_na");
        Assert.Contains(recorder.Texts, t => t.Text == "50.5%");
        Assert.Contains(recorder.Texts, t => t.Text == "正在初始化");
        Assert.DoesNotContain(recorder.Texts, t => t.Text == "立即更新");   // the prompt is hidden
    }
}
