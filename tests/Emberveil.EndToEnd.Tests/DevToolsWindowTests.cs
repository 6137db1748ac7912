/*
 * Opens the player in a real window on a virtual display and judges the developer panels by
 * counting red pixels in a screenshot. Each test hands Shot its own Main.lua and Game.lua; Shot
 * puts them into a copy of the content project, runs the editor variant and returns the pixels,
 * which RedPixels then counts in given rectangles. Tests are marked with XvfbFact, so they are
 * skipped where the display tool is missing. The rectangles are fixed window coordinates, so a
 * change in window size or panel layout has to be followed here.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>A test that needs a virtual display; skipped with a reason where xvfb-run is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so the runner reports the reason and does
    /// not start the test body.
    /// </summary>
    public XvfbFactAttribute()
    {
        if (!File.Exists("/usr/bin/xvfb-run")) Skip = "xvfb-run is not installed (Debian package xvfb)";
    }
}

/// <summary>The developer panels in the player's window, from screenshots of the editor variant.</summary>
public sealed class DevToolsWindowTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberveil-e2e-devwin-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>The checkout's project with its Main.lua and Game.lua replaced; answers the screenshot's pixels.</summary>
    Color32[,] Shot(string main, string game, params string[] extra)
    {
        // The scripts are overwritten below, so the project is copied first and the checkout keeps
        // its own Main.lua and Game.lua.
        string project = Path.Combine(_root, "content");
        Checkout.CopyFolder(Checkout.ContentRoot, project);
        string lua = Path.Combine(project, "Assets", "Emberveil", "Lua");
        File.WriteAllText(Path.Combine(lua, "Main.lua"), main);
        File.WriteAllText(Path.Combine(lua, "Logic", "Game.lua"), game);
        string shot = Path.Combine(_root, "shot.png");
        // The screenshot is bound to the InitResource state, in which the scripts run, and the six
        // seconds leave time for it to be written before the player ends.
        var args = new[]
        {
            "--editor", "--project-dir", project, "--data-dir", Path.Combine(_root, "data"), "--no-dev-services",
            "--screenshot-in", "InitResource", shot, "--exit-after", "seconds:6",
        }.Concat(extra);
        var run = PlayerRun.Run(args, null, launcher: PlayerRun.VirtualDisplay);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), run.ToString());
        return ImagePixels.Read(shot);
    }

    /// <summary>
    /// A Game.lua that logs nothing and, once initialised, just sends the command to remove the
    /// preloading screen, so that the red measured comes from the panels.
    /// </summary>
    const string QuietGame = """
        Game = {}
        function Game.Log(text) end
        function Game.OnInitOK() LuaHelper.GetAppFacade():SendMessageCommand("UiPreloadingDestory", nil) end
        """;

    /// <summary>
    /// Pixels are indexed by row first, then column, and the rectangle must lie within the image.
    /// The thresholds tolerate smoothed edges: (230, 40, 40) counts as red, white (255, 255, 255)
    /// does not because green and blue are high.
    /// </summary>
    static int RedPixels(Color32[,] pixels, int x, int y, int width, int height)
    {
        int red = 0;
        for (int row = y; row < y + height; row++)
            for (int column = x; column < x + width; column++)
            {
                var c = pixels[row, column];
                if (c.R > 200 && c.G < 60 && c.B < 60) red++;
            }
        return red;
    }

    [XvfbFact]
    public void AnErrorTheScriptsRaiseShowsInRedInTheErrorPanel()
    {
        var pixels = Shot("function Main() error('raised by the scripts') end", QuietGame, "--set", "ErrorMessage=true");
        // The panel is looked for in the top 300 rows; the second check begins at row 400, leaving
        // a gap around the panel's lower edge.
        Assert.True(RedPixels(pixels, 0, 0, 1334, 300) > 200, "no red error lines at the top of the window");
        // the panel's dark background covers the top, the rest of the screen stays as the scene left it
        Assert.True(RedPixels(pixels, 0, 400, 1334, 350) == 0, "red below the panel");
    }

    [XvfbFact]
    public void TheMemoryPanelDrawsItsLabelsAndButtons()
    {
        var pixels = Shot("function Main() LuaMemoryTool.EnableTools(SceneObject.Find('GameMain')) end", QuietGame);
        // The places where the panel draws its two labels and five buttons. Each is counted on its
        // own, so a single missing one is named in the failure.
        var rectangles = new (int X, int Y, int W, int H, string What)[]
        {
            (0, 0, 200, 100, "LuaMemory"), (500, 0, 200, 100, "HostMemory"), (200, 400, 200, 50, "SnapShotBefore"),
            (200, 450, 200, 50, "SnapShotAfter"), (200, 500, 200, 50, "SnapShotCompared"), (200, 550, 200, 50, "LuaGC"),
            (400, 400, 200, 50, "HostGC"),
        };
        foreach (var r in rectangles)
            Assert.True(RedPixels(pixels, r.X, r.Y, r.W, r.H) > 50, r.What + " is not drawn in red in its rectangle");
        // The lowest rectangle ends at row 600, so rows 650 to 749 must hold no red; otherwise the
        // counts above could come from a screen that is red all over.
        Assert.Equal(0, RedPixels(pixels, 0, 650, 1334, 100));
    }
}
