/*
 * Checks how the binder shows host types to Lua: calls, properties, enums, equality, callbacks and
 * coroutines, and which members it keeps out of reach. A test typically runs a short chunk and
 * compares the returned values, where Lua integers arrive as long, floats as double and nil as
 * null. Calls with wrong arguments and refused writes are logged in Errors while the chunk runs
 * on, so several tests check that list as well as the result.
 */
using Emberveil.Engine;

namespace Emberveil.Lua.Tests;

public class BindingTests : ScriptStateTest
{
    /// <summary>
    /// Add(1) gives 11, so the left-out argument counts as 10, and the loop sums i + 10 for 1 to
    /// 20: 210 + 200 = 410. Twenty increments and then Increment(2.6) reach 23, so 2.6 goes in as
    /// 3. Two bytes followed by the text 20 make a length of 4. The loops repeat one call, whose
    /// result must not depend on how often it has run.
    /// </summary>
    [Theory]
    [InlineData("Probe.Describe(3)", "int 3")]
    [InlineData("Probe.Describe(2.5)", "number 2.5")]
    [InlineData("Probe.Describe('x')", "text x")]
    [InlineData("Probe.Add(1)", 11L)]
    [InlineData("Probe.Add(1, 2)", 3L)]
    [InlineData("Mood.Angry", 7L)]
    [InlineData("Probe.CurrentMood", 1L)]
    [InlineData("Counter.New(4):Increment():Increment(5).Value", 10L)]
    [InlineData("Counter.New().Label", "counter")]
    [InlineData("Counter.Shared.Value", 100L)]
    [InlineData("Probe.Join({'a', 'b', 'c'})", "a+b+c")]
    [InlineData("Probe.Echo(Counter.Shared) == Counter.Shared", true)]
    [InlineData("(function() local s = 0 for i = 1, 20 do s = s + Probe.Add(i) end return s end)()", 410L)]
    [InlineData("(function() local t = {} for i = 1, 20 do t[#t + 1] = Probe.Describe(i % 2 == 0 and 'x' or 1) end return table.concat(t, ';', 18) end)()", "text x;int 1;text x")]
    [InlineData("(function() local c = Counter.New(0) for i = 1, 20 do c:Increment() end return c:Increment(2.6).Value end)()", 23L)]
    [InlineData("(function() local v for i = 1, 20 do v = Probe.TakeBytes('\\0\\1' .. i) end return v end)()", 4L)]
    [InlineData("(function() Probe[1] = 'one' Probe.mine = 'own' return Probe[1] .. Probe.mine end)()", "oneown")]
    public void HostMembersReadAsScriptsWriteThem(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
        Assert.Empty(Errors);
    }

    [Fact]
    public void StaticAndInstanceMembersCanBeWritten()
    {
        Lua.DoString("Probe.CurrentMood = Mood.Angry\nProbe.Counter = 42\nlocal c = Counter.New()\nc.Value = 9\nc.Label = 'nine'\nkept = c", "t");
        Assert.Equal(Mood.Angry, Probe.CurrentMood);
        Assert.Equal(42, Probe.Counter);
        var kept = Assert.IsType<NLua.LuaTable>(Lua.GetGlobal("_G"))["kept"];
        Assert.NotNull(kept);
        // CurrentMood is static and outlives this test, while a row above reads it and expects 1,
        // so it is put back.
        Probe.CurrentMood = Mood.Calm;
    }

    [Fact]
    public void EngineObjectsKeepTheirIdentityInLua()
    {
        Lua.Binder.Register(typeof(System.Numerics.Vector3), "Vector3");
        var hero = new SceneObject("Hero");
        Lua.SetGlobal("hero", hero);
        var r = Lua.DoString("local same = SceneObject.Find('Hero') == hero\nhero.Tag = 'Player'\nlocal v = Vector3.New(1, 2, 3)\nreturn same, hero.Name, v.Y, hero.Transform.Parent", "t")!;
        Assert.Equal(new object?[] { true, "Hero", 2.0, null }, r);
        Assert.Equal("Player", hero.Tag);
    }

    [Fact]
    public void WrongArgumentsAreLoggedNotThrown()
    {
        var r = Lua.DoString("return Probe.TakeBytes(true), Counter.New():Increment('x'), 'still here'", "Logic/Args.lua")!;
        // Had either bad call raised a Lua error, the chunk would have ended without results;
        // instead both are logged and the third value still arrives.
        Assert.Equal("still here", r[^1]);
        Assert.Equal(2, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("Logic/Args.lua:1:", e));
    }

    [Fact]
    public void InstanceMethodCalledWithADotIsReported()
    {
        Lua.DoString("local c = Counter.New() c.Increment(1)", "t");
        Assert.Contains("call it with ':'", Assert.Single(Errors));
    }

    [Fact]
    public void CallbackHeldByTheHostCallsBack()
    {
        Lua.DoString("seen = {} function Remember(a, b) seen[#seen + 1] = a .. b return 'ok' end", "t");
        using var callback = Lua.GetFunction("Remember")!;
        Assert.Equal("ok", callback.Call("x", 1)![0]);
        Assert.True(callback.Invoke("y", 2));
        Assert.Equal("x1", Eval("seen[1]"));
        Assert.Equal("y2", Eval("seen[2]"));
    }

    [Fact]
    public void HostObjectsAreReleasedWhenLuaDropsThem()
    {
        Lua.DoString("for i = 1, 100 do local c = Counter.New(i) end", "t");
        // Lua runs an object's finalizer in one cycle and frees its memory in a later one, so a
        // single collection may not finish the job.
        Lua.FullCollect();
        Lua.FullCollect();
        Assert.True(Lua.LiveObjectCount < 5, "live objects: " + Lua.LiveObjectCount);
    }

    [Fact]
    public void MemoryFigureIsInKilobytes()
    {
        float before = Lua.MemoryKB;
        Lua.DoString("big = {} for i = 1, 100000 do big[i] = i end", "t");
        float after = Lua.MemoryKB;
        // 100,000 slots of around 16 bytes come to roughly 1,600 KB or more; a figure in bytes or
        // megabytes would fall far outside the range.
        Assert.InRange(after - before, 1000, 10000);
    }
}

public sealed class Touchy
{
    public override bool Equals(object? obj) => throw new InvalidOperationException("no comparing");
    public override int GetHashCode() => 1;
}

public class ComparisonTests : ScriptStateTest
{
    [Fact]
    public void AHostEqualsThatThrowsAnswersNotEqual()
    {
        Lua.Binder.Register(typeof(Touchy));
        var r = Lua.DoString("local a = Touchy.New() return a == Touchy.New(), a == a, 'still here'", "t")!;
        // Two separate objects lead to the host's Equals, whose exception counts as not equal; a
        // == a is settled by Lua through identity, without asking the host.
        Assert.Equal(new object?[] { false, true, "still here" }, r);
    }
}

public sealed class Listener
{
    readonly List<Action> _handlers = new();
    /// <summary>
    /// List.Contains and Remove compare delegates by target and method, so they work for scripts
    /// only if the binder gives the same Lua function an equal delegate each time.
    /// </summary>
    public void Add(Action handler) { if (!_handlers.Contains(handler)) _handlers.Add(handler); }
    public void Remove(Action handler) => _handlers.Remove(handler);
    public int Count => _handlers.Count;
    public void Fire() { foreach (var h in _handlers.ToArray()) h(); }
}

public class HandlerTests : ScriptStateTest
{
    [Fact]
    public void AScriptFunctionHandedOverTwiceIsTheSameHandlerAndCanBeRemoved()
    {
        Lua.Binder.Register(typeof(Listener));
        var r = Lua.DoString(@"
local l, hits = Listener.New(), 0
local f = function() hits = hits + 1 end
l:Add(f) l:Add(f) l:Add(function() hits = hits + 10 end)
l:Fire()
local added = l.Count
l:Remove(f)
l:Fire()
return added, l.Count, hits", "t")!;
        // f is held once despite two adds, so the first Fire adds 1 + 10; after its removal the
        // second adds 10, for 21.
        Assert.Equal(new object?[] { 2L, 1L, 21L }, r);
        Assert.Empty(Errors);
    }
}

public class OpaqueTypeTests : ScriptStateTest
{
    public static Type TypeOf(string name) => Type.GetType(name) ?? typeof(object);

    [Fact]
    public void ReflectionObjectsHandedToScriptsHaveNoMembers()
    {
        Lua.Binder.Register(typeof(OpaqueTypeTests), "Types");
        var r = Lua.DoString("local t = Types.TypeOf('System.Diagnostics.Process') return t ~= nil, t.GetMethod, t.Assembly", "t")!;
        Assert.Equal(new object?[] { true, null, null }, r);
    }
}

public static class Guarded
{
    public static string Secret { get; private set; } = "kept";
}

/// <summary>
/// A positional record property has an init accessor, which reflection shows as a public setter, so
/// the binder must tell it apart from an ordinary one.
/// </summary>
public sealed record Pinned(int Value)
{
    public static Pinned Made { get; } = new(3);
}

public class GuardedMemberTests : ScriptStateTest
{
    [Fact]
    public void InitOnlyPropertiesStayAsTheyWereMade()
    {
        Lua.Binder.Register(typeof(Pinned));
        Lua.DoString("Pinned.Made.Value = 8", "t");
        Assert.Equal(3, Pinned.Made.Value);
        Assert.Contains("Pinned has no writable member 'Value'", Assert.Single(Errors));
    }

    [Fact]
    public void PropertyWithAPrivateSetterCannotBeWrittenByScripts()
    {
        Lua.Binder.Register(typeof(Guarded));
        Lua.DoString("Guarded.Secret = 'changed'", "t");
        Assert.Equal("kept", Guarded.Secret);
        Assert.Equal("kept", Eval("Guarded.Secret"));
    }

    [Fact]
    public void TheRuntimeItselfIsNoRoadAroundTheBinder()
    {
        Lua.Binder.RegisterNamespace(typeof(LuaBehaviour).Assembly, "Emberveil.Lua");
        Lua.Binder.Register(typeof(Guarded));
        Lua.Binder.Register(typeof(OpaqueTypeTests), "Types");
        // a host member may hand the state itself to a script (the script manager's state property does)
        Lua.SetGlobal("handed", Lua);
        // LuaScriptState is nil even though its namespace was registered, so state is the handed
        // object. Its Interpreter reads as nil and the if block is skipped; if it could be read,
        // the block would try to change Secret through reflection, which the host-side check would
        // show.
        var r = Lua.DoString(@"
local state = (LuaScriptState and LuaScriptState.Main) or handed
local interpreter = state.Interpreter
if interpreter then
  interpreter:SetObjectToPath('GuardedType', Types.TypeOf('Emberveil.Lua.Tests.Guarded, Emberveil.Lua.Tests'))
  GuardedType:GetProperty('Secret'):SetValue(nil, 'changed')
end
return state ~= nil, interpreter, state.Binder, state.Loader, state.State, LuaScriptState, LuaBehaviour ~= nil", "t")!;
        Assert.Equal(new object?[] { true, null, null, null, null, null, true }, r);
        Assert.Equal("kept", Guarded.Secret);
        Assert.Empty(Errors);
    }
}

public class CoroutineBindingTests : ScriptStateTest
{
    [Fact]
    public void HostCallsWorkInsideCoroutines()
    {
        // co(1) yields Add(1, 1), which is 2; co('x') resumes with b as 'x' and returns its
        // description joined to the length of MakeBytes, 6.
        var r = Lua.DoString(@"
local co = coroutine.wrap(function(a)
  local b = coroutine.yield(Probe.Add(a, 1))
  return Probe.Describe(b) .. '/' .. #Probe.MakeBytes()
end)
return co(1), co('x')", "t")!;
        Assert.Equal(new object?[] { 2L, "text x/6" }, r);
        Assert.Empty(Errors);
    }
}

public static class CallbackSink
{
    public static int Calls;
    /// <summary>
    /// Counts the callback but keeps no reference, so it can be garbage collected once the call is
    /// over.
    /// </summary>
    public static void Take(LuaCallback? callback) { if (callback != null) Calls++; }
}

public class CallbackLifetimeTests : ScriptStateTest
{
    [Fact]
    public void CallbacksTheHostDropsGiveTheirReferenceBack()
    {
        Lua.Binder.Register(typeof(CallbackSink));
        Lua.DoString("for i = 1, 2000 do CallbackSink.Take(function() return i end) end", "t");
        Lua.FullCollect();
        float before = Lua.MemoryKB;
        // The order matters: the .NET finalizers of the dropped callbacks run first, then a beat
        // on Lua's own thread, and only then can Lua's collection free the closures and show the
        // smaller figure.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Lua.FireBeat(BeatKind.Update);
        Lua.FullCollect();
        Assert.Equal(2000, CallbackSink.Calls);
        Assert.True(Lua.MemoryKB < before - 50, $"{before} -> {Lua.MemoryKB}");
    }
}
