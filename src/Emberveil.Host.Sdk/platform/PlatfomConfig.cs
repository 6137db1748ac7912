namespace Emberveil.Host;

/// <summary>The scene object that receives the plug-in's platform answers, and the callback paths naming its methods.</summary>
public static class PlatfomConfig
{
    public const string GameobjectName = "SDKMarlowGame2";

    /// <summary>"SDKMarlowGame2:" and the method name: the plug-in calls that method of that object with one string.</summary>
    public static string GetCallbackPath(string callbackName) => GameobjectName + ":" + callbackName;
}
