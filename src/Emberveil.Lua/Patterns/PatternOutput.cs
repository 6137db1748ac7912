namespace Emberveil.Lua;

/// <summary>
/// gsub's result while it is built: a growing byte buffer held between calls, never larger than what the
/// script memory limit leaves free, since the result becomes a Lua string the limit counts.
/// </summary>
internal sealed unsafe class PatternOutput
{
    // a buffer grown past this by one large result is let go afterwards
    const int KeptBytes = 1 << 20;
    byte[] _bytes = new byte[256];
    int _length;
    long _cap;
    string _limitText = "";

    public void Start(ScriptMemoryBudget budget)
    {
        _length = 0;
        _cap = budget.Limit > 0 ? Math.Max(0, budget.Limit - budget.Used) : Array.MaxLength;
        _limitText = budget.Limit > 0 ? " (" + budget.LimitReachedText + ")" : "";
    }

    public void Add(byte* from, long count)
    {
        if (count <= 0) return;
        long needed = _length + count;
        if (needed > _cap || needed > Array.MaxLength) throw new PatternFailure("not enough memory" + _limitText);
        if (needed > _bytes.Length) Array.Resize(ref _bytes, (int)Math.Min(Array.MaxLength, Math.Max(needed, 2L * _bytes.Length)));
        new ReadOnlySpan<byte>(from, (int)count).CopyTo(_bytes.AsSpan(_length));
        _length = (int)needed;
    }

    public void AddText(string ascii)
    {
        Span<byte> digits = stackalloc byte[ascii.Length];
        for (int i = 0; i < ascii.Length; i++) digits[i] = (byte)ascii[i];
        fixed (byte* d = digits) Add(d, digits.Length);
    }

    public void Push(IntPtr L)
    {
        fixed (byte* b = _bytes) PatternArguments.PushLString(L, b, (nuint)_length);
    }

    /// <summary>After each call: the buffer of one very large result is not held for ever.</summary>
    public void Release()
    {
        if (_bytes.Length > KeptBytes) _bytes = new byte[256];
        _length = 0;
    }
}
