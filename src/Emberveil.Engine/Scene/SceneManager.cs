namespace Emberveil.Engine;

/// <summary>Scenes are named builders; loading one replaces every object not kept alive.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> Builders = new();

    public static string ActiveSceneName { get; private set; } = "Untitled";

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<string>? SceneLoaded;

    public static void Register(string name, Action build) => Builders[name] = build;

    public static bool HasScene(string name) => Builders.ContainsKey(name);

    /// <summary>Loads (or loads again) a scene now: unkept objects are destroyed, then the builder runs.</summary>
    public static void Load(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            EngineLog.Error($"scene '{name}' is not registered");
            return;
        }
        SceneGraph.DestroyUnkept();
        ActiveSceneName = name;
        try { build(); }
        catch (Exception e) { EngineLog.Error($"scene '{name}' failed to build: {e}"); }
        SceneLoaded?.Invoke(name);
    }

    public static IReadOnlyList<SceneObject> RootObjects => SceneGraph.RootObjects;

    internal static void Reset()
    {
        Builders.Clear();
        ActiveSceneName = "Untitled";
        SceneLoaded = null;
    }
}
