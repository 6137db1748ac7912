/*
 * Draws through the real Raylib backend and checks the pixels of the saved screenshot. A test
 * returns at once without a display; otherwise it opens a WindowSession, which boots the engine,
 * and only then builds its scene. Capture runs two frames, requests a screenshot, steps once more
 * and returns the picture indexed [y, x] with row 0 at the top. The camera tests look straight
 * down on flat quads, so expected pixels can be worked out by hand, while the text test cuts the
 * picture into glyph cells and compares their masks.
 */
using System.Numerics;
using Emberveil.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Emberveil.Engine.Tests.Window;

/// <summary>
/// Real window, real fonts, real GPU (Mesa under Xvfb in CI: .ci/run starts these under xvfb-run). Without a
/// display they report that and pass, since xunit 2 cannot skip at run time.
/// </summary>
[Trait("Category", "Window")]
public class WindowTests : IDisposable
{
    /// <summary>
    /// Six different characters. The pairwise comparison of glyphs would fail if one of them were
    /// repeated.
    /// </summary>
    const string Chinese = "正在进入游戏";
    const float FontSize = 64;
    static readonly Vector2 TextAt = new(20, 40);

    readonly ITestOutputHelper _output;
    /// <summary>
    /// xunit creates a new instance for each test, so each has a folder of its own and no test
    /// reads another's pictures.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "emberveil-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        // A test that returned early for want of a display has created no folder, so only that
        // failure is swallowed.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    bool NoDisplay()
    {
        // On true the caller must return at once, before it opens a WindowSession.
        if (RaylibBackend.DisplayAvailable) return false;
        _output.WriteLine("skipped: no display (run under xvfb-run, as .ci/run does)");
        return true;
    }

    sealed class TextPanel : Component
    {
        protected override void OnGui()
        {
            var d = Engine.Backend.Drawing;
            // The black fill covers the whole window first, so any pixel counted as lit comes from
            // the text.
            d.FillRect(new RectF(0, 0, d.ScreenWidth, d.ScreenHeight), Color32.Black);
            d.DrawText(Chinese, TextAt, FontSize, Color32.White);
        }
    }

    [Fact]
    public void Chinese_text_shows_as_distinct_glyphs_with_strokes_inside_them()
    {
        if (NoDisplay()) return;
        // A missing font fails the test, unlike a missing display, because the checks below would
        // otherwise judge fallback glyphs.
        Assert.True(Fonts.DefaultPath != null, "no CJK font on this machine: install fonts-wqy-microhei");
        using var session = new WindowSession(640, 200);
        new SceneObject("panel").AddComponent<TextPanel>();

        var pixels = session.Capture(Path.Combine(_dir, "shots", "cjk.png"));

        var size = session.Backend.Drawing.MeasureText(Chinese, FontSize);
        // At size 64 the range is 320 to 448 pixels; six full-width glyphs take about 384.
        Assert.InRange(size.X, FontSize * 5, FontSize * 7); // six full-width glyphs
        // Equal cells suit full-width glyphs only. With a width of 384 each cell is 64 pixels, and
        // glyph 2 starts at x = 20 + 2 * 64 = 148.
        float cellWidth = size.X / Chinese.Length;
        var masks = new List<bool[,]>();
        for (int g = 0; g < Chinese.Length; g++)
        {
            var mask = Lit(pixels, (int)(TextAt.X + g * cellWidth), (int)TextAt.Y, (int)cellWidth, (int)size.Y);
            int lit = Count(mask);
            // A cell of 64 by 64 has 4096 pixels, so at least 164 of them must be lit.
            Assert.True(lit > cellWidth * size.Y * 0.04, $"glyph {g} is (nearly) blank: {lit} lit pixels");
            // an empty box draws only its outline; a real glyph has strokes well inside its outline
            Assert.True(InteriorShare(mask) > 0.1, $"glyph {g} looks like an empty box");
            masks.Add(mask);
        }
        // the built-in fallback font would draw the same placeholder six times
        for (int a = 0; a < masks.Count; a++)
            for (int b = a + 1; b < masks.Count; b++)
                Assert.True(Difference(masks[a], masks[b]) > 0.05, $"glyphs {a} and {b} look the same");
        Assert.Equal(0, Count(Lit(pixels, 0, 150, 640, 50))); // below the text stays black
    }

    [Fact]
    public void A_top_down_camera_draws_a_coloured_mesh_where_its_own_projection_says()
    {
        if (NoDisplay()) return;
        using var session = new WindowSession(320, 240);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 90, 0);
        camera.Transform.EulerAngles = new Vector3(90, 0, 0);
        camera.Orthographic = true;
        // This is half the visible height: 20 units over 240 pixels make 12 pixels per unit, so Z
        // = 5 lands on row 60 and Z = -5 on row 180.
        camera.OrthographicSize = 10;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color32(0, 0, 255);
        var quad = new SceneObject("quad");
        // The quad lies wholly on the +Z side, so a picture drawn upside down would show red at
        // the mirrored point and blue here.
        var mesh = new Mesh { Vertices = new[] { new Vector3(-2, 0, 3), new Vector3(2, 0, 3), new Vector3(2, 0, 7), new Vector3(-2, 0, 7) } };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.Colors = Enumerable.Repeat(new Color32(255, 0, 0), 4).ToArray();
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material("CX/BuildingMeshEditor");

        var pixels = session.Capture(Path.Combine(_dir, "mesh.png"));

        var inside = camera.WorldToScreenPoint(new Vector3(0, 0, 5));
        var mirrored = camera.WorldToScreenPoint(new Vector3(0, 0, -5));
        Assert.True(inside.Y < 120, "+Z is up on a top-down screen");
        Assert.Equal(new Color32(255, 0, 0), pixels[(int)inside.Y, (int)inside.X]);
        Assert.Equal(new Color32(0, 0, 255), pixels[(int)mirrored.Y, (int)mirrored.X]);
        // the ray through that pixel comes back down onto the quad
        var ray = camera.ScreenPointToRay(new Vector2(inside.X, inside.Y));
        // The ray starts on the near plane, so from a camera at height 90 it needs 90 minus the
        // near distance to reach the ground, where Z must again be 5.
        Assert.Equal(5f, ray.GetPoint(90 - camera.NearClipPlane).Z, 2);
    }

    [Fact]
    public void An_overlay_camera_clearing_only_depth_draws_its_layer_over_the_scene_and_keeps_the_picture()
    {
        if (NoDisplay()) return;
        using var session = new WindowSession(320, 240);
        // The masks split the layers: this camera draws all but layer 5, and the overlay, which
        // comes later by its higher depth, draws layer 5 alone.
        var main = TopDown("main", depth: 0, mask: ~(1 << 5));
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = new Color32(0, 0, 255);
        var overlay = TopDown("overlay", depth: 1, mask: 1 << 5);
        overlay.ClearFlags = CameraClearFlags.Depth;
        // Red is 40 units from the cameras at height 50 and green is 50 away. Where they overlap,
        // X from 0 to 2, red would win if the overlay kept the old depth values.
        Quad("near red", new Color32(255, 0, 0), height: 10, minX: -4, maxX: 2, layer: 0);
        Quad("far green", new Color32(0, 255, 0), height: 0, minX: 0, maxX: 6, layer: 5);

        var pixels = session.Capture(Path.Combine(_dir, "overlay.png"));

        // Seen straight down without perspective, height does not shift a point on the screen, so
        // Y = 0 serves for both quads.
        Color32 At(float x) { var p = main.WorldToScreenPoint(new Vector3(x, 0, 0)); return pixels[(int)p.Y, (int)p.X]; }
        Assert.Equal(new Color32(255, 0, 0), At(-2));   // only the main camera's quad
        Assert.Equal(new Color32(0, 255, 0), At(1));    // farther, but drawn after the depth was cleared
        Assert.Equal(new Color32(0, 255, 0), At(4));
        Assert.Equal(new Color32(0, 0, 255), At(-8));   // the overlay cleared no colour
    }

    /// <summary>
    /// Both fields must be set before the first frame runs, since OnGui uses them without a null
    /// check.
    /// </summary>
    sealed class Pictures : Component
    {
        public Texture? Picture;
        public RenderTexture? View;
        protected override void OnGui()
        {
            var d = Engine.Backend.Drawing;
            d.FillRect(new RectF(0, 0, d.ScreenWidth, d.ScreenHeight), Color32.Black);
            d.DrawTexture(Picture!, new RectF(0, 0, Picture!.Width, Picture.Height), new RectF(10, 10, 80, 80), Color32.White);
            d.DrawRenderTexture(View!, new RectF(110, 10, 80, 80), Color32.White);
        }
    }

    [Fact]
    public void Textures_and_camera_views_are_drawn_the_right_way_up()
    {
        if (NoDisplay()) return;
        using var session = new WindowSession(200, 100);
        var png = Path.Combine(_dir, "picture.png");
        // The picture is exported before any screenshot is taken, so the folder has to be made
        // here.
        Directory.CreateDirectory(_dir);
        var image = Raylib_cs.Raylib.GenImageColor(4, 4, new Raylib_cs.Color(255, 0, 0, 255));
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 0, 0, 4, 2, new Raylib_cs.Color(0, 255, 0, 255)); // top half green
        Raylib_cs.Raylib.ExportImage(image, png);
        Raylib_cs.Raylib.UnloadImage(image);
        var view = new RenderTexture(64, 64);
        // A mask of -1 has every bit set, so no layer is left out.
        var camera = TopDown("into texture", depth: 0, mask: -1);
        camera.TargetTexture = view;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color32(0, 0, 255);
        // The view shows Z from -8 to 8 over 64 rows, 4 rows per unit, so red fills rows 0 to 28
        // and the blue background the rest.
        Quad("far side", new Color32(255, 0, 0), height: 0, minX: -8, maxX: 8, layer: 0, minZ: 1, maxZ: 8); // +Z: top of the view
        var pictures = new SceneObject("pictures").AddComponent<Pictures>();
        pictures.Picture = new Texture("picture", File.ReadAllBytes(png));
        pictures.View = view;

        var pixels = session.Capture(Path.Combine(_dir, "pictures.png"));

        // Both pictures span rows 10 to 90, so row 25 samples the upper half and row 75 the lower.
        // Columns 50 and 150 are the middles of the left and right picture.
        Assert.Equal(new Color32(0, 255, 0), pixels[25, 50]);
        Assert.Equal(new Color32(255, 0, 0), pixels[75, 50]);
        Assert.Equal(new Color32(255, 0, 0), pixels[25, 150]);
        Assert.Equal(new Color32(0, 0, 255), pixels[75, 150]);
    }

    static Camera TopDown(string name, float depth, int mask)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 50, 0);
        // A pitch of 90 degrees turns the camera straight down, with +Z towards the top of the
        // picture and +X to the right.
        camera.Transform.EulerAngles = new Vector3(90, 0, 0);
        camera.Orthographic = true;
        camera.OrthographicSize = 8;
        camera.Depth = depth;
        camera.CullingMask = mask;
        return camera;
    }

    static void Quad(string name, Color32 color, float height, float minX, float maxX, int layer, float minZ = -2, float maxZ = 2)
    {
        var o = new SceneObject(name) { Layer = layer };
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(minX, height, minZ), new Vector3(maxX, height, minZ), new Vector3(maxX, height, maxZ), new Vector3(minX, height, maxZ) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        // Colours are per vertex, so the array needs one entry for each of the four corners. Four
        // equal ones give a flat colour that can be compared exactly.
        mesh.Colors = Enumerable.Repeat(color, 4).ToArray();
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Opaque");
    }

    static bool[,] Lit(Color32[,] pixels, int x0, int y0, int w, int h)
    {
        var mask = new bool[h, w];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int px = x0 + x, py = y0 + y;
                // Pixels beyond the right or bottom edge stay unlit, and the mask keeps its full
                // size. The start position must not be negative.
                if (py >= pixels.GetLength(0) || px >= pixels.GetLength(1)) continue;
                var c = pixels[py, px];
                // Lit means an average channel above 128: white sums to 765, while pure red, at
                // 255, does not count.
                mask[y, x] = c.R + c.G + c.B > 3 * 128;
            }
        return mask;
    }

    static int Count(bool[,] m)
    {
        int n = 0;
        foreach (var b in m) if (b) n++;
        return n;
    }

    /// <summary>Share of lit pixels that lie inside the middle half of the lit area's bounding box.</summary>
    static double InteriorShare(bool[,] m)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < m.GetLength(0); y++)
            for (int x = 0; x < m.GetLength(1); x++)
                if (m[y, x]) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        // No lit pixel was found, so there is no box to measure and the division below would be by
        // zero.
        if (maxX < 0) return 0;
        // A quarter is cut from each side. For a box over columns 0 to 40, qx is 10 and columns 11
        // to 29 count as inner, so a thin outline scores 0.
        int qx = (maxX - minX) / 4, qy = (maxY - minY) / 4, inner = 0, total = 0;
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                if (!m[y, x]) continue;
                total++;
                if (x > minX + qx && x < maxX - qx && y > minY + qy && y < maxY - qy) inner++;
            }
        return (double)inner / total;
    }

    /// <summary>
    /// Pixels that differ, as a share of those lit in either mask: 0 for equal masks, 1 for masks
    /// with nothing in common. Two masks of 100 lit pixels sharing 60 give 80 / 140, about 0.57.
    /// Both must have the same size.
    /// </summary>
    static double Difference(bool[,] a, bool[,] b)
    {
        int diff = 0, lit = 0;
        for (int y = 0; y < a.GetLength(0); y++)
            for (int x = 0; x < a.GetLength(1); x++)
            {
                if (a[y, x] != b[y, x]) diff++;
                if (a[y, x] || b[y, x]) lit++;
            }
        return lit == 0 ? 0 : (double)diff / lit;
    }
}
