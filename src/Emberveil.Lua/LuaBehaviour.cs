using Emberveil.Engine;

namespace Emberveil.Lua;

/// <summary>
/// Binds a scene object to the script table named after it: for object N the scripts' <c>N.Awake(object)</c>
/// runs on creation, <c>N.Start()</c> before the first frame, <c>N.Update()</c> every frame,
/// <c>N.LateUpdate()</c> every late frame and <c>N.OnClick()</c> / <c>N.OnClick(object)</c> on a click.
/// A missing table or function is skipped; an error is logged with its traceback.
/// </summary>
public class LuaBehaviour : Component
{
    /// <summary>The script table's name: the object's name unless set.</summary>
    public string? TableName { get; set; }

    /// <summary>The state the calls go to; the main state when not set.</summary>
    public LuaScriptState? State { get; set; }

    string Table => TableName ?? Name;

    LuaScriptState? Live => LuaScriptState.OpenOrMain(State);

    protected override void OnCreated() => Live?.InvokeTableFunction(Table, "Awake", SceneObject);

    protected override void OnStarted() => Live?.InvokeTableFunction(Table, "Start");

    protected override void OnFrame() => Live?.InvokeTableFunction(Table, "Update");

    protected override void OnLateFrame() => Live?.InvokeTableFunction(Table, "LateUpdate");

    /// <summary>A click on this object or one of its buttons; with a clicked object it is passed on.</summary>
    public void OnClick(SceneObject? clicked = null)
    {
        if (clicked == null) Live?.InvokeTableFunction(Table, "OnClick");
        else Live?.InvokeTableFunction(Table, "OnClick", clicked);
    }

    /// <summary>Calls any function of this object's script table (for host helpers such as UI events).</summary>
    public bool CallMethod(string func, params object?[] args) => Live?.InvokeTableFunction(Table, func, args) ?? false;
}
