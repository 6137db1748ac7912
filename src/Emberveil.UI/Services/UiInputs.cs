namespace Emberveil.UI;

/// <summary>The input source the UI root reads; replaceable for headless runs.</summary>
public static class UiInputs
{
    static IUiInputSource? _source;

    public static IUiInputSource Source
    {
        get => _source ??= new NoUiInput();
        set { UiToolkit.EnsureHooked(); _source = value; }
    }

    internal static void Reset() => _source = null;
}
