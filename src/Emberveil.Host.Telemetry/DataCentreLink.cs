/*
 * Passes the bridges' data-centre calls on without state of its own; the channel and OAID calls do
 * nothing while SDKOrrinData.Instance is null.
 */
namespace Emberveil.Host;

/// <summary>The data-centre wrapper and client as the SDK bridges see them.</summary>
internal sealed class DataCentreLink : IDataCentreLink
{
    public string ApplicationId => SDKOrrinData.APPID;
    public bool IsAbroad => SDKOrrinData.IsAbroad;
    public void SetChannel(SDKBase bridge) => SDKOrrinData.Instance?.OrrinDataCNSetChannel(bridge);
    public void SetOaid(SDKBase bridge) => SDKOrrinData.Instance?.OrrinDataCNSetOaid(bridge);
    public void InitDesktop(SDKBase bridge) => SDKOrrinData.InitDesktop(bridge);
    /// <summary>
    /// Goes straight to OrrinDataCenter, so the debug-login check in SDKOrrinData.Report does not
    /// apply.
    /// </summary>
    public void LogEvent(string topic, Dictionary<string, string> pairs) => OrrinDataCenter.Instance.LogEvent(topic, pairs);
}
