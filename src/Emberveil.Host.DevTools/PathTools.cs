using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Emberveil.Host;

/// <summary>
/// File-tree and program tools of the editor's tooling. Host tooling only, never a script global: it runs
/// programs and deletes folders anywhere, which downloaded scripts must not be able to do.
/// </summary>
public static partial class PathTools
{
    /// <summary>The path from its first "Assets" folder on ("D:/proj/Assets/a.png" gives "Assets/a.png"); unchanged when there is none.</summary>
    public static string DataPathToAssetPathSystem(string path) => FromAssetsFolder(path);

    /// <summary>As <see cref="DataPathToAssetPathSystem"/>, for the game's own paths.</summary>
    public static string DataPathToAssetPathGame(string path) => FromAssetsFolder(path);

    static string FromAssetsFolder(string path)
    {
        if (string.IsNullOrEmpty(path)) return path ?? "";
        const string folder = "Assets";
        for (int at = path.IndexOf(folder, StringComparison.Ordinal); at >= 0; at = path.IndexOf(folder, at + 1, StringComparison.Ordinal))
        {
            int after = at + folder.Length;
            // a whole folder name only: "MyAssets/" is not the Assets folder
            bool starts = at == 0 || path[at - 1] is '/' or '\\';
            if (starts && after < path.Length && path[after] is '/' or '\\') return path[at..];
        }
        return path;
    }

    /// <summary>Deletes every file with that extension in the folder and all its subfolders.</summary>
    public static void DeleteFile(string path, string ext)
    {
        foreach (var file in FilesWithExtension(path, ext, SearchOption.AllDirectories)) File.Delete(file);
    }

    /// <summary>The same as <see cref="DeleteFile(string,string)"/>; the map is not used.</summary>
    public static void DeleteFile(string path, string ext, Dictionary<string, string>? map) => DeleteFile(path, ext);

    /// <summary>Deletes the folder with all its content when it exists.</summary>
    public static void DeleteDir(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    /// <summary>Adds every file with that extension in the folder and its subfolders, full path → file name; paths already present stay.</summary>
    public static void LoopFiles(string path, string ext, Dictionary<string, string> map)
    {
        foreach (var file in FilesWithExtension(path, ext, SearchOption.AllDirectories))
            map.TryAdd(file, Path.GetFileName(file));
    }

    /// <summary>The files directly in the folder, except ".resource" files.</summary>
    public static string[] GetDirFiles(string path) =>
        Directory.GetFiles(path).Where(f => !string.Equals(Path.GetExtension(f), ".resource", StringComparison.OrdinalIgnoreCase)).ToArray();

    static IEnumerable<string> FilesWithExtension(string path, string ext, SearchOption depth)
    {
        if (!Directory.Exists(path)) return [];
        string suffix = ext.StartsWith('.') ? ext : "." + ext;
        // the pattern alone would also take ".luax" on Windows: the extension is compared whole
        return Directory.GetFiles(path, "*" + suffix, depth)
            .Where(f => f.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)).ToArray();
    }

    /// <summary>
    /// Starts the program with the arguments: no window, no shell, standard input, output and error redirected,
    /// output and error read as UTF-8, in the working folder when one is given. A missing program fails with an
    /// error naming it.
    /// </summary>
    public static Process CreateCmdProcess(string cmd, string? args, string? workdir)
    {
        var start = new ProcessStartInfo(cmd, args ?? "")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (!string.IsNullOrEmpty(workdir)) start.WorkingDirectory = workdir;
        try { return Process.Start(start) ?? throw new InvalidOperationException("could not start " + cmd); }
        catch (Win32Exception e) { throw new FileNotFoundException("cannot run " + cmd + ": " + e.Message, cmd, e); }
    }

    /// <summary>
    /// Runs the program to its end and answers [standard output, standard error], each whole. Both streams are
    /// read at the same time, since a program that fills one pipe while the other is read first never ends, and
    /// standard input is closed at once, so a program that reads it sees its end instead of waiting.
    /// </summary>
    public static string[] RunCmd(string cmd, string? args, string? workingDir)
    {
        using var process = CreateCmdProcess(cmd, args, workingDir);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Task.WaitAll(output, error);
        process.WaitForExit();
        return [output.Result, error.Result];
    }
}
