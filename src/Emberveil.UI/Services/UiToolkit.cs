namespace Emberveil.UI;

/// <summary>Clears every toolkit-wide state when the engine boots again, so runs do not leak into each other.</summary>
internal static class UiToolkit
{
    static bool _hooked;

    public static void EnsureHooked()
    {
        if (_hooked) return;
        _hooked = true;
        Engine.Engine.Resetting += Reset;
    }

    static void Reset()
    {
        UiRoot.ResetInstance();
        UiPackage.RemoveAllPackages();
        UiStringSource.Clear();
        UiConfig.Reset();
        UiInputs.Reset();
        UiSounds.Reset();
    }
}
