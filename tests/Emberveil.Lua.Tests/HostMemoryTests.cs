namespace Emberveil.Lua.Tests;

/// <summary>A host object with memory of its own, as buffers and textures have; it only counts, it allocates nothing.</summary>
public sealed class Blob : IHostMemory
{
    public Blob(int bytes) { Meter.TryResize(bytes); }

    public HostMemoryMeter Meter { get; } = new();

    /// <summary>Grows as a buffer does when a script writes to it; false when refused.</summary>
    public bool Grow(int bytes) => Meter.TryResize(Meter.Bytes + bytes);
}

/// <summary>
/// Host objects the scripts hold count against the script memory limit with Lua's own memory: a script cannot
/// hold more than the limit through small handles, and what it lets go of is collected as its size asks.
/// </summary>
public sealed class HostMemoryTests : ScriptStateTest
{
    const long Limit = 32L * 1024 * 1024;
    const int MiB = 1024 * 1024;

    public HostMemoryTests()
    {
        Lua.Binder.Register(typeof(Blob));
        Lua.MemoryLimit = Limit;
        Lua.SetGlobal("MiB", MiB);
    }

    [Fact]
    public void AHeldObjectCountsUntilTheScriptLetsGoAndTheCollectorTakesIt()
    {
        Lua.DoString("kept = Blob.New(3 * MiB)", "keep");
        Assert.Equal(3L * MiB, Lua.HostMemory.Bytes);
        Lua.DoString("kept:Grow(MiB)", "grow");
        Assert.Equal(4L * MiB, Lua.HostMemory.Bytes);

        Lua.DoString("kept = nil", "let go");
        Lua.FullCollect();
        Assert.Equal(0, Lua.HostMemory.Bytes);
        Assert.Empty(Errors);
    }

    public static TheoryData<string, string> Piles => new()
    {
        // objects the host makes for the script: granted, and the call ends at the first one past the limit
        { "made by the host", "for i = 1, 1000 do pile[i] = Blob.New(MiB) end" },
        // growth the script asks for: refused past the limit
        { "grown by the script", "local b = Blob.New(0) pile[1] = b for i = 1, 1000 do b:Grow(MiB) end" },
    };

    [Theory]
    [MemberData(nameof(Piles))]
    public void APilePastTheLimitEndsInALuaErrorAndTheStateGoesOn(string pile, string script)
    {
        Lua.DoString("pile = {}", "pile");
        Lua.DoString(script, "pile");
        // the watchdog's own check or the refusal, whichever comes first, ends the call
        Assert.Contains("the script memory limit of 32 MiB was reached", Assert.Single(Errors));
        Assert.InRange(Lua.HostMemory.Bytes, 0, Limit + MiB);

        Errors.Clear();
        Lua.DoString("pile = nil", "let go");
        Lua.FullCollect();
        Assert.Equal(0, Lua.HostMemory.Bytes);
        Assert.Equal(42L, Eval("6 * 7"));
        Lua.DoString("again = Blob.New(MiB)", pile);
        Assert.Empty(Errors);
    }

    [Fact]
    public void HostObjectsTheScriptDropsAreCollectedAsTheirSizeAsksWithoutReachingTheLimit()
    {
        // 4 GiB passes through the script in 1 MiB objects that Lua alone would see as a few bytes each
        Lua.DoString("for i = 1, 4096 do local b = Blob.New(MiB) end", "churn");
        Assert.Empty(Errors);
        Assert.InRange(Lua.HostMemory.Bytes, 0, Limit);
    }

    [Fact]
    public void AHostCallIntoTheScriptsMayStartOverTheLimitSoTheScriptsCanLetGo()
    {
        Lua.DoString("function take(b) held = b end function drop() held = nil end", "calls");
        Assert.True(Lua.InvokeFunction("take", new Blob((int)Limit + MiB)));
        Assert.True(Lua.InvokeFunction("drop"));
        Assert.Empty(Errors);
        Lua.FullCollect();
        Assert.Equal(0, Lua.HostMemory.Bytes);
    }

    [Fact]
    public void ALargeStringTheHostHandsOverIsCountedInTheCallThatTakesIt()
    {
        Lua.SetGlobal("big", new string('x', 4 * MiB));
        // each call hands over a new 4 MiB string: 256 MiB in fewer instructions than the watchdog's period
        Lua.DoString("pile = {} for i = 1, 64 do pile[i] = Probe.Echo(big) end", "strings");
        Assert.Contains("the script memory limit of 32 MiB was reached", Assert.Single(Errors));
        Assert.InRange(Lua.MemoryKB * 1024, 0, Limit + 8 * MiB);
    }
}
