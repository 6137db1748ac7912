namespace Emberveil.Host;

/// <summary>A record the scripts fill and read when they inspect a variable: name, type, value as text.</summary>
public sealed class LuaValueInfo
{
    public string name = "";
    public string valueType = "";
    public string valueStr = "";
    public bool isValue;
}
