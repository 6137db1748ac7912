using System.Numerics;
using Emberveil.Engine;
using Emberveil.Lua;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// Every host type the scripts see, each a global named after its class. Scripts are downloaded code, so this
/// is a list, not a rule: a type made public for host code or a test stays out until it is named here, and
/// docs/script-surface.txt (checked by a test) shows in review what a change does to the scripts' view.
/// A table rather than an attribute: the engine, the toolkit and the runtime know nothing of scripts, and one
/// place shows the whole surface. An object of a type not listed shows scripts the members of its nearest
/// listed base type, or none (it can still be handed back to host calls).
/// </summary>
public static class ScriptSurface
{
    /// <summary>A listed type; <paramref name="Global"/> names its global when the class name does not serve (closed generic types).</summary>
    /// <remarks><paramref name="Statics"/>: a facade whose static members the global shows in place of the type's own.</remarks>
    public sealed record Entry(Type Type, ScriptMembers Members, string? Global = null, Type? Statics = null);

    public sealed record Group(string Reason, IReadOnlyList<Entry> Entries);

    static Entry All(Type type) => new(type, ScriptMembers.All);
    static Entry Only(Type type, params string[] members) => new(type, ScriptMembers.Only(members));
    static Entry AllBut(Type type, params string[] members) => new(type, ScriptMembers.AllBut(members));
    static Entry Named(Type type, string global, params string[] members) => new(type, ScriptMembers.Only(members), global);

    // the type's calls that take a path from scripts: the facade holds them to the data-folder rule, and the
    // type's own are hidden, so no object of the type reaches them either
    static Entry Confined(Type type, Type facade) =>
        new(type, ScriptMembers.AllBut(facade.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Select(m => m.Name).Distinct().ToArray()), null, facade);

    // the backend's copy of an asset (an uploaded texture, a decoded sound) is the engine's alone: a script that
    // swapped or cleared it could have one copy freed twice or drawn after it was freed
    static Entry Backed(Type type) => AllBut(type, "BackendHandle", "BackendHandle=");

    static Entry ReadOnlyBut(Type type, string[] hidden, params string[] writable) => new(type, ScriptMembers.AllReadOnlyBut(hidden, writable));

    // the host makes its managers and drives their life: scripts use the single instance
    static Entry Manager(Type type, params string[] alsoHidden) =>
        AllBut(type, ["New", "Init", "Dispose", .. alsoHidden]);

    /// <summary>
    /// The only members of the build configuration the scripts write: the connection and login state they set
    /// before and while connecting, and their own progress and display switches. Configuration, the host's own
    /// flags and the installed-version records are read-only to scripts (docs/scripting.md says why).
    /// </summary>
    public static readonly string[] ScriptWrittenSettings =
    [
        // connection and login state: the socket layer reads what the scripts chose
        "SocketAddress", "SocketPort", "ConnectIndex", "AccountConnectStart", "GateConnectStart", "LoginType",
        "AccountLoginState", "GateLoginState", "AccountReConnectCount", "GateReConnectCount", "Reconnecting",
        "ReceiveRequestEnterGame",
        // the scripts' own progress and switches; EnterGame opens the gate of the store's answers
        "EnterGame", "isLoadComplete", "isPbComplete", "ShowDebugMode", "ShowLoginInfo", "IsSwitchChs", "DebugGameMode",
    ];

    // the scripts call the bridge's operations on the manager: one binding hands them on, and the bridge's own
    // names of the operations the manager renames (or fills in) stay off the scripts' view
    static Entry SdkManager => new(typeof(SDKManager),
        ScriptMembers.AllBut("New", "Init", "Dispose", "CreateBridge", "DataCentre").Forwarding(typeof(SDKBase), m => ((SDKManager)m)._SDKBase,
            BridgeOnlyOperations));

    static readonly string[] BridgeOnlyOperations = ["LogEvent", "AfBuyPremuimPassNew", "GetChannelCN", "SetAdsVolumn", "CallSDKFunc", "SetAppIsAudit"];

    public static IReadOnlyList<Group> Groups { get; } =
    [
        new("engine types: the scene, its components, assets and the frame's clock and input, as game logic uses them", [
            All(typeof(SceneObject)), All(typeof(Transform)), All(typeof(Component)), All(typeof(Camera)),
            All(typeof(Renderer)), All(typeof(MeshRenderer)), All(typeof(MeshFilter)), All(typeof(LineRenderer)),
            All(typeof(Mesh)), All(typeof(Material)), All(typeof(Shader)), Backed(typeof(Texture)), Backed(typeof(RenderTexture)),
            All(typeof(Collider)), All(typeof(BoxCollider)), All(typeof(MeshCollider)), All(typeof(Physics)),
            All(typeof(AudioSource)), Backed(typeof(AudioClip)), All(typeof(Asset)), All(typeof(TextAsset)),
            Confined(typeof(AssetBundle), typeof(ScriptBundleFiles)), All(typeof(AssetBundleRequest)), All(typeof(AssetBundleCreateRequest)),
            All(typeof(ObjectTemplate)), All(typeof(SceneManager)), All(typeof(GameClock)), All(typeof(Input)),
            All(typeof(WaitForSeconds)), All(typeof(WaitForEndOfFrame)), All(typeof(WaitUntil)), All(typeof(WaitWhile)),
        ]),
        new("engine services, cut to what a game reads: their folder and platform overrides, the clipboard "
            + "provider and the preference file stay with the host", [
            Only(typeof(Application), "Platform", "IsEditor", "IsMobile", "IsDesktopPlayer", "DataPath", "PersistentDataPath",
                "StreamingAssetsPath", "TemporaryCachePath", "EngineVersion", "Quit", "OpenURL", "ClipboardText="),
            Only(typeof(DeviceInfo), "DeviceUniqueIdentifier", "DeviceModel", "DeviceName", "DeviceType", "ProcessorType",
                "ProcessorCount", "ProcessorFrequency", "SystemMemorySize", "OperatingSystem", "Network",
                "GraphicsDeviceName", "GraphicsDeviceVendor", "GraphicsDeviceVersion", "GraphicsDeviceId",
                "GraphicsDeviceVendorId", "GraphicsMemorySize"),
            Only(typeof(Preferences), "GetInt", "GetFloat", "GetString", "SetInt", "SetFloat", "SetString", "HasKey",
                "DeleteKey", "DeleteAll", "Save"),
        ]),
        new("UI toolkit: the packages, controls and events game screens are built from", [
            All(typeof(UiRoot)), Confined(typeof(UiPackage), typeof(ScriptUiPackages)), All(typeof(UiPackageItem)), All(typeof(UiObject)),
            All(typeof(UiComponent)), All(typeof(UiWindow)), All(typeof(UiPanel)), All(typeof(UiController)),
            All(typeof(UiButton)), All(typeof(UiTextField)), All(typeof(UiRichTextField)), All(typeof(UiInputField)),
            All(typeof(UiImage)), All(typeof(UiLoader)), All(typeof(UiGraph)), All(typeof(UiProgressBar)),
            All(typeof(UiEmoji)), All(typeof(UiEvent)), All(typeof(UiEventListener)), All(typeof(UiPageRule)),
            All(typeof(UiColor)), All(typeof(UiConfig)),
            // the translation table: a game translates its own texts and switches languages by swapping tables
            Only(typeof(UiStringSource), "Translate", "SetXml", "Clear", "Count"),
        ]),
        new("script runtime: the behaviour that binds a script table to a scene object", [
            All(typeof(LuaBehaviour)),
        ]),
        new("host managers and helpers the scripts call: the utility surface, the managers' single instances, "
            + "settings (not their loading) and logging", [
            All(typeof(Util)), All(typeof(LuaHelper)), All(typeof(LuaConst)), ReadOnlyBut(typeof(AppConst), ["Init", "ApplyConfig"], ScriptWrittenSettings),
            All(typeof(DebugEx)),
            Manager(typeof(AppFacade), "InitFramework", "StartUpCommandType"), All(typeof(Manager)), All(typeof(Base)), All(typeof(View)),
            Manager(typeof(LuaManager), "InitStart", "Close", "Reloader"), Manager(typeof(GameManager)), Manager(typeof(NetworkManager)),
            Manager(typeof(AssetBundleManager)), Manager(typeof(LanguageManager)), SdkManager,
            Manager(typeof(TimerManager)), Manager(typeof(ThreadManager)), ReadOnlyBut(typeof(VersionUtils), []),
            Manager(typeof(PanelManager)), Manager(typeof(ObjectManager)), Manager(typeof(SoundManager), "ClearMemory", "ClearMemory="),
            Manager(typeof(ObjectPoolManager)), All(typeof(SceneObjectPool)),
            Manager(typeof(WebSocketManager), "DeliverEvents", "CommandLineArgs", "CommandLineArgs="),
            ReadOnlyBut(typeof(VersionUtilsCN), []), All(typeof(Protocal)),
        ]),
        new("game-side helpers: the word filter, emoji, device facts, the scratch card, and the effect, animation "
            + "and camera components scenes and templates carry", [
            Manager(typeof(AntiZaunManager)), Manager(typeof(EmojiManager)), Manager(typeof(PerformanceManager)),
            All(typeof(ScratchCardManager)), All(typeof(ScratchCard)), All(typeof(EraseProgress)),
            All(typeof(PlanarReflection)), All(typeof(DelayPlay)), All(typeof(BillBoard)), All(typeof(CameraFollower)),
            All(typeof(AnimationFrameInfo)), All(typeof(TestMipmap)),
            All(typeof(ParticleSystem)), All(typeof(LegacyAnimation)), All(typeof(Animator)), All(typeof(AnimationClip)),
            All(typeof(AnimatorState)), All(typeof(PostProcessLayer)), All(typeof(PostProcessVolume)),
        ]),
        new("developer tools the scripts switch and fill: the memory panel and the variable record "
            + "(the file-tree and program tools stay with the host)", [
            Only(typeof(LuaMemoryTool), "EnableTools", "DisableTools"), All(typeof(LuaValueInfo)),
        ]),
        new("records the scripts read: message buffers, version records and engine value types", [
            All(typeof(ByteBuffer)), All(typeof(VersionData)), All(typeof(VersionDataCN)), All(typeof(Color32)),
            All(typeof(RectF)), All(typeof(Bounds)), All(typeof(Ray)), All(typeof(RaycastHit)), All(typeof(Hash128)),
            // any host array handed out (the command line, hits, loaded assets): its length and items, counted from 0
            Only(typeof(Array), "Length", "GetValue"),
        ]),
        new("SDK records: the store's purchases and products the answers hand over, and the records of the messages "
            + "only the scripts send (the rest the host builds itself)", [
            All(typeof(PurchaseInfo)), All(typeof(ProductInfo)),
            // the binding shows no indexers: scripts read the elements through SDKRecordLists
            Named(typeof(List<PurchaseInfo>), "PurchaseInfoList", "Count"), Named(typeof(List<ProductInfo>), "ProductInfoList", "Count"),
            Named(typeof(Dictionary<string, string>), "StringMap", "Count", "ContainsKey"), All(typeof(SDKRecordLists)), All(typeof(Game2SDKTestMessage)), All(typeof(Game2SDKTestMapMessage)),
            All(typeof(Game2SDKGameCenterSignInMessage)), All(typeof(Game2SDKVantorSignInMessage)), All(typeof(Game2SDKSignInWithAppleMessage)),
            All(typeof(Game2SDKCNChannelLoadAdsMessage)), All(typeof(Game2SDKCNChannelShowAdsMessage)),
            All(typeof(Game2SDKCNChannelDiscardAdsMessage)), All(typeof(Game2SDKCNChannelShowAdsDebugMessage)),
        ]),
        new("enumerations, as tables of numbers", [
            All(typeof(LaunchState)), All(typeof(LoadingStatus)), All(typeof(UpdateResourceError)), All(typeof(AreaEnum)),
            All(typeof(ChannelIDEnum)), All(typeof(CNChannelSdkEnum)), All(typeof(CNSettingCustomer)), All(typeof(CNStageEnum)),
            All(typeof(EmLanguage)), All(typeof(LoginPlatformTypeEnum)), All(typeof(LoginTypeEnum)),
            All(typeof(AccountLoginStepEnum)), All(typeof(GateLoginStepEnum)), All(typeof(SDKTypeEnum)), All(typeof(SDKMessageEnum)), All(typeof(ManiType)),
            All(typeof(RuntimePlatform)), All(typeof(DeviceType)), All(typeof(NetworkKind)), All(typeof(KeyCode)),
            All(typeof(CameraClearFlags)), All(typeof(TextAnchor)), All(typeof(AssetKind)), All(typeof(LogLevel)),
            All(typeof(UiAlign)), All(typeof(UiVerticalAlign)), All(typeof(UiItemType)), All(typeof(UiLoaderFill)),
            All(typeof(UiScaleMatch)), All(typeof(BeatKind)), All(typeof(WrapMode)),
        ]),
        new("vectors, for positions, rotations and transforms", [
            All(typeof(Vector2)), All(typeof(Vector3)), All(typeof(Vector4)), All(typeof(Quaternion)), All(typeof(Matrix4x4)),
        ]),
    ];

    static Dictionary<string, Type>? _byFullName;

    /// <summary>The listed type with that full name, or null: a type outside the list is not found at all.</summary>
    public static Type? TypeNamed(string? fullName)
    {
        _byFullName ??= Groups.SelectMany(g => g.Entries).ToDictionary(e => e.Type.FullName ?? e.Type.Name, e => e.Type, StringComparer.Ordinal);
        return fullName != null && _byFullName.TryGetValue(fullName, out var type) ? type : null;
    }
}
