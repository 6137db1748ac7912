using Emberveil.Engine;

namespace Emberveil.Player;

/// <summary>The scene the player opens with: a main camera, the UI panel the loading screen shows on, and the entry component.</summary>
public static class FirstScene
{
    public const string Name = "Main";

    /// <summary>Loads the first scene; answers why it could not show what was asked (a UI preview of nothing), or null.</summary>
    public static string? Load(PlayerOptions? options = null)
    {
        string? failure = null;
        if (options?.PreviewUi is string item)
        {
            // a designer's look at one component: no launch, no scripts
            string ui = Path.Combine(ProjectFolder.Find(options.ProjectDir), "Assets", "Emberveil", "UI");
            SceneManager.Register(Name, () =>
            {
                if (Emberveil.UI.UiPreview.Show(ui, item) == null) failure = PreviewFailure(ui, item);
            });
        }
        else if (options?.MapEditor == true)
        {
            // a tool scene of the editor variant: no launch, no scripts
            string project = ProjectFolder.Find(options.ProjectDir);
            SceneManager.Register(Name, () => Emberveil.Host.MapEditorScene.Build(project));
        }
        else SceneManager.Register(Name, Build);
        SceneManager.Load(Name);
        return failure;
    }

    static string PreviewFailure(string ui, string item)
    {
        var parts = item.Split('/', 2);
        return Directory.Exists(Path.Combine(ui, parts[0]))
            ? $"--preview-ui {item}: UI package {parts[0]} has no component {parts[1]} (--list-ui lists them)"
            : $"--preview-ui {item}: no UI package {parts[0]} in {ui}";
    }

    static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color32.Black;
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, -10);
        new SceneObject("UIPanel").AddComponent<Emberveil.UI.UiPanel>();
        // the parents of the scripts' panels and objects
        new SceneObject("GuiCamera") { Tag = "GuiCamera" };
        new SceneObject("GameObjects");
        // the error panel starts hidden; with the ErrorMessage setting on it opens on the first logged error
        var logPanel = new SceneObject("LogPanel");
        SceneObject.KeepAlive(logPanel);
        logPanel.AddComponent<Emberveil.Host.LogPanel>();
        // the entry component starts the message framework, the managers and the launch
        new SceneObject("GameEntry").AddComponent<Emberveil.Host.Main>();
    }
}
