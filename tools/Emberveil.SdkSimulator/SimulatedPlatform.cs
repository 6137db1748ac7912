namespace Emberveil.SdkSimulator;

/// <summary>Which plug-in the simulator plays: the Android host class and its objects, or the iOS envelope entry.</summary>
public enum SimulatedPlatform
{
    Android,
    IOS,
}
