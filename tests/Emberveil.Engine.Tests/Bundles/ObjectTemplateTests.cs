/*
 * Checks that a scene tree can be captured as an ObjectTemplate, stored in a bundle or as JSON
 * text, and instantiated again with its transforms, flags and component fields. Spinner is saved
 * by reflection, Counter through its own methods, and Unregistered has no serializer and is
 * dropped with a warning. BuildSource makes the tree, and ThroughABundle and ThroughAFile carry
 * its template through the two storage forms. Further tests cover independent copies, inactive
 * roots, type conversion and the nesting limit.
 */
using System.Numerics;
using Xunit;

namespace Emberveil.Engine.Tests.Bundles;

/// <summary>
/// The gap between 0 and 3 shows that the number is stored and not the position in the list.
/// </summary>
public enum Mood { Calm = 0, Angry = 3 }

/// <summary>Saved by reflection over its public fields and properties.</summary>
public sealed class Spinner : Component
{
    public float Speed = 1f;
    public int Turns;
    public long Big;
    public double Precise;
    public bool Clockwise = true;
    public string Label = "";
    /// <summary>
    /// The default is not null, so a restored null can be told apart from a field that was never
    /// restored.
    /// </summary>
    public string? Nothing = "set";
    public Vector2 Pivot;
    public Vector3 Axis = Vector3.UnitY;
    public Vector4 Extra;
    public Quaternion Start = Quaternion.Identity;
    public Color32 Tint = Color32.White;
    public byte[] Blob = [];
    public Mood Mood { get; set; }
    /// <summary>
    /// The reflection serializer has to pass over this read-only field and the list below, whose
    /// type it does not save.
    /// </summary>
    public readonly int Fixed = 5;
    public List<int> NotSaved = new();

    /// <summary>
    /// -1 means OnCreated has not run. Otherwise it holds the value Turns had at that moment, which
    /// reveals whether fields were restored before or after the notification.
    /// </summary>
    public int CreatedWithTurns { get; private set; } = -1; // private setter: not saved
    protected override void OnCreated() => CreatedWithTurns = Turns;
}

/// <summary>Saves itself through its own code.</summary>
public sealed class Counter : Component, ISerializableComponent
{
    public int Value { get; private set; }
    public void Set(int v) => Value = v;
    public void SaveFields(ComponentFields fields) => fields.Set("v", Value);
    /// <summary>
    /// The fallback -1 would show up in the test if the key "v" were missing from the saved fields.
    /// </summary>
    public void RestoreFields(ComponentFields fields) => Value = fields.Get("v", -1);
}

public sealed class Unregistered : Component { }

public class ObjectTemplateTests
{
    public ObjectTemplateTests()
    {
        Engine.Boot(new HeadlessBackend(), new ManualClock(1.0 / 30.0));
        // Spinner gets an explicit name, which is the type name used in hand-made records and
        // JSON. Registration must come before a template with the component is captured or
        // instantiated.
        ComponentSerializers.Register<Spinner>("Spinner");
        ComponentSerializers.Register<Counter>();
    }

    static SceneObject BuildSource()
    {
        var root = new SceneObject("Tree") { Tag = "Prop", Layer = 8 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0f);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var spin = root.AddComponent<Spinner>();
        // These values differ from the defaults of Spinner, so a field that is skipped on the way
        // cannot pass unnoticed.
        spin.Speed = 4.5f; spin.Turns = 7; spin.Big = long.MaxValue; spin.Precise = Math.PI; spin.Clockwise = false;
        spin.Label = "叶子"; spin.Nothing = null; spin.Pivot = new Vector2(0.5f, 1); spin.Axis = Vector3.UnitX;
        spin.Extra = new Vector4(1, 2, 3, 4); spin.Start = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        spin.Tint = new Color32(10, 20, 30, 40); spin.Blob = [1, 2, 3]; spin.Mood = Mood.Angry; spin.NotSaved.Add(1);
        root.AddComponent<Unregistered>();

        var branch = new SceneObject("Branch", root.Transform) { Layer = 31 };
        branch.Transform.LocalPosition = new Vector3(0, 5, 0);
        var counter = branch.AddComponent<Counter>();
        counter.Set(42);
        counter.Enabled = false;
        var leaf = new SceneObject("Leaf", branch.Transform);
        // Leaf is switched off and its sibling Bud stays on, to show that the active flag is
        // stored per object.
        leaf.SetActive(false);
        new SceneObject("Bud", branch.Transform);
        return root;
    }

    static ObjectTemplate ThroughABundle(ObjectTemplate template) =>
        AssetBundle.LoadFromMemory(new AssetBundleWriter().AddObjectTemplate(template).ToArray())!.LoadAsset<ObjectTemplate>(template.Name)!;

    /// <summary>The same template written as a text file and read back, as the content build does.</summary>
    static ObjectTemplate ThroughAFile(ObjectTemplate template) => TemplateJson.Read(TemplateJson.Write(template.Root), template.Name);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InstantiatingRestoresTheTreeTransformsAndComponentFields(bool asFile)
    {
        var source = BuildSource();
        // The capture starts before FromSceneObject so that a warning about Unregistered is caught
        // whichever step logs it.
        using var log = new LogCapture();
        var captured = ObjectTemplate.FromSceneObject("tree_prefab", source);
        var template = ThroughABundle(asFile ? ThroughAFile(captured) : captured);
        // The source is destroyed first, so the copy can only be built from the template's own
        // data.
        SceneObject.DestroyImmediate(source);

        var parent = new SceneObject("World");
        var copy = template.Instantiate(parent.Transform);

        Assert.Equal(("Tree", "Prop", 8, true), (copy.Name, copy.Tag, copy.Layer, copy.ActiveSelf));
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0f), copy.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);

        var spin = copy.GetComponent<Spinner>()!;
        Assert.Equal((4.5f, 7, long.MaxValue, Math.PI, false, "叶子", (string?)null), (spin.Speed, spin.Turns, spin.Big, spin.Precise, spin.Clockwise, spin.Label, spin.Nothing));
        Assert.Equal((new Vector2(0.5f, 1), Vector3.UnitX, new Vector4(1, 2, 3, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f)),
            (spin.Pivot, spin.Axis, spin.Extra, spin.Start));
        Assert.Equal((new Color32(10, 20, 30, 40), Mood.Angry), (spin.Tint, spin.Mood));
        Assert.Equal(new byte[] { 1, 2, 3 }, spin.Blob);
        // The source list held one item, so an empty list shows that the field was not carried
        // over.
        Assert.Empty(spin.NotSaved);
        Assert.Equal(7, spin.CreatedWithTurns); // fields were in place before the created notification
        Assert.Null(copy.GetComponent<Unregistered>());
        Assert.Contains(log.Warnings, w => w.Contains(nameof(Unregistered)));

        var branch = copy.Transform.Find("Branch")!.SceneObject;
        Assert.Equal((31, new Vector3(0, 5, 0)), (branch.Layer, branch.Transform.LocalPosition));
        var counter = branch.GetComponent<Counter>()!;
        Assert.Equal((42, false), (counter.Value, counter.Enabled));
        // Sibling order is part of what is restored.
        Assert.Equal(["Leaf", "Bud"], branch.Transform.Children.Select(c => c.Name));
        Assert.False(copy.Transform.Find("Branch/Leaf")!.SceneObject.ActiveSelf);
        // Bud is active in the hierarchy only if World, Tree and Branch are active as well.
        Assert.True(copy.Transform.Find("Branch/Bud")!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void EachInstanceIsIndependent()
    {
        var template = ThroughABundle(ObjectTemplate.FromSceneObject("t", BuildSource()));
        var a = template.Instantiate();
        var b = template.Instantiate();
        // Changing one copy must leave the other at 7, the value stored in the template.
        a.GetComponent<Spinner>()!.Turns = 100;
        Assert.Equal(7, b.GetComponent<Spinner>()!.Turns);
        Assert.NotSame(a.Transform.Find("Branch"), b.Transform.Find("Branch"));
    }

    [Fact]
    public void AnInactiveTemplateRootStaysInactiveAndItsComponentsAreNotCreated()
    {
        var root = new SceneObject("Off");
        root.AddComponent<Spinner>().Turns = 3;
        root.SetActive(false);
        var copy = ThroughABundle(ObjectTemplate.FromSceneObject("off", root)).Instantiate();
        Assert.False(copy.ActiveSelf);
        // The fields are restored, but OnCreated waits until the object first becomes active.
        // SetActive(true) then triggers it, and it sees Turns = 3.
        Assert.Equal(-1, copy.GetComponent<Spinner>()!.CreatedWithTurns);
        copy.SetActive(true);
        Assert.Equal(3, copy.GetComponent<Spinner>()!.CreatedWithTurns);
    }

    [Fact]
    public void AFieldSavedWithAnotherTypeIsConvertedOrLeftAtItsDefault()
    {
        var node = new TemplateNode("n");
        // The record is built by hand because a captured Spinner would store the matching types.
        // The name must equal the one registered in the constructor.
        var record = new ComponentRecord("Spinner");
        record.Fields.Set("Speed", 3);            // int into float: widened
        record.Fields.Set("Turns", "many");       // string into int: refused
        record.Fields.Set("Mood", 3L);            // long into enum
        node.Components.Add(record);
        using var log = new LogCapture();

        var spin = new ObjectTemplate("n", node).Instantiate().GetComponent<Spinner>()!;

        // A refused value leaves the field at its default, here 0, and costs one warning; the
        // other fields are still filled.
        Assert.Equal((3f, 0, Mood.Angry), (spin.Speed, spin.Turns, spin.Mood));
        Assert.Single(log.Warnings, w => w.Contains("Spinner.Turns"));
    }

    [Fact]
    public void ATemplateNestedBeyondTheLimitIsRefusedAsDamaged()
    {
        var root = new TemplateNode("0");
        var at = root;
        // Each new node becomes the only child of the previous one, giving a chain of 300 nodes
        // from "0" to "299". The writer accepts it, and the limit is enforced when the asset is
        // loaded.
        for (int i = 1; i < 300; i++) { var child = new TemplateNode(i.ToString()); at.Children.Add(child); at = child; }
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddObjectTemplate("deep", root).ToArray())!;
        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset("deep"));
        Assert.Contains(log.Warnings, w => w.Contains("damaged"));
    }
}
