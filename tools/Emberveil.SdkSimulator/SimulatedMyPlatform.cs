using System.Text.Json;
using Emberveil.Engine;

namespace Emberveil.SdkSimulator;

/// <summary>
/// The plug-in's platform-service class `com.orringames.MyPlatform`: every static method is recorded as
/// "MyPlatform.Method" and returns a result text {"err_msg":…,"data":…}, the data from the answers' returns and the
/// error from their errors. Requests that carry a callback path are answered there, on "SDKMarlowGame2" by default:
/// sign-ins succeed with the test token, payments succeed, rating and the video finish.
/// </summary>
public static class SimulatedMyPlatform
{
    public const string ClassName = "com.orringames.MyPlatform";
    public const string Prefix = "MyPlatform.";
    public const string CallbackObject = "SDKMarlowGame2";

    internal static AndroidStandIn Create(SdkSimulator simulator)
    {
        var standIn = new AndroidStandIn(ClassName);
        standIn.AnyMethod = (method, args) =>
        {
            string request = Prefix + method;
            var data = simulator.Received(new PluginCall(request, args), Array.IndexOf(PluginMethods.MyPlatform, method) >= 0);
            return Result(simulator.Answers.Errors.GetValueOrDefault(request) ?? "", data as string ?? Convert.ToString(data, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        };
        return standIn;
    }

    /// <summary>The result text the class returns and its callbacks carry.</summary>
    public static string Result(string error, string data) => SimJson.Object(writer =>
    {
        writer.WriteString("err_msg", error);
        writer.WriteString("data", data);
    });

    internal static void AddDefaults(SimAnswers a)
    {
        string login = Result("", "{\"code\":\"1\",\"msg\":\"success\",\"login_id\":\"sim-user-1\",\"login_session\":\"" + SimAnswers.TestToken + "\",\"login_type\":\"sim\",\"login_account\":\"sim\",\"extra\":\"\"}");
        a.OnCallback(Prefix + "Login", login);
        a.OnCallback(Prefix + "SwitchAccount", login);
        a.OnCallback(Prefix + "Pay", Result("", "{\"code\":\"1\",\"msg\":\"success\",\"extra\":\"sim-order-1\"}"));
        a.OnCallback(Prefix + "RateApp", Result("", "finish"));
        a.OnCallback(Prefix + "ShowAdVideo", Result("", "finish"));
        a.Returns[Prefix + "GetMainChannel"] = "sim";
        a.Returns[Prefix + "GetSubChannel"] = "sim";
        a.Returns[Prefix + "GetLoginChannel"] = "sim";
        a.Returns[Prefix + "GetGameConfig"] = "0";
        a.Returns[Prefix + "GetDeviceId"] = "sim-device-id";
    }

    /// <summary>The callback path a call of the class carries: its one argument's member "callback" (or "data", as the video's does).</summary>
    internal static string? CallbackPathOf(PluginCall call)
    {
        if (!call.Name.StartsWith(Prefix, StringComparison.Ordinal) || call.Arguments.Length != 1 || call.Arguments[0] is not string json) return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var member in new[] { "callback", "data" })
                if (document.RootElement.TryGetProperty(member, out var path) && path.ValueKind == JsonValueKind.String && path.GetString()!.Contains(':'))
                    return path.GetString();
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>"Object:Method" into its parts; a bare method name is one of "SDKMarlowGame2".</summary>
    internal static (string Object, string Method) SplitPath(string path)
    {
        int colon = path.IndexOf(':');
        return colon < 0 ? (CallbackObject, path) : (path[..colon], path[(colon + 1)..]);
    }
}
