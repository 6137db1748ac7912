namespace Emberveil.UI;

/// <summary>The input source the UI root reads: the engine's input unless replaced.</summary>
public static class UiInputs
{
    static IUiInputSource? _source;

    public static IUiInputSource Source
    {
        get => _source ??= new EngineUiInput();
        set { UiToolkit.EnsureHooked(); _source = value; }
    }

    internal static void Reset() => _source = null;
}
