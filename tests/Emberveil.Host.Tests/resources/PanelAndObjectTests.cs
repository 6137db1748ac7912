/*
 * Exercises panel creation, object creation, camera rays, plane intersection and line drawing
 * through the PanelManager and ObjectManager singletons. The constructor sets up the tagged scene
 * root, a template bundle and an empty manifest in the persistent folder, so a test can ask for a
 * panel or a chest at once. Callbacks into script are observed by running short Lua chunks in the
 * shared state and reading globals back. Where a call returns nothing useful, the collected log
 * lines or the children of the root serve as evidence.
 */
using System.Numerics;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Resources;

public class PanelAndObjectTests : BundleTestBed
{
    readonly SceneObject _gui;
    readonly Lua.LuaScriptState _lua;

    public PanelAndObjectTests()
    {
        _gui = new SceneObject("UICamera") { Tag = PanelManager.ParentTag };
        // Layer 5 differs from the 0 that the panel test expects, so that test shows the layer is
        // set on creation and not kept from the template.
        var root = new TemplateNode("NoticeRoot") { Layer = 5 };
        root.Children.Add(new TemplateNode("title"));
        new AssetBundleWriter().AddObjectTemplate("NoticePanel", root).AddObjectTemplate("Chest", new TemplateNode("Chest"))
            .WriteToFile(Persistent("notice.emberveil"));
        new AssetBundleWriter().AddManifest(new BundleManifestBuilder().Build()).WriteToFile(Persistent("StreamingAssets"));
        _lua = LuaManager.Instance!.LuaState!;
    }

    /// <summary>
    /// Destroyed objects are left out, so a closed panel does not count even if it is still listed
    /// among the children.
    /// </summary>
    List<SceneObject> Panels(string name) =>
        _gui.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == name && !o.IsDestroyed).ToList();

    [Fact]
    public void CreatePanelTwiceMakesTwoPanelsBecauseTheCheckLooksForTheBareNameAndOneCloseRemovesOne()
    {
        // Appending to a table records both how often the callback ran and in which order the
        // panels arrived.
        _lua.DoString("got = {} function onPanel(go) got[#got + 1] = go end", "t");
        var func = _lua.GetFunction("onPanel");

        PanelManager.Instance!.CreatePanel("Notice", func);
        // The first panel is called NoticePanel while the check looks for a child called Notice,
        // so this call is not stopped.
        PanelManager.Instance!.CreatePanel("Notice", func);

        var panels = Panels("NoticePanel");
        Assert.Equal(2, panels.Count);
        _lua.DoString("count, first = #got, got[1]", "t");
        // Lua integers arrive as long, hence 2L.
        Assert.Equal(2L, _lua.GetGlobal("count"));
        Assert.Same(panels[0], _lua.GetGlobal("first"));
        Assert.All(panels, p => Assert.Equal((0, Vector3.One, Vector3.Zero), (p.Layer, p.Transform.LocalScale, p.Transform.LocalPosition)));
        Assert.All(panels, p => Assert.NotNull(p.GetComponent<Lua.LuaBehaviour>()));
        Assert.Equal(2, Lines(LogLevel.Warning).Count(l => l == "CreatePanel::>> Notice NoticePanel"));

        // Takes the bare name although the object removed is called NoticePanel; with two of them,
        // one stays.
        PanelManager.Instance!.ClosePanel("Notice");
        Assert.Single(Panels("NoticePanel"));
    }

    [Fact]
    public void AChildWithTheBareNameStopsCreatePanelAndAMissingTemplateDoesNothing()
    {
        new SceneObject("Notice", _gui.Transform);
        // The NoticePanel template exists in the bundle, so the child named Notice is what
        // prevents this panel.
        PanelManager.Instance!.CreatePanel("Notice", null);
        PanelManager.Instance!.CreatePanel("Missing", null);
        Assert.Empty(Panels("NoticePanel"));
        Assert.Empty(Panels("MissingPanel"));
    }

    [Fact]
    public void CreateObjectNamesTheCopyAfterTheScriptAndAddBehaviourNeedsTheObject()
    {
        var parent = new SceneObject(ObjectManager.ParentName);
        var chest = ObjectManager.Instance!.CreateObject("notice", "Chest", "ChestScript")!;
        Assert.Equal("ChestScript", chest.Name);
        Assert.Same(parent.Transform, chest.Transform.Parent);
        Assert.Contains("CreatePanel::>> notice Chest", Lines(LogLevel.Warning));

        // A child named after the bundle, not after the requested copy, makes the next call return
        // null.
        new SceneObject("notice", parent.Transform);
        Assert.Null(ObjectManager.Instance!.CreateObject("notice", "Chest", "Other"));

        ObjectManager.Instance!.AddBehaviour("nowhere", "x");
        Assert.Contains("没找到该物体:nowhere", Lines(LogLevel.Error));
    }

    [Fact]
    public void RayHelpersWithoutAMainCameraGiveAnEmptyHitOrNone()
    {
        var box = new SceneObject("box");
        box.AddComponent<BoxCollider>();
        var objects = ObjectManager.Instance!;
        Assert.Null(objects.CameraToRadial().Collider);
        Assert.Null(objects.VectorToRadial(new Vector2(10, 10)).Collider);
        Assert.Null(objects.CameraToRadialRaycastAll());
        Assert.Null(objects.VectorToRadialRaycastAll(Vector2.Zero, null));
    }

    /// <summary>
    /// Worked case: from (0, 5, 0) along -Y the distance is (2 - 5) / -1 = 3, which lands on (0, 2,
    /// 0). A direction along X has a zero dot product with the normal, so there is no distance to
    /// compute.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Intersections => new()
    {
        // line start, direction, expected point on the plane y = 2
        { new Vector3(1, 0, 1), Vector3.UnitY, new Vector3(1, 2, 1) },
        { new Vector3(0, 5, 0), -Vector3.UnitY, new Vector3(0, 2, 0) },
        { new Vector3(3, 0, 0), Vector3.UnitX, new Vector3(3, 0, 0) }, // parallel: the start point itself
    };

    [Theory]
    [MemberData(nameof(Intersections))]
    public void GetIntersectWithLineAndPlane(Vector3 point, Vector3 direct, Vector3 expected) =>
        Assert.Equal(expected, ObjectManager.GetIntersectWithLineAndPlane(point, direct, Vector3.UnitY, new Vector3(0, 2, 0)));

    [Fact]
    public void LinesCarryTheirPointsAndWidths()
    {
        var line = ObjectManager.Instance!.SetLine3D(Color32.White, Vector3.Zero, Vector3.One).GetComponent<LineRenderer>()!;
        Assert.Equal((2, 0.04f), (line.PositionCount, line.StartWidth));
        // An empty list still yields an object with a renderer, just with no points.
        var empty = ObjectManager.Instance!.SetLine3DByList(Color32.White, []).GetComponent<LineRenderer>()!;
        Assert.Equal((0, 0.08f, 0.5f), (empty.PositionCount, empty.EndWidth, empty.WidthMultiplier));
    }
}
