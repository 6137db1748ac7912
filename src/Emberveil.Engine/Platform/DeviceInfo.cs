using System.Runtime.InteropServices;

namespace Emberveil.Engine;

/// <summary>
/// Device and system facts. Read from the machine on first use; every fact can be set, so the window
/// backend can fill in the graphics device and simulated phones can pose as one.
/// </summary>
public static class DeviceInfo
{
    public const string DeviceIdFileName = "device-id";

    static readonly object Gate = new();
    static string? _uniqueId, _uniqueIdFolder;
    static string? _model, _name, _processorType, _operatingSystem;
    static DeviceType? _type;
    static int? _processorCount, _processorFrequency, _systemMemory;
    static NetworkKind? _network;

    /// <summary>
    /// A random identifier made once per installation and kept under the persistent data path,
    /// so it survives restarts and stays the same for this installation only.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                var folder = Application.PersistentDataPath;
                if (_uniqueId == null || _uniqueIdFolder != folder)
                {
                    _uniqueId = LoadOrCreateId(folder);
                    _uniqueIdFolder = folder;
                }
                return _uniqueId;
            }
        }
        set { lock (Gate) { _uniqueId = value; _uniqueIdFolder = Application.PersistentDataPath; } }
    }

    public static string DeviceModel { get => _model ??= HostFacts.Model(); set => _model = value; }
    public static string DeviceName { get => _name ??= Environment.MachineName; set => _name = value; }

    public static DeviceType DeviceType
    {
        get => _type ?? (Application.IsMobile ? DeviceType.Handheld : DeviceType.Desktop);
        set => _type = value;
    }

    public static string ProcessorType { get => _processorType ??= HostFacts.ProcessorName(); set => _processorType = value; }
    public static int ProcessorCount { get => _processorCount ?? Environment.ProcessorCount; set => _processorCount = value; }

    /// <summary>In MHz; 0 when unknown.</summary>
    public static int ProcessorFrequency { get => _processorFrequency ??= HostFacts.ProcessorFrequency(); set => _processorFrequency = value; }

    /// <summary>In MB.</summary>
    public static int SystemMemorySize { get => _systemMemory ??= HostFacts.SystemMemory(); set => _systemMemory = value; }

    public static string OperatingSystem { get => _operatingSystem ??= RuntimeInformation.OSDescription; set => _operatingSystem = value; }

    /// <summary>The network the device reports; read live unless set.</summary>
    public static NetworkKind Network { get => _network ?? HostFacts.Network(); set => _network = value; }

    // The graphics facts come from the display backend; headless runs have no device.
    public static string GraphicsDeviceName { get; set; } = "Null Device";
    public static string GraphicsDeviceVendor { get; set; } = "";
    public static string GraphicsDeviceVersion { get; set; } = "";
    public static int GraphicsDeviceId { get; set; }
    public static int GraphicsDeviceVendorId { get; set; }

    /// <summary>In MB.</summary>
    public static int GraphicsMemorySize { get; set; }

    /// <summary>Forgets every fact that was set or read, so the next read asks the machine again (tests).</summary>
    public static void ResetOverrides()
    {
        lock (Gate) { _uniqueId = null; _uniqueIdFolder = null; }
        _model = _name = _processorType = _operatingSystem = null;
        _type = null;
        _processorCount = _processorFrequency = _systemMemory = null;
        _network = null;
        GraphicsDeviceName = "Null Device";
        GraphicsDeviceVendor = GraphicsDeviceVersion = "";
        GraphicsDeviceId = GraphicsDeviceVendorId = GraphicsMemorySize = 0;
    }

    static string LoadOrCreateId(string folder)
    {
        var path = Path.Combine(folder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return stored;
                EngineLog.Warning("device id file " + path + " is unreadable; making a new id");
            }
            var id = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // without a writable folder the id lasts for this run only
            EngineLog.Warning("device id cannot be stored: " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }
}
