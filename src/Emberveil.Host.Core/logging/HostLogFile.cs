using Emberveil.Engine;
using Serilog;
using Serilog.Events;

namespace Emberveil.Host;

/// <summary>
/// The log a player can send: every engine log line, with its time and level, in "logs/emberveil.log" of the data
/// folder. A file that passes <see cref="FileBytes"/> rolls over to "emberveil_001.log" and so on; the newest
/// <see cref="KeptFiles"/> files are kept. Secrets are masked before any line is written anywhere.
/// </summary>
internal sealed class HostLogFile : IDisposable
{
    public const string FolderName = "logs";
    public const string FileName = "emberveil.log";
    public const long FileBytes = 4L * 1024 * 1024;
    public const int KeptFiles = 5;
    const string LineLayout = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {Line:l}{NewLine}";

    readonly Serilog.Core.Logger _file;
    readonly Action<LogLevel, string> _listener;

    HostLogFile(string path)
    {
        _file = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.File(path, outputTemplate: LineLayout, fileSizeLimitBytes: FileBytes, rollOnFileSizeLimit: true,
                retainedFileCountLimit: KeptFiles)
            .CreateLogger();
        _listener = Write;
        EngineLog.MessageLogged += _listener;
    }

    /// <summary>The log file's path in a data folder.</summary>
    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FolderName, FileName);

    /// <summary>
    /// Masks the secrets of every log line from now on, and opens the log file in the data folder (none without
    /// one); a folder that cannot take it leaves the console as the only log (with a warning), never a failed start.
    /// </summary>
    public static HostLogFile? Open(string? dataFolder)
    {
        EngineLog.Rewrite = SecretMask.Apply;
        if (dataFolder == null) return null;
        string path = PathIn(dataFolder);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return new HostLogFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("log file not written: " + e.Message);
            return null;
        }
    }

    // called on the writing thread; the file writer is safe from any thread
    void Write(LogLevel level, string line) =>
        _file.Write(level switch { LogLevel.Warning => LogEventLevel.Warning, LogLevel.Error => LogEventLevel.Error, _ => LogEventLevel.Information },
            "{Line:l}", line);

    public void Dispose()
    {
        EngineLog.MessageLogged -= _listener;
        _file.Dispose();
    }
}
