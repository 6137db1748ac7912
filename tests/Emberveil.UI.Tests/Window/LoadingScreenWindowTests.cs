using Emberveil.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Emberveil.UI.Tests.Window;

/// <summary>
/// The loading package in a real window (Mesa under Xvfb in CI). Without a display the test reports that and
/// passes, since xunit 2 cannot skip at run time.
/// </summary>
[Trait("Category", "Window")]
public sealed class LoadingScreenWindowTests : IDisposable
{
    readonly ITestOutputHelper _output;
    readonly TempFolder _dir = new();

    public LoadingScreenWindowTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        Engine.Engine.Shutdown();
        _dir.Dispose();
    }

    [Fact]
    public void LoadingScreenWithAnErrorWindowIsDrawnWithChineseTexts()
    {
        if (!RaylibBackend.DisplayAvailable)
        {
            _output.WriteLine("skipped: no display (run under xvfb-run)");
            return;
        }
        var backend = new RaylibBackend { Resizable = false };
        backend.Open("Emberveil UI test", 1334, 750);
        Engine.Engine.Boot(backend, new ManualClock(1 / 30.0));

        UiStringSource.SetXml(File.ReadAllText(Path.Combine(ContentFolder.Ui, "Languages", "ui_string_chs.xml")));
        UiConfig.DefaultFont = "Microsoft YaHei";
        var screen = UiPreview.Show(ContentFolder.Ui, "loading/Preloading")!;
        var bar = (UiProgressBar)screen.GetChild("progressBar")!;
        bar.Value = 505;
        bar.GetController("TitleType")!.SelectedIndex = 2;
        ((UiTextField)bar.GetChild("loadingTxt")!).Text = "50.5%";
        var window = new UiWindow { ContentPane = (UiComponent)UiPackage.CreateObject("loading", "DownloadErrorTip")!, Modal = true };
        window.CenterOn(UiRoot.Instance);
        window.Show();

        var path = Path.Combine(_dir.Path, "loading.png");
        Engine.Engine.Run(2);
        var request = Screenshot.Capture(path);
        Engine.Engine.Step();
        Assert.True(request.Succeeded, "screenshot failed");
        _output.WriteLine("screenshot: " + path);
        var px = ImagePixels.Read(path);

        // not blank: the generated background gives many colours
        var colours = new HashSet<Color32>();
        for (int y = 0; y < 750; y += 7) for (int x = 0; x < 1334; x += 7) colours.Add(px[y, x]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");

        // the bar is filled to half its width (under the modal shade): warm left of the middle, dark right of it
        int barY = (int)(screen.Y + bar.Y + 47);
        var filled = px[barY, (int)(screen.X + bar.X + 400)];
        var empty = px[barY, (int)(screen.X + bar.X + 500)];
        Assert.True(filled.R > 100 && filled.R > filled.B + 60, $"filled part of the bar is {filled}");
        Assert.True(filled.R > empty.R + 60, $"empty part of the bar is {empty}");

        // the window's Chinese message: light strokes inside the message box, in several distinct glyphs
        var msg = window.ContentPane!.GetChild("message")!;
        int mx = (int)(window.X + msg.X), my = (int)(window.Y + msg.Y);
        int lit = 0;
        for (int y = my; y < my + (int)msg.Height; y++)
            for (int x = mx; x < mx + (int)msg.Width; x++)
                if (px[y, x].R > 200 && px[y, x].G > 200) lit++;
        Assert.True(lit > 400, $"message box has {lit} lit pixels");

        // real Chinese glyphs, not one fallback placeholder repeated: the first four cells differ
        var text = ((UiTextField)msg).Text;
        var size = backend.Drawing.MeasureText(text, ((UiTextField)msg).FontSize);
        float cell = size.X / text.Length;
        int gx = (int)(mx + (msg.Width - size.X) / 2), gy = (int)(my + (msg.Height - size.Y) / 2);
        var masks = Enumerable.Range(0, 4).Select(g => Mask(px, (int)(gx + g * cell), gy, (int)cell, (int)size.Y)).ToList();
        for (int a = 0; a < masks.Count; a++)
        {
            Assert.True(masks[a].Count(b => b) > 20, $"glyph {a} is blank");
            for (int b = a + 1; b < masks.Count; b++)
                Assert.True(masks[a].Zip(masks[b]).Count(p => p.First != p.Second) > masks[a].Length * 0.05, $"glyphs {a} and {b} look the same");
        }
    }

    static bool[] Mask(Color32[,] px, int x0, int y0, int w, int h)
    {
        var mask = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                mask[y * w + x] = px[y0 + y, x0 + x].R > 160;
        return mask;
    }
}
