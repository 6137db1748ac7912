/*
 * Checks the window layout stored in the title package's JSON, reading the data alone without
 * running the UI. Load parses the file once into a static dictionary keyed by item name, and the
 * theory takes from it both a window's children and the templates its buttons point to. An item or
 * property that is missing or renamed therefore ends a test with a lookup exception before any
 * assertion about the layout.
 */
using System.Text.Json;
using Xunit;

namespace Emberveil.Host.Tests.Launch;

/// <summary>
/// The sample's windows as drawn from its UI package: each frame is opaque, with a shade behind it (or the
/// toolkit's modal shade), and every button sits inside the frame with room to spare.
/// </summary>
public class SampleWindowLayoutTests
{
    const float Margin = 8;

    static readonly Dictionary<string, JsonElement> Items = Load();

    static Dictionary<string, JsonElement> Load()
    {
        string path = Path.Combine(Checkout.Root, "content", "Assets", "Emberveil", "UI", "title", "package.json");
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        // Clone detaches each element from the document, which is disposed on return; reading an
        // uncloned element later would throw. Two items of the same name make ToDictionary throw.
        return document.RootElement.GetProperty("items").EnumerateArray().ToDictionary(i => i.GetProperty("name").GetString()!, i => i.Clone());
    }

    static IEnumerable<JsonElement> Children(string window) => Items[window].GetProperty("children").EnumerateArray();

    static float F(JsonElement e, string name) => e.GetProperty(name).GetSingle();

    [Theory]
    [InlineData("ChatWindow", true)]
    [InlineData("ShopWindow", true)]
    [InlineData("ScratchCard", true)]
    [InlineData("NoticeWindow", true)]
    [InlineData("SettingsWindow", false)] // modal: the toolkit shades the screen under it
    public void TheFrameIsOpaqueWithAShadeAndItsButtonsAreInside(string window, bool ownShade)
    {
        var frame = Children(window).Single(c => c.GetProperty("name").GetString() == "frame");
        Assert.EndsWith("FF", frame.GetProperty("fill").GetString()!, StringComparison.OrdinalIgnoreCase);
        // A shade counts only if it lets touches through and reaches far past the window. For the
        // modal window the expected value is false, so finding such a shade there fails too.
        Assert.Equal(ownShade, Children(window).Any(c => c.GetProperty("name").GetString() == "shade"
            && c.GetProperty("touchable").GetBoolean() == false && F(c, "x") < -1000 && F(c, "width") > 3000));

        foreach (var button in Children(window).Where(c => c.GetProperty("type").GetString() == "button"))
        {
            // The child holds only the button's position; its size comes from the item named by
            // src.
            var template = Items[button.GetProperty("src").GetString()!];
            float x = F(button, "x"), y = F(button, "y"), w = F(template, "width"), h = F(template, "height");
            string name = button.GetProperty("name").GetString()!;
            // With a frame at x 0 and 200 wide, a button 60 wide may start anywhere from 8 to 132.
            Assert.True(x >= F(frame, "x") + Margin && x + w <= F(frame, "x") + F(frame, "width") - Margin
                && y >= F(frame, "y") + Margin && y + h <= F(frame, "y") + F(frame, "height") - Margin,
                $"{window}.{name} at {x},{y} ({w}x{h}) is not inside its frame with {Margin} to spare");
        }
    }
}
