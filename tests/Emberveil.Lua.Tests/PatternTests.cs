/*
 * Runs Lua snippets twice through PatternFuzz, once for the Lua library's answer and once for the
 * runtime's, and compares the two as text. The listed cases cover chosen features and errors, and
 * a seeded random run adds generated subjects and patterns. No expected answer is written down
 * here, because the library's own result is the reference. The engine is booted before the
 * PatternFuzz is made and shut down after it is disposed.
 */
using Emberveil.Fuzzing;
using Emberveil.Engine;

namespace Emberveil.Lua.Tests;

/// <summary>
/// The runtime's pattern functions answer as the Lua library's own: each case runs in both, through pcall, and the
/// answers (values, types, error texts and their positions) must be the same.
/// </summary>
public sealed class PatternTests : IDisposable
{
    readonly PatternFuzz _both;

    /// <summary>
    /// xunit builds a new instance for each case, so each one boots the engine again and gets its
    /// own PatternFuzz.
    /// </summary>
    public PatternTests()
    {
        EngineLog.WriteToConsole = false;
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        _both = new PatternFuzz();
    }

    /// <summary>
    /// Undoes the constructor in reverse, so the engine is still up while PatternFuzz is disposed.
    /// </summary>
    public void Dispose()
    {
        _both.Dispose();
        Engine.Engine.Shutdown();
    }

    /// <summary>
    /// Each case is the body of a Lua chunk. The functions show and each are not part of the Lua
    /// library, so both runs need them defined. Backslashes are doubled for C#: '\\0' here reaches
    /// Lua as \0, which Lua reads as a zero byte. The pattern of 33 open parentheses asks for one
    /// capture more than Lua's usual limit of 32.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        // classes, sets, ranges, complements
        "return show(string.find('hello world', 'o w'))",
        "return show(string.find('hello', 'l+'))",
        "return show(string.match('  key = value ', '^%s*(%w+)%s*=%s*(%w+)%s*$'))",
        "return show(string.match('x=1, y=22', '(%a)=(%d+)', 5))",
        "return show(string.match('[a]', '[%]]'), string.match(']', '[]]'), string.match('^', '[^]^]'), string.match('-', '[a-]'))",
        "return show(string.match('AbC1_', '%u%l%U%d%p'), string.match('\\0\\1 ', '%z%c%s'), string.match('fF9', '%x+'))",
        "return show(string.match('abc', '[^%a]'), string.match('a.b', '%.'), string.match('ab', '.-b'), string.match('aaab', 'a-b'))",
        "return show(string.find('abc', '[b-]'), string.find('a-c', '[%a-]', 2), string.find('abc', 'b?c'), string.find('ac', 'ab?c'))",
        // anchors, positions, back references, balance, frontier
        "return show(string.find('aaa', '^a'), string.find('baa', '^a'), string.find('a$b', 'a$b'), string.find('ab', 'b$'))",
        "return show(string.match('hello', '()ll()'), string.find('hello', '()(l)(l)'))",
        "return show(string.match('say \"hi\" and \"bye\"', '([\"\\'])(.-)%1'))",
        "return show(string.match('f(a(b)c) d', '%b()'), string.match('((', '%b()'), string.match('x', '%bxy'))",
        "return show(string.find('THE (quick) fox', '%f[%a]%a+'), string.gsub('the cat sat', '%f[%w]%w+', 'W'))",
        "return show(string.find('end', '%f[%z]'), string.find('a', '%f[%A]'))",
        // init beyond either end, empty pattern and subject, plain find, embedded zeros
        "return show(string.find('abc', 'c', -1), string.find('abc', 'a', -10), string.find('abc', '', 10), string.find('abc', '', 4))",
        "return show(string.find('', ''), string.match('', '.*'), string.find('a.b', '.', 1, true), string.find('a+b', '+', 1))",
        "return show(string.find('a\\0b', '\\0'), string.find('a\\0b', '%z'), string.match('a\\0b\\0', '[\\0b]+'))",
        "return show(string.find(12345, 34), string.match(3.5, '%d'), ('x'):find('x', 1.0))",
        // gsub: string, function and table replacements, counts, anchors, empty matches
        "return show(string.gsub('hello world', 'o', '0'), string.gsub('hello', '', '-'), string.gsub('abc', '%w', '%0%0'))",
        "return show(string.gsub('hello world', '(%w+)', '<%1>'), string.gsub('abc', '^a', 'x'), string.gsub('aaa', 'a', 'b', 2))",
        "return show(string.gsub('$name is $age', '%$(%w+)', { name = 'Ann', age = 7 }))",
        "return show(string.gsub('a b c', '%w', function(c) if c == 'b' then return nil end return c:upper() end))",
        "return show(string.gsub('abc', '()', '%1'), string.gsub('abc', 'b*', 'X'), string.gsub('', '', 'e'))",
        "return show(string.gsub('abc', '.', { a = 1, b = true }))",
        "return show(string.gsub('x', 'x', '%%'), string.gsub('abc', 'b', '%2'))",
        "return show(string.gsub('abc', '%w', '%'))",
        "return show(string.gsub('abc', '.', 'x', -1), string.gsub('abc', '.', 'x', 0))",
        // gmatch, its start and its '^' (literal there)
        "return show(each('one two  three', '%a+'), each('k=v, a=b', '(%w+)=(%w+)'), each('abc', ''), each('^a^a', '^a'))",
        "return show(each('abcd', '.', 3), each('abcd', '.', -1), each('ab', '.', 10))",
        // errors: malformed patterns, bad captures, bad arguments, named as the script called
        "return show(string.find('a', '%'))",
        "return show(string.find('a', '[a'))",
        "return show(string.find('a', '(a'))",
        "return show(string.find('a', 'a)'))",
        "return show(string.find('a', '%1'))",
        "return show(string.find('a', '%f'))",
        "return show(string.find('a', '%b'))",
        "return show(string.match('a', string.rep('(', 33)))",
        "return show(string.match(string.rep('a', 300), string.rep('a?', 300) .. string.rep('a', 300)))",
        "return show(string.find(nil, 'x'))",
        "return show(('x'):find())",
        "return show(string.find('x', {}))",
        "return show(string.find('x', 'x', 1.5))",
        "return show(string.find('x', 'x', 'y'))",
        "return show(string.gsub('x', 'x'))",
        "return show(string.gsub('x', 'x', 'y', 'z'))",
        "return show(string.gsub('x', 'x', function() return {} end))",
        "return show(string.gmatch(nil, 'x'))",
        "return show(each('a', '%'))",
        "return show(pcall(string.find, 'a', '%'))",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnswersAsTheLuaLibrary(string body)
    {
        string expected = _both.Run(body, out bool ok);
        // ok must be true for the error cases too, since an error raised by the pattern call is
        // part of the answer to compare. The answer doubles as the failure message, so it is shown
        // when ok is false.
        Assert.True(ok, expected);
        Assert.Equal(expected, _both.RunRuntime(body));
    }

    /// <summary>
    /// The seed is fixed and one generator feeds the whole loop, so a failing input comes back at
    /// the same step on the next run while the order of draws stays the same.
    /// </summary>
    [Fact]
    public void RandomSubjectsAndPatternsAnswerAsTheLuaLibrary()
    {
        // the bench's fuzz command runs the same target a million times
        var random = new Random(20261224);
        // Single also fails if PatternFuzz offers a second target, which the loop below would not
        // run.
        var target = Assert.Single(_both.Targets);
        // Nothing is asserted on this line, so a mismatch fails the test only by Check throwing.
        for (int i = 0; i < 20_000; i++) target.Check(target.NextInput(random, i));
    }
}
