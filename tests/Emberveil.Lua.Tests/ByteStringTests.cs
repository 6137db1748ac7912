/*
 * Checks that byte data crosses between host and Lua unchanged both ways, zeros included, and that
 * source text reaches Lua as UTF-8, with Probe keeping the last value it received for comparison
 * on the host side.
 */
namespace Emberveil.Lua.Tests;

public class ByteStringTests : ScriptStateTest
{
    [Fact]
    public void HostBytesReachLuaAsAStringWithEveryByte()
    {
        var r = Lua.DoString("local s = Probe.MakeBytes() return type(s), #s, s:byte(1), s:byte(3), s:byte(5), s:sub(6)", "t")!;
        Assert.Equal(new object?[] { "string", 6L, 0L, 255L, 0L, "A" }, r);
        Assert.Equal(3L, Eval("#Probe.MakeByteString()"));
        Assert.Equal(0xFEL, Eval("Probe.MakeByteString():byte(3)"));
    }

    [Fact]
    public void LuaStringArrivesAsItsExactBytes()
    {
        Assert.Equal(7L, Eval("Probe.TakeBytes('\\0\\255\\128ab\\0\\1')"));
        Assert.Equal(new byte[] { 0, 255, 128, (byte)'a', (byte)'b', 0, 1 }, Probe.LastBytes);
    }

    [Fact]
    public void BytesHandedToAScriptFunctionRoundTrip()
    {
        Lua.DoString("function Echo(s) return #s, Probe.TakeBytes(s) end", "t");
        // 0xC3 0x28 is not valid UTF-8, so a detour through decoded text would change the payload.
        var payload = new byte[] { 0, 0xC3, 0x28, 0xFF, 0 };
        var r = Lua.CallFunction("Echo", payload)!;
        Assert.Equal(5L, r[0]);
        Assert.Equal(payload, Probe.LastBytes);
    }

    [Theory]
    [InlineData("你好，世界")]
    [InlineData("ÄÖü ✓ 😀")]
    public void NonAsciiSourceTextKeepsItsCharacters(string text)
    {
        Lua.DoString("greeting = '" + text + "'\nProbe.TakeText(greeting)\nlength = #greeting", "Logic/Text.lua");
        Assert.Equal(text, Lua.GetGlobal("greeting"));
        Assert.Equal(text, Probe.LastText);
        // The # operator counts bytes, not characters: the five characters of the first text take
        // three bytes each, 15 in all.
        Assert.Equal((long)System.Text.Encoding.UTF8.GetByteCount(text), Lua.GetGlobal("length"));
    }
}
