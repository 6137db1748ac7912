/*
 * Guards the Lua type annotations that LuaHostBindings.DescribeTypes prints. The printed lines are
 * made once, shared by the tests, and compared with the checked-in file, with the plain listing
 * from Describe, with a few expected lines and with Lua's own parser. Diff, Declares and FieldLine
 * work by matching text, so they depend on the exact layout of the printed lines. The boat classes
 * at the end try the comparison itself on a tiny surface.
 */
using Emberveil.Lua;
using Xunit;

namespace Emberveil.Host.Tests.Scripting;

/// <summary>
/// The editor's types of the scripts' surface are the checked-in file, cover every global and member the scripts
/// see, say which members are read-only, and load as Lua.
/// </summary>
public class LuaTypesTests
{
    const string TypesFile = "docs/lua/emberveil.lua";

    // this file sits three folders below the checkout: tests/Emberveil.Host.Tests/scripting/
    static string Checked([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "") =>
        Path.Combine(Path.GetDirectoryName(sourceFile)!, "..", "..", "..", TypesFile);

    static readonly Lazy<IReadOnlyList<string>> Printed = new(LuaHostBindings.DescribeTypes);

    /// <summary>The lines one text has and the other lacks, as "- listed" and "+ printed".</summary>
    static string Diff(IReadOnlyList<string> listed, IReadOnlyList<string> printed) =>
        string.Join("\n", listed.Except(printed).Select(l => "- " + l).Concat(printed.Except(listed).Select(l => "+ " + l)));

    [Fact]
    public void The_printed_types_are_the_checked_in_file()
    {
        var listed = File.ReadAllLines(Checked());
        var diff = Diff(listed, Printed.Value);
        // Diff compares sets of lines, so a line that only moved or is repeated leaves it empty;
        // SequenceEqual catches those cases.
        Assert.True(diff.Length == 0 && Printed.Value.SequenceEqual(listed),
            "the scripts' types differ from " + TypesFile + " (- listed but gone, + new). " +
            "If the change is meant, regenerate the file with --print-lua-types:\n" + diff);
    }

    [Fact]
    public void Every_global_and_member_of_the_surface_has_its_annotation()
    {
        var types = Printed.Value.ToHashSet(StringComparer.Ordinal);
        var text = string.Join("\n", Printed.Value);
        string? global = null;
        var missing = new List<string>();
        foreach (var line in LuaHostBindings.Describe())
        {
            // A header line opens a global and has to come before its member lines, which are cut
            // by the length of its name.
            if (line.EndsWith("(enumeration)", StringComparison.Ordinal) || line.Contains(" = Emberveil", StringComparison.Ordinal) || line.Contains(" = System", StringComparison.Ordinal))
            {
                global = line[..line.IndexOf(' ')];
                bool isEnum = line.EndsWith("(enumeration)", StringComparison.Ordinal);
                // A class with a base is printed as its name, a colon and the base, so that prefix
                // is accepted beside the exact line.
                if (!types.Contains((isEnum ? "---@enum " : "---@class ") + global) && !types.Any(t => t.StartsWith("---@class " + global + ": ", StringComparison.Ordinal)))
                    missing.Add(line);
                continue;
            }
            string member = line[(global!.Length + 1)..];
            // The shape of the rest of the line picks the check: a trailing () is a method, an
            // equals sign an enumeration value, anything else a field whose name ends at the first
            // space. A line TimerManager:RunAfter() gives the separator : and the name RunAfter,
            // and is looked for as "function TimerManager:RunAfter(".
            bool found = member switch
            {
                _ when member.EndsWith("()", StringComparison.Ordinal) => Declares(text, global, line[global.Length], member[..^2]),
                _ when member.Contains(" = ", StringComparison.Ordinal) => types.Contains("    " + member + ","),
                _ => FieldLine(text, global, member[..member.IndexOf(' ')]) != null,
            };
            if (!found) missing.Add(line);
        }
        Assert.True(missing.Count == 0, "no annotation for:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// The bracket form is the one Lua needs for names it does not allow after a dot, such as its
    /// keywords. Both patterns begin with a newline so that they match only at the start of a line.
    /// </summary>
    static bool Declares(string text, string global, char separator, string member) =>
        text.Contains("\nfunction " + global + separator + member + "(", StringComparison.Ordinal) ||
        text.Contains("\n" + global + "[\"" + member + "\"] = function(", StringComparison.Ordinal);

    /// <summary>The "---@field" line of a member within the class block of the global.</summary>
    static string? FieldLine(string text, string global, string member)
    {
        int start = text.IndexOf("\n---@class " + global, StringComparison.Ordinal);
        if (start < 0) return null;
        // The block has to be closed by the line that creates the global's table, since the slice
        // needs both ends.
        int end = text.IndexOf("\n" + global + " = {}", start, StringComparison.Ordinal);
        return text[start..end].Split('\n').FirstOrDefault(l => l.StartsWith("---@field " + member + " ", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, string> Fields() => new()
    {
        // a setting the scripts only read, one they write, and an instance property of each kind
        { "AppConst", "AppName", "---@field AppName string (static, read-only)" },
        { "AppConst", "SocketPort", "---@field SocketPort integer (static)" },
        { "Transform", "Position", "---@field Position Vector3" },
        { "SceneObject", "Transform", "---@field Transform Transform (read-only)" },
        { "TimerManager", "Instance", "---@field Instance TimerManager (static, read-only)" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_field_carries_its_type_and_says_when_scripts_cannot_write_it(string global, string member, string expected) =>
        Assert.Equal(expected, FieldLine(string.Join("\n", Printed.Value), global, member));

    [Fact]
    public void Methods_carry_their_parameters_and_results()
    {
        var text = string.Join("\n", Printed.Value);
        Assert.Contains("---@param seconds number\n---@param func function\n---@return integer\nfunction TimerManager:RunAfter(seconds, func) end", text);
        Assert.Contains("---@enum LogLevel\nLogLevel = {", text);
    }

    [Fact]
    public void The_file_loads_as_Lua()
    {
        using var lua = new LuaScriptState();
        lua.SetGlobal("types", string.Join("\n", Printed.Value));
        // Lua's load only compiles the text without running it, and returns nil and a message on a
        // syntax error. The = before the chunk name makes Lua show that name unchanged in
        // messages.
        var result = lua.DoString("local chunk, err = load(types, '=emberveil.lua') return err", "check");
        Assert.NotNull(result);
        Assert.True(result.Length == 0 || result[0] == null, "the types file is not valid Lua: " + (result.Length > 0 ? result[0] : ""));
    }

    public sealed class Boat
    {
        public int Speed { get; set; }
        public void Sail(float seconds) { }
    }

    /// <summary>
    /// Differs from Boat only in the property's name, so the expected diff is one line gone and one
    /// new.
    /// </summary>
    public sealed class RenamedBoat
    {
        public int Knots { get; set; }
        public void Sail(float seconds) { }
    }

    static IReadOnlyList<string> TypesOf(Type type)
    {
        using var lua = new LuaScriptState();
        lua.Binder.RegisteredTypesOnly = true;
        // Either class is registered under the same name, so the class lines agree and only
        // members can differ. ToList reads the lines before the Lua state is disposed.
        lua.Binder.Register(type, "Boat");
        return LuaTypeAnnotations.Lines(lua.Binder).ToList();
    }

    [Fact]
    public void A_renamed_member_fails_the_comparison_and_is_named_in_it()
    {
        var diff = Diff(TypesOf(typeof(Boat)), TypesOf(typeof(RenamedBoat)));
        Assert.Equal("- ---@field Speed integer\n+ ---@field Knots integer", diff);
        Assert.Empty(Diff(TypesOf(typeof(Boat)), TypesOf(typeof(Boat))));
    }
}
