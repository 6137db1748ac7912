/*
 * Each instance writes a small project under its own temporary root and offers helpers to change
 * it, build it and run the tool on it. The project, the configuration, the service folder and the
 * build outputs are siblings under that root, so no output lands inside the input and Dispose can
 * delete everything at once.
 */
using System.Security.Cryptography;

namespace Emberveil.Content.Tests.ContentTool;

/// <summary>A small content project and working folders under a temporary directory.</summary>
public sealed class ContentFixture : IDisposable
{
    public const string Password = "314159";
    /// <summary>
    /// The random part keeps fixtures that exist at the same time apart. The paths below derive
    /// from this field, which is set before the constructor body runs.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "ev-content-" + Guid.NewGuid().ToString("N"));

    public ContentFixture()
    {
        Write("Lua/Main.lua", "function Main() end\n");
        Write("Lua/Logic/Game.lua", "Game = {}\n");
        Write("Lua/Logic/Net/Network.lua", "Network = {}\n");
        Write("Lua/Common/Util Funcs.lua", "-- 中文注释\n");
        // This file and the hidden one further down are there to be left out of the bundles.
        Write("Lua/Logic/readme.txt", "not a script");
        Write("Model/Shader/Shader_CX/Water.shader.json", """{"name":"Emberveil/Water","renderQueue":3000,"floats":{"_Alpha":0.5}}""");
        Write("Model/Shader/Shader_CX/noise.bytes", "NOISE");
        Write("UI/loading/package.json", """{"name":"loading","items":[]}""");
        Write("UI/loading/bg_cn.png", "PNGDATA");
        Write("UI/Sound/package.json", """{"name":"Sound","items":[]}""");
        Write("UI/Sound/Normal_Btn.wav", "RIFFDATA");
        Write("UI/Languages/ui_string_chs.xml", "<resources/>");
        Write("UI/Languages/filter_string_chs.txt", "a\r\nb\r\n");
        Write("UI/loading/.hidden", "skip me");
        Write("Island/Isle.bytes", "MASK");
        File.WriteAllText(ConfigPath, "{ \"ZipPassWord\": \"" + Password + "\", \"PatchsUpdatePath\": \"http://127.0.0.1:1/\" }");
    }

    public string ContentRoot => Path.Combine(Root, "content");
    public string ConfigPath => Path.Combine(Root, "appconfig.json");
    public string Service => Path.Combine(Root, "service");

    public string Out(string name) => Path.Combine(Root, name);

    /// <summary>
    /// Takes a path relative to Assets/Emberveil and overwrites an existing file, which lets a test
    /// change the project between two builds.
    /// </summary>
    public void Write(string relative, string text)
    {
        string path = Path.Combine(ContentRoot, "Assets", "Emberveil", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Lower-case hexadecimal, so the result can be compared directly with the digests in the
    /// lists.
    /// </summary>
    public static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>Runs the tool in-process; returns its exit status and what it printed.</summary>
    public static (int Exit, string Output, string Error) Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = Program.Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Returns the output folder. A failed build throws with the tool's own message, so a broken
    /// setup is not mistaken for a failed assertion. Reusing a name builds into the same folder.
    /// </summary>
    public string Build(string name, int svn, string res, int app = 1)
    {
        var (exit, _, error) = Tool("build", "--content", ContentRoot, "--out", Out(name), "--app", app.ToString(), "--svn", svn.ToString(), "--res", res);
        if (exit != 0) throw new InvalidOperationException(error);
        return Out(name);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so a failed deletion
        // is ignored.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
