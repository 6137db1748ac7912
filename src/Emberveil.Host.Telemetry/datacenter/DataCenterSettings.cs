namespace Emberveil.Host;

/// <summary>The data centre's settings (host code only; the key secret never leaves the client).</summary>
public static class DataCenterSettings
{
    public static string LogServiceEndpoint => ConfigCatalogue.LogServiceEndpoint.Value;
    public static bool LogServiceTls => ConfigCatalogue.LogServiceTls.Value;
    public static string DesktopPackageId => ConfigCatalogue.DesktopPackageId.Value;
    public static string AppIdAbroad => ConfigCatalogue.DataCenterAppIdAbroad.Value;
    public static string AppIdCN => ConfigCatalogue.DataCenterAppIdCN.Value;
    public static string AppIdCNOfficial => ConfigCatalogue.DataCenterAppIdCNOfficial.Value;
    public static string AccessKeyId => AppConst.accessKeyId;
    internal static string AccessKeySecret => AppConst.accessKey;

    /// <summary>The link host as a base address: taken as given when it names its scheme, else https.</summary>
    public static string LinkBase
    {
        get
        {
            string host = ConfigCatalogue.DataCenterLinkHost.Value.TrimEnd('/');
            return host.Contains("://", StringComparison.Ordinal) ? host : "https://" + host;
        }
    }
}
