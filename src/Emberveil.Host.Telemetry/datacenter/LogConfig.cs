namespace Emberveil.Host;

/// <summary>A log store of the data centre and the client that writes to it.</summary>
public abstract class LogConfig
{
    public abstract string getLogStore();
    public abstract LogServiceClient GetLogServiceClient();
}
