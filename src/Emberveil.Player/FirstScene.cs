using Emberveil.Engine;

namespace Emberveil.Player;

/// <summary>The scene the player opens with: a main camera, and the entry component once there is one.</summary>
public static class FirstScene
{
    public const string Name = "Main";

    public static void Load()
    {
        SceneManager.Register(Name, Build);
        SceneManager.Load(Name);
    }

    static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color32.Black;
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, -10);
        EngineLog.Info("the first scene has no entry component yet: showing an empty scene");
    }
}
