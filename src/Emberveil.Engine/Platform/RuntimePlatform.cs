namespace Emberveil.Engine;

/// <summary>Where the player runs. Only the desktop player is real here; the others are simulated for tests.</summary>
public enum RuntimePlatform
{
    WindowsPlayer = 0,
    LinuxPlayer = 1,
    OSXPlayer = 2,
    Android = 3,
    IPhonePlayer = 4,
    WindowsEditor = 5,
    OSXEditor = 6,
}
