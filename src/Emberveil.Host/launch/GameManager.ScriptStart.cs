using System.Collections;
using Emberveil.Engine;

namespace Emberveil.Host;

public partial class GameManager
{
    const string ScriptPrefix = "lua/";
    const string ShaderPrefix = "shader/";

    /// <summary>Raised once the scripts' start functions have run (the headless summary and exit rule listen).</summary>
    public static event Action? ScriptsStarted;

    /// <summary>
    /// The last launch task: starts the bundle system and the scripts. It leaves the machine halted for good,
    /// whatever happens on the way.
    /// </summary>
    public IEnumerator StartResourceInited()
    {
        _UpdateError = UpdateResourceError.None;
        _LaunchRuning = true;
        Title(LoadingStatus.Loading);
        List<string> luaBundles = new(), shaderBundles = new();
        Halted(() =>
        {
            FileUtils.CheckAndDelPath(VersionUtils.GetPatchZipLocalPathDir());
            AssetBundleManager.Instance?.Initialize();
            var lines = GetAllFiles();
            luaBundles = GetLuaBundleFiles(lines);
            shaderBundles = GetShaderBundleFiles(lines);
            var manager = AssetBundleManager.Instance;
            if (manager != null) StartTask(manager.LoadAllShaders(shaderBundles));
        });
        yield return ProgressMove();
        Halted(() => OnInitialize(luaBundles));
        _LaunchRuning = true;
        _UpdateError = UpdateResourceError.None;
    }

    /// <summary>Runs a step of the script start; a failure is logged and the machine stays halted.</summary>
    void Halted(Action step)
    {
        try { step(); }
        catch (Exception e) { DebugEx.LogException(e); }
        _LaunchRuning = true;
    }

    /// <summary>The lines of the installed "files.txt", or none when it is missing.</summary>
    public string[] GetAllFiles()
    {
        FileUtils.CheckAndCreatePath(Util.DataPath);
        string path = Util.DataPath + AppConst.AssetsFileName;
        try { return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>(); }
        catch (Exception e)
        {
            DebugEx.LogException(e);
            return Array.Empty<string>();
        }
    }

    public List<string> GetLuaBundleFiles(IEnumerable<string> lines) => BundlePaths(lines, ScriptPrefix);

    public List<string> GetShaderBundleFiles(IEnumerable<string> lines) => BundlePaths(lines, ShaderPrefix);

    /// <summary>Distinct first fields that start with the prefix and end with the bundle extension, in list order (case-sensitive).</summary>
    static List<string> BundlePaths(IEnumerable<string> lines, string prefix)
    {
        var list = new List<string>();
        foreach (var line in lines)
        {
            string path = line.Split('|')[0];
            if (path.StartsWith(prefix, StringComparison.Ordinal) && path.EndsWith(AppConst.ExtName, StringComparison.Ordinal)
                && !list.Contains(path))
                list.Add(path);
        }
        return list;
    }

    /// <summary>Fills the bar: at once in the editor asset mode, else in fifteen frames and one more.</summary>
    public IEnumerator ProgressMove()
    {
        if (AppConst.AssetPathMode)
        {
            Progress(1);
            yield return new WaitForSeconds(0.1f);
            yield break;
        }
        for (int k = 1; k <= 15; k++)
        {
            Progress(k / 15f);
            yield return WaitForEndOfFrame.Instance;
        }
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Starts the script runtime and the scripts' entry points in their fixed order.</summary>
    public void OnInitialize(List<string> luaBundles)
    {
        var lua = LuaManager.Instance;
        lua?.InitStart(luaBundles);
        lua?.DoFile("Logic/Game");
        lua?.DoFile("Logic/Network");
        NetworkManager.Instance?.OnInit();
        Util.CallMethod("Game", "OnInitOK");
        ScriptsStarted?.Invoke();
    }
}
