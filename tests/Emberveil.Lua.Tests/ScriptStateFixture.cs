/*
 * Gives each script test a booted headless engine and a script state that knows the probe types.
 * The constructor sets both up, Errors gathers what the state reports, and Dispose closes the
 * state before the engine.
 */
using Emberveil.Engine;

namespace Emberveil.Lua.Tests;

/// <summary>A fresh engine on the manual clock and a fresh script state for each test.</summary>
public abstract class ScriptStateTest : IDisposable
{
    protected readonly LuaScriptState Lua;
    protected readonly List<string> Errors = new();

    protected ScriptStateTest()
    {
        EngineLog.WriteToConsole = false;
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        Lua = new LuaScriptState();
        Lua.ErrorReported += Errors.Add;
        Lua.Binder.Register(typeof(Probe));
        Lua.Binder.Register(typeof(Mood));
        Lua.Binder.Register(typeof(Counter));
        Lua.Binder.Register(typeof(SceneObject));
    }

    /// <summary>
    /// Gives the first result only. Null can mean nil or a failed script; Errors tells them apart.
    /// </summary>
    protected object? Eval(string expression) => Lua.DoString("return " + expression, "test")?.FirstOrDefault();

    public virtual void Dispose()
    {
        Lua.Dispose();
        Engine.Engine.Shutdown();
    }
}
