using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// The embedded script runtime: one Lua state opened when the manager is created, the script bundles and
/// search folders it loads from, the per-frame looper, and the host's calls into the scripts.
/// Nothing here throws to the caller; script errors are logged with their traceback.
/// </summary>
public sealed class LuaManager : HostSingleton<LuaManager>
{
    const string BundlePrefix = "lua/";

    LuaScriptState? lua;
    LuaLooper? loop;
    LuaReloader? reloader;
    readonly List<AssetBundle> _bundles = new();

    /// <summary>The script state; null before creation and after <see cref="Close"/>.</summary>
    public LuaScriptState? LuaState => lua != null && !lua.IsClosed ? lua : null;

    /// <summary>Told once the search folders are set, just before "Main.lua" runs (the script debugger attaches here).</summary>
    public static event Action<LuaScriptState>? ScriptsStarting;

    /// <summary>True between <see cref="InitStart"/> and <see cref="Close"/>.</summary>
    public bool ScriptsRunning { get; private set; }

    public override void Init()
    {
        if (lua != null) return;
        lua = new LuaScriptState();
        Confine(lua);
        ScriptGlobals.Register?.Invoke(lua);
    }

    // downloaded scripts get the data folder for their files, the packaged content to read, and bounded calls
    static void Confine(LuaScriptState state)
    {
        state.CallTimeLimit = TimeSpan.FromSeconds(Math.Max(0, AppConst.ScriptCallTimeLimitSeconds));
        state.MemoryLimit = Math.Max(0, AppConst.ScriptMemoryLimitMiB) * 1024L * 1024L;
        ScriptFolders.Grant(state.Files);
    }

    /// <summary>
    /// Sets the search folders, registers the listed script bundles found in the data folder, runs "Main.lua",
    /// calls the scripts' <c>Main()</c> and attaches the per-frame looper.
    /// </summary>
    public void InitStart(List<string> bundles)
    {
        Init();
        var state = LuaState;
        if (state == null) return;
        InitLuaPath(state);
        InitLuaBundle(state, bundles ?? new List<string>());
        ScriptsStarting?.Invoke(state);
        DoFile("Main.lua");
        CallFunction("Main");
        StartLooper(state);
        // the editor runs saved scripts again at once; a device never watches its files
        if (AppConst.AssetPathMode) StartReloader();
        ScriptsRunning = true;
    }

    void StartReloader()
    {
        if (reloader != null && !reloader.IsDestroyed) return;
        reloader = SceneObject.AddComponent<LuaReloader>();
        reloader.Watch(AppConst.FrameworkRoot + "/Lua");
    }

    /// <summary>The live reload of the editor variant; null elsewhere.</summary>
    public LuaReloader? Reloader => reloader != null && !reloader.IsDestroyed ? reloader : null;

    void InitLuaPath(LuaScriptState state)
    {
        state.Loader.ClearSearchPaths();
        if (AppConst.AssetPathMode)
        {
            state.Loader.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
            state.Loader.AddSearchPath(AppConst.FrameworkRoot + "/Runtime/Lua");
        }
        else
        {
            state.Loader.AddSearchPath(DataFolders.DataPath + "lua");
        }
    }

    void InitLuaBundle(LuaScriptState state, List<string> bundles)
    {
        foreach (var listed in bundles)
        {
            if (string.IsNullOrEmpty(listed)) continue;
            // the list comes from the downloaded file list: a name may not lead out of the data folder
            if (!AssetBundleUtility.IsSafeBundleName(listed))
            {
                DebugEx.LogWarning("script bundle outside the data folder skipped: " + listed);
                continue;
            }
            string name = listed.ToLowerInvariant();
            string key = BundleKey(name);
            if (state.Loader.HasSource(key)) continue;
            string path = DataFolders.DataPath + name;
            if (!File.Exists(path)) continue;
            var bundle = AssetBundleEncryption.LoadBundleFile(path, name);
            if (bundle == null) continue;
            _bundles.Add(bundle);
            state.Loader.AddSource(key, new BundleScriptSource(bundle));
        }
    }

    /// <summary>The registration key of a script bundle: "lua/lua_logic.emberveil" gives "lua_logic".</summary>
    public static string BundleKey(string bundleName) =>
        bundleName.ToLowerInvariant().Replace(BundlePrefix, "").Replace(AssetBundleConfig.AssetBundleSuffix, "");

    void StartLooper(LuaScriptState state)
    {
        if (loop != null && !loop.IsDestroyed) return;
        loop = SceneObject.AddComponent<LuaLooper>();
        loop.State = state;
    }

    /// <summary>Adds a script source at run time (tools, tests); a key already registered keeps its first source.</summary>
    public bool AddScriptSource(string key, IScriptSource source) => LuaState?.Loader.AddSource(key, source) ?? false;

    /// <summary>Runs the script module of that name ("Logic/Game"); answers its results, null on failure.</summary>
    public object?[]? DoFile(string name) => LuaState?.DoFile(name);

    /// <summary>
    /// Calls the script function at a dotted path ("Main", "Network.OnSocket") and answers its results;
    /// null when the state is closed, the function is missing (silently) or it failed (logged).
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[]? args) => LuaState?.CallFunction(funcName, args);

    /// <summary>
    /// Calls <c>module.func(args)</c> (just <c>func</c> when the module is empty) without joining the names:
    /// the fast road for callers that hold module and function apart. Same answers as <see cref="CallFunction"/>.
    /// </summary>
    public object?[]? CallModuleFunction(string? module, string func, params object?[]? args) =>
        LuaState?.CallModuleFunction(module, func, args);

    /// <summary>As <see cref="CallFunction"/> without collecting results (the per-event road).</summary>
    public bool InvokeFunction(string funcName, params object?[]? args) => LuaState?.InvokeFunction(funcName, args) ?? false;

    /// <summary>The script memory in kilobytes (0 when closed).</summary>
    public float MemoryKB => LuaState?.MemoryKB ?? 0;

    /// <summary>Full script garbage collection.</summary>
    public void LuaGC() => LuaState?.FullCollect();

    protected override void OnLateFrame() => FPSCounter.LuaMemory = MemoryKB;

    /// <summary>Shuts the runtime down: the looper stops, the state closes, the script bundles are released.</summary>
    public void Close()
    {
        ScriptsRunning = false;
        if (loop != null && !loop.IsDestroyed) Component.DestroyImmediate(loop);
        loop = null;
        if (reloader != null && !reloader.IsDestroyed) Component.DestroyImmediate(reloader);
        reloader = null;
        lua?.Dispose();
        lua = null;
        foreach (var bundle in _bundles) bundle.Unload(true);
        _bundles.Clear();
        FPSCounter.LuaMemory = 0;
    }

    public override void Dispose() => Close();
}
