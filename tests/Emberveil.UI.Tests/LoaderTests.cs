/*
 * Points a loader at different kinds of content through Url or RenderTexture and checks what it
 * holds, draws and passes on. Tests that need real items add the shipped "loading" package before
 * the URL is set. Drawing is checked by rendering the root into a RecordingDrawing, clicks by
 * queuing them on Pointer and running PlayInput.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>Loaders show an image item, a component item, a texture or a render texture.</summary>
public sealed class LoaderTests : UiTestBase
{
    [Fact]
    public void ImageItemIsDrawnKeepingItsAspectWhenScaling()
    {
        AddShipped("loading");
        var loader = UiRoot.Instance.AddChild(new UiLoader { Name = "l", X = 0, Y = 0, Width = 400, Height = 400, Fill = UiLoaderFill.Scale });
        loader.Url = "ui://loading/bg_na";
        Assert.Equal("bg_na", loader.Texture?.Name);
        var rec = new RecordingDrawing();
        UiRoot.Instance.Render(rec);
        var target = Assert.Single(rec.Textures).Target;
        // The image is 1334 by 834, so the width limits the scale: the height becomes about
        // 250.07, which leaves about 74.96 above and below it in the 400 square.
        Assert.Equal(400, target.Width, 2);
        Assert.Equal(400 * 834f / 1334, target.Height, 2);
        Assert.Equal((400 - target.Height) / 2, target.Y, 2);
    }

    [Fact]
    public void ComponentItemIsShownAndItsClicksBubbleToTheLoader()
    {
        AddShipped("loading");
        var loader = UiRoot.Instance.AddChild(new UiLoader { Name = "l", X = 100, Y = 100, Width = 600, Height = 330 });
        loader.Url = "ui://loading/UnZipErrorTip";
        var content = Assert.IsAssignableFrom<UiComponent>(loader.Component);
        var confirm = (UiButton)content.GetChild("btn_confirm")!;
        var seen = new List<string>();
        confirm.OnClick.Add(() => seen.Add("confirm"));
        loader.OnClick.Add(e => seen.Add("loader:" + e.Initiator.Name));
        // The button's position is relative to the content, so the loader's offset of 100 is
        // added, and 5 more to land inside the button.
        Pointer.Click(100 + confirm.X + 5, 100 + confirm.Y + 5);
        PlayInput();
        Assert.Equal(new[] { "confirm", "loader:btn_confirm" }, seen);

        // The loader owns the component it made, so clearing the URL disposes it.
        loader.Url = null;
        Assert.True(content.IsDisposed);
    }

    [Fact]
    public void RenderTextureReplacesTheItem()
    {
        AddShipped("loading");
        var loader = UiRoot.Instance.AddChild(new UiLoader { Name = "l", Width = 200, Height = 100, Url = "ui://loading/bg_cn" });
        var rt = new RenderTexture(64, 32, "minimap");
        loader.RenderTexture = rt;
        Assert.Null(loader.Url);
        Assert.Null(loader.Texture);
        var rec = new RecordingDrawing();
        UiRoot.Instance.Render(rec);
        // The target is the loader's own 200 by 100, not the texture's 64 by 32.
        Assert.Equal(("minimap", new RectF(0, 0, 200, 100)), Assert.Single(rec.Textures));
    }

    [Fact]
    public void MissingItemLeavesTheLoaderEmpty()
    {
        var loader = new UiLoader { Url = "ui://nothing/here" };
        Assert.Null(loader.Texture);
        Assert.Null(loader.Component);
    }
}
