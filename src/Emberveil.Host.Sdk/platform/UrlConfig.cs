namespace Emberveil.Host;

public static class UrlConfig
{
    /// <summary>The main server's base address, "/", the project, "/main/" and the script.</summary>
    public static string CreateFullUrl(string php, string projectName) =>
        PlatformSdk.GetInstance().GetMainServerUrl("1") + "/" + projectName + "/main/" + php;
}
