/*
 * Answers each hardware question from the most specific source the system offers and drops to a
 * coarser one when that gives nothing. On Linux the facts come from text files under /sys and
 * /proc, read through ReadLines, which turns a missing or unreadable file into no lines; elsewhere
 * they come from environment variables, the runtime or fixed names. Nothing is cached here, so a
 * caller that wants a stable value must keep it.
 */
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Emberveil.Engine;

/// <summary>Reads the facts of the machine the player runs on; every reader falls back quietly.</summary>
internal static class HostFacts
{
    public static string Model()
    {
        if (OperatingSystem.IsLinux())
        {
            var vendor = ReadLine("/sys/devices/virtual/dmi/id/sys_vendor");
            var product = ReadLine("/sys/devices/virtual/dmi/id/product_name");
            var text = $"{vendor} {product}".Trim();
            if (text.Length > 0) return text;
        }
        if (OperatingSystem.IsMacOS()) return "Mac";
        return "PC";
    }

    public static string ProcessorName()
    {
        if (OperatingSystem.IsLinux())
        {
            // A missing key gives null and moves on to the next one; a key with an empty value
            // stops the chain and leads to the fallback below.
            var name = CpuInfo("model name") ?? CpuInfo("Hardware") ?? CpuInfo("Processor");
            if (!string.IsNullOrEmpty(name)) return name;
        }
        var identifier = Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER");
        return string.IsNullOrEmpty(identifier) ? RuntimeInformation.ProcessArchitecture.ToString() : identifier;
    }

    /// <summary>Processor frequency in MHz, 0 when the system does not say.</summary>
    public static int ProcessorFrequency()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        // This file holds kHz, so 3600000 becomes 3600 MHz. Without it, the "cpu MHz" text is used
        // and its fraction cut off.
        if (long.TryParse(ReadLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"), out long khz) && khz > 0)
            return (int)(khz / 1000);
        return double.TryParse(CpuInfo("cpu MHz"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double mhz) ? (int)mhz : 0;
    }

    /// <summary>Installed memory in MB.</summary>
    public static int SystemMemory()
    {
        if (OperatingSystem.IsLinux())
        {
            // Skips the nine characters of "MemTotal:" and takes the number before the unit:
            // 16384000 kB gives 16000 MB.
            foreach (var line in ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal)
                    && long.TryParse(line[9..].Trim().Split(' ')[0], out long kb))
                    return (int)(kb / 1024);
        }
        // This is the memory the runtime may use, which a container limit can make smaller than
        // what is installed.
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    public static NetworkKind Network()
    {
        // Mobile is not reported from here, and a failed query counts as connected.
        try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkKind.LocalArea : NetworkKind.None; }
        catch (NetworkInformationException) { return NetworkKind.LocalArea; }
    }

    static string? CpuInfo(string key)
    {
        foreach (var line in ReadLines("/proc/cpuinfo"))
        {
            int colon = line.IndexOf(':');
            // Splits at the first colon, so later colons stay in the value. The first match wins,
            // which on a multi-core machine is the first processor listed.
            if (colon > 0 && line[..colon].Trim() == key) return line[(colon + 1)..].Trim();
        }
        return null;
    }

    static string ReadLine(string path) => ReadLines(path).FirstOrDefault()?.Trim() ?? "";

    static IEnumerable<string> ReadLines(string path)
    {
        try { return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }
}
