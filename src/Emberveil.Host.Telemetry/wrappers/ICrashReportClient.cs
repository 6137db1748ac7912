namespace Emberveil.Host;

/// <summary>The parts of the crash service's client the host uses.</summary>
public interface ICrashReportClient
{
    void ConfigAutoReportLogLevel(CrashLogLevel level);
    void ConfigAutoQuitApplication(bool quit);
    void InitSDK(string appId);
    void EnableExceptionHandler();
    void RegisterCallbackHandler(Func<Dictionary<string, string>> extraData);
}

public enum CrashLogLevel
{
    Off,
    Exception,
    Error,
    Warning,
    Info,
    Debug,
    Verbose,
}

/// <summary>The desktop's: no crash service, every call accepted and dropped.</summary>
public sealed class SilentCrashReportClient : ICrashReportClient
{
    public void ConfigAutoReportLogLevel(CrashLogLevel level) { }
    public void ConfigAutoQuitApplication(bool quit) { }
    public void InitSDK(string appId) { }
    public void EnableExceptionHandler() { }
    public void RegisterCallbackHandler(Func<Dictionary<string, string>> extraData) { }
}
