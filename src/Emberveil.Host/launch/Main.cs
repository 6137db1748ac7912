using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The entry component of the first scene: resets the configuration, keeps its listed objects alive,
/// starts the message framework and the start-up command, and forwards the back key and focus changes
/// to the scripts for the whole life of the process.
/// </summary>
public class Main : Component, IEntryFlags
{
    public static Main? Instance;
    /// <summary>Set once the first Main has taken ownership of the keep-alive objects.</summary>
    public static bool isExist;

    static Main() { Engine.Engine.Resetting += () => { Instance = null; isExist = false; }; }

    // inspector flags, set in the scene
    public bool _AssetPathMode = true;
    public bool _DebugInfo = true;
    public bool _StartGuide = false;
    public bool _VersionCN = false;
    public bool _DebugVSCode = false;
    public bool IsTiming = false;
    public float CountDown = 0;
    public FPSCounter? _FPSCounter;
    public List<SceneObject> DontDestroyObjects = new();

    bool IEntryFlags.AssetPathMode => _AssetPathMode;
    bool IEntryFlags.DebugInfo => _DebugInfo;
    bool IEntryFlags.StartGuide => _StartGuide;
    bool IEntryFlags.VersionCN => _VersionCN;

    protected override void OnCreated()
    {
        Instance = this;
        EntryFlags.Source = this;
        AppConst.Init();
        if (isExist)
        {
            // the first scene was loaded again: the first Main's set already survives
            foreach (var o in DontDestroyObjects) SceneObject.Destroy(o);
        }
        else
        {
            foreach (var o in DontDestroyObjects)
            {
                if (o != null) SceneObject.KeepAlive(o);
            }
            isExist = true;
        }
        if (_FPSCounter == null) _FPSCounter = AddComponent<FPSCounter>();
    }

    protected override void OnStarted()
    {
        AppFacade.instance.InitFramework();
        AppFacade.instance.StartUp();
    }

    protected override void OnFrame()
    {
        if (BackKey.WentDown()) ScriptCallbacks.CheckExit();
    }

    protected override void OnFocusChanged(bool focused) => ScriptCallbacks.ApplicationFocus(focused);

    public void RequestPermission() { }
}
