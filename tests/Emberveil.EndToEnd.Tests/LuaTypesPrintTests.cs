using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The player prints the editor's types of the scripts' surface as checked in.</summary>
public sealed class LuaTypesPrintTests
{
    [Fact]
    public void The_player_prints_the_checked_in_types_file()
    {
        var run = PlayerRun.Run(["--print-lua-types"], summaryFile: null);
        Assert.True(run.ExitCode == 0, run.ToString());
        var printed = run.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        if (printed.Count > 0 && printed[^1].Length == 0) printed.RemoveAt(printed.Count - 1);
        Assert.Equal(File.ReadAllLines(Path.Combine(Checkout.Root, "docs", "lua", "emberveil.lua")), printed);
    }
}
