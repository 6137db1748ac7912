/*
 * Turns one command line and the settings file into a single ContentBuilder run. Create declares
 * the options and an action that runs only when the parsed command is invoked. The action reads
 * the options, then the settings, then works out whether bundles get a name header and with which
 * key. With an overlay it builds from a merged temporary copy instead of the content folder
 * itself. A ToolException is not handled here: Program.Run prints it and exits 1.
 */
using System.CommandLine;
using Emberveil.Cli;
using static Emberveil.Cli.ConventionOptions;

namespace Emberveil.Content;

/// <summary>"build": a packaged content folder from the content project.</summary>
public static class BuildCommand
{
    public const string Help = $"""
        usage: {Program.RunCommand} build --out DIR --app N --svn N --res NAME [--content DIR]
                                       [--overlay DIR] [--scramble] [--config FILE]

        Builds a packaged content folder from the content project:
          --content DIR   content project root holding Assets/Emberveil (default: content)
          --out DIR       output folder; an earlier build there is replaced, any other non-empty folder refused
          --app N         application version code the content needs
          --svn N         content revision number
          --res NAME      resource version name, such as 1.0.51
          --overlay DIR   files laid over Assets/Emberveil (same layout) for this build only: a file
                          replaces the project file of the same path or adds a new one (patch content)
          --scramble      write every bundle but the manifest behind its name header (also when the
                          setting AssetBundleEncrypt is true); the key is the setting AssetBundleEncryptKey
          --config FILE   settings file, as for patch (read only for the name header)

        Output:
          lua/<folder>.emberveil    the scripts of each first-level folder of Lua/ (and below it), text
                                    assets named by their path under Lua/ ("Logic/Game.lua");
                                    lua/lua.emberveil holds the scripts directly in Lua/
          shader/<folder>.emberveil each folder of Model/Shader/ ("*.shader.json" become shader descriptions)
          ui/<name>_fui.emberveil   the .json files of a UI package (a UI folder with package.json)
          ui/<name>_atlas.emberveil the other files of a UI package that has images
          ui/<name>_ui_pack.emberveil the other files of a package without images, or all files of a UI
                                    folder that is no package (string tables, word lists)
          <bundle>.emberveil        the object templates of each folder of Prefabs/ (Prefabs/<bundle>/
                                    <Name>.template.json gives the template <Name>)
          StreamingAssets           the bundle manifest (every bundle with its MD5)
          files.txt                 path|md5|size of every file above
          version.txt               AppVersion, SvnVersion, ResVersion, FileCount (files listed), Size
                                    (their bytes), Md5 (of files.txt); CR LF line ends
        """;

    /// <summary>
    /// The action captures these option objects, so a new option must be declared, put in the
    /// command's initializer and read in the action.
    /// </summary>
    public static Command Create()
    {
        var content = Text("--content", "a folder");
        var outDir = Text("--out", "a folder");
        var app = Int("--app", "a whole number");
        var svn = Int("--svn", "a whole number");
        var res = Text("--res", "a name");
        var overlay = Text("--overlay", "a folder");
        var scrambleFlag = Flag("--scramble");
        var config = Text("--config", "a file");
        var command = new Command("build", Help) { content, outDir, app, svn, res, overlay, scrambleFlag, config };
        command.SetAction(result =>
        {
            string root = result.GetValue(content) ?? "content";
            string output = result.Required(outDir);
            int appVersion = result.Required(app), svnVersion = result.Required(svn);
            string resVersion = result.Required(res);
            var settings = ToolSettings.Load(result.GetValue(config));
            // The flag can only switch scrambling on. Without it the setting decides, trimmed and
            // lower-cased, so " Yes " counts as on, while "y" or an empty value counts as off.
            bool scramble = result.GetValue(scrambleFlag) || settings.Get("AssetBundleEncrypt").Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
            // Parsed only when scrambling, so a bad key setting cannot stop a plain build. "0x1F"
            // and "31" both give 31; "256" does not fit a byte and throws.
            byte? key = scramble ? NameHeader.ParseKey(settings.Get("AssetBundleEncryptKey")) : null;
            // Disposed when the action ends, also through an exception, so the merged copy lasts
            // until Build below has returned. An empty --overlay counts as none, and using accepts
            // the null.
            using var layer = result.GetValue(overlay) is { Length: > 0 } dir ? new OverlaySource(root, dir) : null;
            // The overlay's Root holds a ContentBuilder.ProjectFolder just as a content root does,
            // so either can be passed here.
            var entries = new ContentBuilder(layer?.Root ?? root, output) { ScrambleKey = key }.Build(appVersion, svnVersion, resVersion);
            result.InvocationConfiguration.Output.WriteLine($"built {entries.Count} files into {output}");
            return 0;
        });
        return command;
    }
}
