/*
 * Checks which paths the UI package loader accepts when the editor reads straight from project
 * folders. The constructor writes two sibling projects, each with a valid package, then points the
 * application at the first and switches on asset path mode. The theory passes paths relative to
 * the project folder and looks only at whether a package came back.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Rendering;

/// <summary>The editor adds UI packages straight from the project folder, and from nowhere else.</summary>
public class UiPackageUtilTests : HostTestBase
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberveil-uipath-" + Guid.NewGuid().ToString("N"));

    public UiPackageUtilTests()
    {
        // The sibling holds a real package too, so a null result for it means the path was refused
        // and not that the file was missing.
        foreach (var project in new[] { "game", "game-other" })
        {
            string folder = Directory.CreateDirectory(Path.Combine(_root, project, "Assets", "UI", "Pkg")).FullName;
            File.WriteAllText(Path.Combine(folder, "package.json"), """{ "name": "Pkg", "items": [] }""");
        }
        Application.Platform = RuntimePlatform.OSXEditor;
        Application.DataPath = Path.Combine(_root, "game", "Assets");
        new SceneObject("Main").AddComponent(new Main { _AssetPathMode = true });
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("Assets/UI/Pkg", true)]
    [InlineData("Assets/UI/Pkg/package.json", true)]
    [InlineData("../game-other/Assets/UI/Pkg", false)]   // a sibling whose name starts with the project's
    [InlineData("../../etc", false)]
    public void Packages_come_from_inside_the_project_only(string path, bool added) =>
        Assert.Equal(added, UiPackageUtil.AddPackageFromPath(path) != null);
}
