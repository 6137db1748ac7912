namespace Emberveil.Host;

/// <summary>The identities outside services hand over during a run: the push token and the QQ platform's keys.</summary>
public sealed class ServiceTokens
{
    public string FCMToken = "";
    public string QQOpenId = "";
    public string QQOpenKey = "";
    public string QQPfKey = "";
}
