namespace Emberveil.Lua;

/// <summary>
/// Raw bytes that cross into Lua as a real Lua string (zero bytes and high bytes kept), and a Lua string
/// received by a host method exactly as its bytes. Plain <c>byte[]</c> values follow the same rule.
/// </summary>
public readonly struct LuaByteString
{
    public LuaByteString(byte[] bytes) { Bytes = bytes ?? Array.Empty<byte>(); }

    public byte[] Bytes { get; }

    public int Length => Bytes?.Length ?? 0;

    public static implicit operator LuaByteString(byte[] bytes) => new(bytes);
    public static implicit operator byte[](LuaByteString s) => s.Bytes ?? Array.Empty<byte>();

    public override string ToString() => System.Text.Encoding.UTF8.GetString(Bytes ?? Array.Empty<byte>());
}
