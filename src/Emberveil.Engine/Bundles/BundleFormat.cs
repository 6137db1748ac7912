namespace Emberveil.Engine;

/// <summary>Fixed layout facts of the bundle container (docs/file-formats.md, "Asset bundles").</summary>
public static class BundleFormat
{
    /// <summary>"EVBUNDLE": the first eight bytes of every bundle.</summary>
    public static ReadOnlySpan<byte> Magic => "EVBUNDLE"u8;

    public const ushort Version = 1;

    /// <summary>Magic (8), version (2), flags (2), asset count (4), total length (8).</summary>
    public const int HeaderSize = 24;

    /// <summary>Refuses tables that claim more entries than any real bundle has (a foreign file's noise).</summary>
    public const int MaxAssets = 1 << 20;
}
