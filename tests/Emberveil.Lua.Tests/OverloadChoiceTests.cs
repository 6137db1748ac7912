/*
 * Feeds Lua values of changing types through overloaded C# methods and checks which overload each
 * one reaches. The overloads mostly answer with a word of their own, and the script joins the
 * answers of all rounds into one string to compare. A refused call shows as nil in that string and
 * as one entry in Errors, and both are checked. A second test checks the receiver and argument of
 * an instance method.
 */
namespace Emberveil.Lua.Tests;

public class Figure { public virtual string Name => "figure"; }
public sealed class Ring : Figure { public override string Name => "ring"; }
public sealed class Box : Figure { public override string Name => "box"; }

/// <summary>Overloads whose choice depends on each argument's Lua type, number kind and host type.</summary>
public static class Overloads
{
    public static string Pick(int value) => "int";
    public static string Pick(double value) => "number";
    public static string Pick(string value) => "text";
    /// <summary>
    /// A Box has no overload of its own and lands here, where the virtual Name gives figure:box; a
    /// Ring has a closer match below.
    /// </summary>
    public static string Pick(Figure value) => "figure:" + value.Name;
    public static string Pick(Ring value) => "ring";
    public static string Mix(int a, string b) => "int-text";
    public static string Mix(string a, int b) => "text-int";
    public static string Mix(Figure a, int b) => "figure-int";
    /// <summary>
    /// With no double overload beside it, a fraction still gets in: 2.4 arrives as 2 and gives 4.
    /// </summary>
    public static int Only(int value) => value * 2;
    public static string OnlyFigure(Figure? value) => value?.Name ?? "none";
    public static string OnlyText(string? value) => value ?? "none";
    public static string OnlyFlag(bool value) => value ? "yes" : "no";
    public static string OnlyAny(object? value) => value?.GetType().Name ?? "none";
}

/// <summary>
/// One call site fed values of changing types, round after round past the point where its candidates are
/// compiled: every value must reach the overload its own types pick, and every wrong-typed one must be refused.
/// </summary>
public class OverloadChoiceTests : ScriptStateTest
{
    const int Rounds = 12;

    public OverloadChoiceTests()
    {
        Lua.Binder.Register(typeof(Overloads));
        Lua.Binder.Register(typeof(Figure));
        Lua.Binder.Register(typeof(Ring));
        Lua.Binder.Register(typeof(Box));
    }

    /// <summary>
    /// The words of expected follow the values by position. In the Mix row each value is a whole
    /// argument list, which table.unpack spreads.
    /// </summary>
    [Theory]
    [InlineData("Overloads.Pick(v)", "3, 'x', Ring.New(), 2.5, Box.New(), 4, Figure.New(), '5'", "int text ring number figure:box int figure:figure text")]
    [InlineData("Overloads.Pick(v)", "Box.New(), Ring.New(), Box.New(), 1", "figure:box ring figure:box int")]
    [InlineData("Overloads.Pick(v)", "1, true, {}, Counter.New(1), print, 'y'", "int nil nil nil nil text")]
    [InlineData("Overloads.Mix(table.unpack(v))", "{1, 'a'}, {'a', 1}, {Ring.New(), 2}, {true, 1}, {Box.New(), 'a'}, {'a', 1.5}", "int-text text-int figure-int nil nil text-int")]
    [InlineData("Overloads.Only(v)", "3, 'x', 2.4, true, Ring.New(), {}, 5", "6 nil 4 nil nil nil 10")]
    [InlineData("Overloads.OnlyFigure(v)", "Ring.New(), Counter.New(1), 3, Box.New(), 'circle', false", "ring nil nil box nil nil")]
    [InlineData("Overloads.OnlyText(v)", "'a', 7, true, Ring.New(), {}, 'b'", "a 7 nil nil nil b")]
    [InlineData("Overloads.OnlyFlag(v)", "true, 1, false, 'true', Ring.New()", "yes nil no nil nil")]
    [InlineData("Overloads.OnlyAny(v)", "1, 'a', 2.5, true, Ring.New()", "Int64 String Double Boolean Ring")]
    public void EachCallReachesTheOverloadItsArgumentsPick(string call, string values, string expected)
    {
        // The extra parentheses cut the call to exactly one value, so a refused call that returned
        // nothing would still reach tostring as nil.
        var result = Lua.DoString($@"
local values = table.pack({values})
local out = {{}}
for round = 1, {Rounds} do
  for i = 1, values.n do
    local v = values[i]
    out[#out + 1] = tostring(({call}))
  end
end
return table.concat(out, ' ')", "Logic/Choice.lua")!;

        string expectedRounds = string.Join(' ', Enumerable.Repeat(expected, Rounds));
        Assert.Equal(expectedRounds, result[0]);
        // Four nil words in expected make 4 * 12 = 48 errors.
        int refused = expected.Split(' ').Count(word => word == "nil") * Rounds;
        Assert.Equal(refused, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("Logic/Choice.lua:", e));
    }

    [Fact]
    public void AnInstanceMethodRefusesAnotherTypesObjectAfterManyGoodCalls()
    {
        // The dot call passes a Ring where the Counter belongs, and the last call passes text as
        // the amount. Both are refused and leave the value at 20.
        var result = Lua.DoString(@"
local c = Counter.New(0)
for i = 1, 20 do c:Increment(1) end
local before = c.Value
c.Increment(Ring.New(), 1)
c:Increment('x')
return before, c.Value", "Logic/Target.lua")!;
        Assert.Equal(new object?[] { 20L, 20L }, result);
        Assert.Equal(2, Errors.Count);
    }
}
