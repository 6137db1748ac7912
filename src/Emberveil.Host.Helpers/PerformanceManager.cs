using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Device facts the scripts choose a quality level from (processor, memory, model), and the switch for the
/// post-processing of the loaded scenes.
/// </summary>
public class PerformanceManager : HostSingleton<PerformanceManager>
{
    public const string NoName = "noName";

    public int _CPUFreq;
    public int _CPUCount;
    public int _MemorySize;
    public string _CPUName = "";
    public string _DeviceName = "";
    public string _ManuFacturerName = "";
    public int _QualityLevelType;

    public override void Init() => GetAndroidModelInfo();

    /// <summary>Collects the numbers from the engine and the names from the SDK manager, normalised.</summary>
    public void GetAndroidModelInfo()
    {
        ReadNumbers();
        var sdk = SDKManager.Instance?._SDKBase;
        _CPUName = Normalise(sdk?.GetCPUName());
        _DeviceName = Normalise(sdk?.GetModelName());
        _ManuFacturerName = Normalise(sdk?.GetManuFacturerName());
    }

    /// <summary>The same numbers; only the device name is known, as the SDK manager gives it.</summary>
    public void GetIOSModelInfo()
    {
        ReadNumbers();
        _CPUName = NoName;
        _ManuFacturerName = NoName;
        string device = SDKManager.Instance?._SDKBase?.GetDeviceName() ?? "";
        _DeviceName = device.Length == 0 ? NoName : device;
    }

    void ReadNumbers()
    {
        _CPUFreq = DeviceInfo.ProcessorFrequency;
        _CPUCount = DeviceInfo.ProcessorCount;
        _MemorySize = DeviceInfo.SystemMemorySize;
    }

    /// <summary>Without blanks, colons, hyphens, plus and star signs and tabs, in lower case; an empty name is "noName".</summary>
    public static string Normalise(string? name)
    {
        if (string.IsNullOrEmpty(name)) return NoName;
        var kept = name.Where(c => c is not (' ' or ':' or '-' or '+' or '*' or '\t')).ToArray();
        return new string(kept).ToLowerInvariant();
    }

    public int GetCPUFreq() => _CPUFreq;
    public int GetCPUCount() => _CPUCount;
    public int GetMemorySize() => _MemorySize;
    public string GetCPUName() => _CPUName;
    public string GetDeviceName() => _DeviceName;
    public string GetManuFacturerName() => _ManuFacturerName;

    public void SetQualityLevelType(int type) => _QualityLevelType = type;

    /// <summary>Switches every post-processing layer and volume of the loaded scenes, also those now off.</summary>
    public void AutoSetPostProcessLayer(bool enabled)
    {
        foreach (var layer in SceneObject.FindComponentsOfType<PostProcessLayer>(includeInactive: true)) layer.Enabled = enabled;
        foreach (var volume in SceneObject.FindComponentsOfType<PostProcessVolume>(includeInactive: true)) volume.Enabled = enabled;
    }
}
