/*
 * Steps the engine frame by frame and checks what scripts see of it: handlers on the beats,
 * callbacks on a script table that shares its scene object's name, and component lookup from Lua.
 * Scripts record into Lua globals, and the assertions read those back once the steps are done.
 * StepCounter counts the same steps on the host side for comparison, and Errors collects the
 * script failures.
 */
using Emberveil.Engine;

namespace Emberveil.Lua.Tests;

public class BeatAndBehaviourTests : ScriptStateTest
{
    [Fact]
    public void BeatsFireEveryFrameLateFrameAndFixedStep()
    {
        // A step of 0.02 s means 50 fixed steps per second; 30 frames at 30 per second cover about
        // one second, so roughly 50 fixed steps fall within the loop.
        GameClock.FixedDeltaTime = 0.02f;
        Lua.DoString(@"
counts = { update = 0, late = 0, fixed = 0 }
local owner = { name = 'owner' }
function owner:Tick() counts.update = counts.update + 1 assert(self.name == 'owner') end
UpdateBeat:Add(owner.Tick, owner)
LateUpdateBeat:Add(function() counts.late = counts.late + 1 end)
FixedUpdateBeat:Add(function() counts.fixed = counts.fixed + 1 end)", "t");
        var host = new SceneObject("Looper");
        host.AddComponent(new LuaLooper());
        var counter = host.AddComponent<StepCounter>();
        for (int i = 0; i < 30; i++) Engine.Engine.Step();
        Assert.Equal((long)counter.Frames, Lua.GetGlobal("counts.update"));
        Assert.Equal((long)counter.LateFrames, Lua.GetGlobal("counts.late"));
        Assert.Equal((long)counter.FixedSteps, Lua.GetGlobal("counts.fixed"));
        Assert.Equal(30, counter.Frames);
        Assert.True(counter.FixedSteps > counter.Frames, "fixed steps at 50 per second outnumber frames at 30");
        Assert.Empty(Errors);
    }

    [Fact]
    public void HandlersRemovedOrAddedWhileFiringTakeEffectAsDocumented()
    {
        Lua.DoString(@"
log = {}
local function b() log[#log + 1] = 'b' end
local function c() log[#log + 1] = 'c' end
local function a() log[#log + 1] = 'a' UpdateBeat:Remove(b) UpdateBeat:Add(c) end
UpdateBeat:Add(a) UpdateBeat:Add(b)
UpdateBeat:Add(a)", "t");
        Lua.FireBeat(BeatKind.Update);
        Lua.FireBeat(BeatKind.Update);
        // In the first beat a removes b before its turn and adds c, which has to wait for the next
        // beat; the second beat runs a and then c, giving a,a,c.
        Assert.Equal("a,a,c", string.Join(",", new[] { 1, 2, 3 }.Select(i => Eval($"log[{i}]"))));
        // Only a and c remain: both were added twice, and adding a handler that is already
        // registered makes no second entry.
        Assert.Equal(2L, Eval("UpdateBeat:Count()"));
    }

    [Fact]
    public void BehaviourCallsItsScriptTableInOrder()
    {
        Lua.DoString(@"
calls = {}
Hero = {}
function Hero.Awake(obj) calls[#calls + 1] = 'Awake:' .. obj.Name end
function Hero.Start() calls[#calls + 1] = 'Start' end
function Hero.Update() calls[#calls + 1] = 'Update' end
function Hero.LateUpdate() calls[#calls + 1] = 'LateUpdate' end
function Hero.OnClick(obj) calls[#calls + 1] = 'OnClick:' .. (obj and obj.Name or 'none') end", "Logic/Hero.lua");
        var hero = new SceneObject("Hero");
        var behaviour = hero.AddComponent<LuaBehaviour>();
        Engine.Engine.Step();
        Engine.Engine.Step();
        behaviour.OnClick();
        behaviour.OnClick(new SceneObject("Button"));
        var calls = Lua.DoString("return table.concat(calls, ',')", "t")![0];
        // Awake and Start come once, ahead of the first Update; the second step adds only Update
        // and LateUpdate.
        Assert.Equal("Awake:Hero,Start,Update,LateUpdate,Update,LateUpdate,OnClick:none,OnClick:Button", calls);
    }

    [Fact]
    public void BehaviourWithoutAScriptTableOrWithAFailingOneKeepsTheLoopRunning()
    {
        Lua.DoString("Broken = {} function Broken.Update() error('update failed') end", "Logic/Broken.lua");
        new SceneObject("NoScript").AddComponent<LuaBehaviour>();
        new SceneObject("Broken").AddComponent<LuaBehaviour>();
        var counter = new SceneObject("Other").AddComponent<StepCounter>();
        for (int i = 0; i < 4; i++) Engine.Engine.Step();
        Assert.Equal(4, counter.Frames);
        // Broken fails once in each of the four frames, so an error neither unhooks it nor stops
        // Other's counter; NoScript, with no table of its name, logs nothing.
        Assert.Equal(4, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("Logic/Broken.lua:1: update failed", e));
    }
}

public class ComponentLookupTests : ScriptStateTest
{
    [Theory]
    [InlineData("hero:GetComponent(LuaBehaviour)")]
    [InlineData("hero:GetComponent('LuaBehaviour')")]
    public void ScriptsFindComponentsByClassTableOrName(string lookup)
    {
        Lua.Binder.Register(typeof(LuaBehaviour));
        var hero = new SceneObject("Hero");
        Lua.SetGlobal("hero", hero);
        // The same lookup runs before and after the component is added, so it must give nil first
        // and then the identical host object.
        var r = Lua.DoString($"local before = {lookup}\nhero:AddComponent(LuaBehaviour.New())\nreturn before, {lookup}", "t")!;
        Assert.Null(r[0]);
        Assert.Same(hero.GetComponent<LuaBehaviour>(), r[1]);
        Assert.Empty(Errors);
    }
}
