/*
 * Checks that scripts see host objects only through the registration of their type. The
 * constructor registers Shape with three listed members and Shapes without a list, while Square
 * and Stranger stay unregistered; the static properties of Shapes then hand instances of both to
 * scripts. The tests read through Eval, write through DoString and compare the binder's listing
 * with the expected lines.
 */
using Xunit;

namespace Emberveil.Lua.Tests;

public class Shape
{
    public string Label { get; set; } = "shape";
    public int Sides { get; set; } = 3;
    public string Describe() => Label + "/" + Sides;
    public string Secret() => "hidden";
}

public sealed class Square : Shape
{
    public string Corner() => "square only";
}

public sealed class Stranger
{
    public string Name { get; set; } = "stranger";
}

public static class Shapes
{
    /// <summary>
    /// The object is a Square, which is not registered, so scripts get the members of its base
    /// Shape and Corner reads as nil.
    /// </summary>
    public static Shape Made { get; } = new Square();
    public static Stranger Other { get; } = new();
}

/// <summary>A type shows scripts only the members it was registered with, and unregistered types show nothing.</summary>
public class MemberListTests : ScriptStateTest
{
    public MemberListTests()
    {
        Lua.Binder.RegisteredTypesOnly = true;
        // The trailing = makes Label writable; Sides without it can only be read. Secret is not
        // listed, so scripts see nil.
        Lua.Binder.Register(typeof(Shape), members: ScriptMembers.Only("Label=", "Sides", "Describe"));
        Lua.Binder.Register(typeof(Shapes));
    }

    [Theory]
    [InlineData("Shapes.Made:Describe()", "shape/3")]
    [InlineData("Shapes.Made.Label", "shape")]
    [InlineData("Shapes.Made.Secret == nil", true)]
    [InlineData("Shapes.Made.Corner == nil", true)]
    [InlineData("Shapes.Made.GetType == nil", true)]
    [InlineData("Shapes.Other.Name == nil", true)]
    [InlineData("Square == nil and Stranger == nil", true)]
    [InlineData("Shape.New == nil", true)]
    public void Scripts_see_the_listed_members_of_the_nearest_registered_type(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void A_listed_property_is_written_only_when_marked_writable()
    {
        // The first assignment succeeds and the second raises the one script error, leaving Sides
        // at 3.
        Lua.DoString("Shapes.Made.Label = 'renamed' Shapes.Made.Sides = 9", "t");
        Assert.Equal("renamed", Shapes.Made.Label);
        Assert.Equal(3, Shapes.Made.Sides);
        Assert.Contains("has no writable member 'Sides'", Assert.Single(Errors));
    }

    [Fact]
    public void The_listing_names_every_member_scripts_see()
    {
        // The filter drops the types registered by the base class. Shapes has no member list, so
        // the static Equals and ReferenceEquals inherited from object are listed too.
        Assert.Equal(new[]
        {
            "Shape = Emberveil.Lua.Tests.Shape (class)", "Shape:Describe()", "Shape:Label (read/write)", "Shape:Sides (read)",
            "Shapes = Emberveil.Lua.Tests.Shapes (static class)", "Shapes.Equals()", "Shapes.Made (read)", "Shapes.Other (read)",
            "Shapes.ReferenceEquals()",
        }, SurfaceListing.Lines(Lua.Binder).Where(l => l.StartsWith("Shape", StringComparison.Ordinal)));
    }
}
