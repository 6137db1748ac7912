namespace Emberveil.Host;

/// <summary>
/// What the bridges ask of the data-centre wrapper, which the telemetry module above implements: its application
/// id and abroad flag, the channel and advertising-id hand-over after the data-centre channel is set, the desktop's
/// data-centre start and its events. Until the telemetry module links itself (<see cref="SDKManager.DataCentre"/>),
/// <see cref="None"/> answers: an empty id, not abroad, and nothing handed over.
/// </summary>
public interface IDataCentreLink
{
    string ApplicationId { get; }
    bool IsAbroad { get; }

    /// <summary>The data-centre channel of the bridge, set after the plug-in started.</summary>
    void SetChannel(SDKBase bridge);

    /// <summary>The bridge's advertising id, handed over after the channel.</summary>
    void SetOaid(SDKBase bridge);

    /// <summary>The desktop bridge's data-centre start (client start and activation event).</summary>
    void InitDesktop(SDKBase bridge);

    /// <summary>The desktop bridge's event: one record of the data-centre client.</summary>
    void LogEvent(string topic, Dictionary<string, string> pairs);

    static IDataCentreLink None { get; } = new NoDataCentre();

    sealed class NoDataCentre : IDataCentreLink
    {
        public string ApplicationId => "";
        public bool IsAbroad => false;
        public void SetChannel(SDKBase bridge) { }
        public void SetOaid(SDKBase bridge) { }
        public void InitDesktop(SDKBase bridge) { }
        public void LogEvent(string topic, Dictionary<string, string> pairs) { }
    }
}
