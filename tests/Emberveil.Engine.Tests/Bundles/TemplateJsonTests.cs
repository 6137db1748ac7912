/*
 * Checks TemplateJson.Read on hand-written text: a good file becomes an object with typed
 * component fields, and bad input ends in InvalidDataException. The constructor boots the engine
 * and registers Spinner, a component shared with ObjectTemplateTests, under the type name the JSON
 * uses.
 */
using System.Numerics;
using Xunit;

namespace Emberveil.Engine.Tests.Bundles;

public class TemplateJsonTests
{
    public TemplateJsonTests()
    {
        Engine.Boot(new HeadlessBackend(), new ManualClock(1.0 / 30.0));
        ComponentSerializers.Register<Spinner>("Spinner");
    }

    [Fact]
    public void AHandWrittenFileWithPlainNumbersFillsTypedFields()
    {
        // Plain numbers carry no type, so the target field decides: 2 becomes a float for Speed
        // and 3 an int for Turns. Vectors and colours inside fields need a tag such as "vector3",
        // while position and scale are bare arrays.
        const string json = """
            {
              "name": "Notice", "layer": 5, "position": [1, 2, 3], "scale": [2, 2, 2],
              "components": [
                { "type": "Spinner", "fields": { "Speed": 2, "Turns": 3, "Precise": 0.5, "Label": "公告",
                                                  "Axis": { "vector3": [0, 0, 1] }, "Tint": { "color": [1, 2, 3, 4] } } }
              ],
              "children": [ { "name": "title", "active": false } ]
            }
            """;
        var copy = TemplateJson.Read(json, "NoticePanel").Instantiate();

        // The object takes the name from the JSON root; "NoticePanel" names only the template.
        Assert.Equal(("Notice", 5, new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (copy.Name, copy.Layer, copy.Transform.LocalPosition, copy.Transform.LocalScale));
        var spin = copy.GetComponent<Spinner>()!;
        Assert.Equal((2f, 3, 0.5, "公告", Vector3.UnitZ, new Color32(1, 2, 3, 4)), (spin.Speed, spin.Turns, spin.Precise, spin.Label, spin.Axis, spin.Tint));
        Assert.False(copy.Transform.Find("title")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The cases without a remark are an unknown tag, an untagged array as a field value, a root
    /// that is not an object, and text that breaks off. Broken JSON syntax must surface as the same
    /// exception type as a wrong value.
    /// </summary>
    [Theory]
    [InlineData("{ }")]                                             // no name
    [InlineData("{ \"name\": \"a\", \"layer\": 40 }")]              // layer out of range
    [InlineData("{ \"name\": \"a\", \"position\": [1, 2] }")]       // too few numbers
    [InlineData("{ \"name\": \"a\", \"components\": [ { \"type\": \"Spinner\", \"fields\": { \"x\": { \"matrix\": [1] } } } ] }")]
    [InlineData("{ \"name\": \"a\", \"components\": [ { \"type\": \"Spinner\", \"fields\": { \"x\": [1, 2] } } ] }")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"name\": ")]
    public void ABadFileIsRefusedWithInvalidData(string json) =>
        Assert.ThrowsAny<InvalidDataException>(() => TemplateJson.Read(json, "bad"));

    [Fact]
    public void DeepNestingIsRefused()
    {
        // The text nests 300 objects around a leaf. Each adds an object and an array, so the JSON
        // is about 600 levels deep.
        var json = string.Concat(Enumerable.Repeat("{\"name\":\"n\",\"children\":[", 300)) + "{\"name\":\"leaf\"}" + string.Concat(Enumerable.Repeat("]}", 300));
        Assert.ThrowsAny<InvalidDataException>(() => TemplateJson.Read(json, "deep"));
    }
}
