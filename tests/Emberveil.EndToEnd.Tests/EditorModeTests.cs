/*
 * Runs the player in its editor variant, which takes scripts directly from the checkout's content
 * folder. One test follows the normal start and shows that it goes from CheckExtract directly to
 * InitResource; the other opens the map editor and shows that no launch script runs. Both are
 * headless and have the development services off or unused.
 */
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The development environment: scripts straight from the checkout's content/, no extraction or update.</summary>
public class EditorModeTests
{
    [Fact]
    public void TheEditorRunsMainLuaFromTheProjectWithoutExtractingOrUpdating()
    {
        string temp = Path.Combine(Path.GetTempPath(), "ev-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            string summary = Path.Combine(temp, "summary.json");
            var run = PlayerRun.Run(new[]
            {
                "--headless", "--editor", "--project-dir", Path.Combine(Checkout.Root, "content"), "--data-dir", temp,
                "--no-dev-services", "--exit-after", "scripts-started", "--summary", summary,
            }, summary);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.True(run.MainRan, run.ToString());
            // The exact list matters: any extraction, version or download state between these two
            // would fail the comparison.
            Assert.Equal(new[] { "CheckExtract", "InitResource" }, run.States);
            Assert.Contains("Main.lua: Main(): hello from the scripts", run.Output);
            Assert.False(Directory.Exists(Path.Combine(temp, "emberveil", "lua")), "nothing is extracted in the editor");
        }
        finally { Directory.Delete(temp, true); }
    }

    [Fact]
    public void The_map_editor_opens_its_scene_without_the_launch()
    {
        // There is no script start to wait for here, so the run is bounded by 20 frames and judged
        // by its output, without a summary file.
        var run = PlayerRun.Run(new[]
        {
            "--headless", "--editor", "--map-editor", "--project-dir", Path.Combine(Checkout.Root, "content"), "--frames", "20",
        }, summaryFile: null);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("player stopped after 20 frames", run.Output);
        Assert.DoesNotContain("Main.lua", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
    }
}
