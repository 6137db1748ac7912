using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Platform;

/// <summary>The result rule, for the plug-in's results (through the Android services) and for callback answers alike.</summary>
public class PlatformResultRuleTests : HostTestBase
{
    /// <summary>
    /// The third value is the data when the second is true and the error text otherwise. A missing
    /// err_msg counts as empty, and missing data gives "". Unreadable input is reported by its
    /// length, not its content: "[1,2]" is valid JSON but no object, so it gives 5 characters, and
    /// null counts as 0.
    /// </summary>
    public static TheoryData<string?, bool, string> Results => new()
    {
        { "{\"err_msg\":\"\",\"data\":\"local\"}", true, "local" },
        { "{\"data\":\"local\"}", true, "local" },
        { "{\"err_msg\":\"\",\"data\":\"{\\\"x\\\":1}\"}", true, "{\"x\":1}" },
        { "{\"err_msg\":\"\"}", true, "" },
        { "{\"err_msg\":\"no network\",\"data\":\"local\"}", false, "no network" },
        { "not json", false, "not a platform result [8 characters]" },
        { "[1,2]", false, "not a platform result [5 characters]" },
        { "", false, "not a platform result [0 characters]" },
        { null, false, "not a platform result [0 characters]" },
    };

    [Theory, MemberData(nameof(Results))]
    public void A_result_gives_its_data_only_when_err_msg_is_empty(string? text, bool ok, string expected)
    {
        Assert.Equal(ok, PlatformJson.TryOpen(text, out var payload, out var error));
        Assert.Equal(expected, ok ? payload : error);
        // A failure must leave the payload empty, so a caller that ignores the return value gets
        // no half-read data.
        if (!ok) Assert.Equal("", payload);
    }

    [Theory, MemberData(nameof(Results))]
    public void An_android_call_applies_the_rule_and_a_failure_is_logged_with_the_empty_result(string? text, bool ok, string expected)
    {
        AndroidClasses.Register(PlatformAndroid.ClassName, new AndroidStandIn(PlatformAndroid.ClassName).On("GetMainChannel", _ => text));

        string result = new PlatformAndroid().GetMainChannel();

        Assert.Equal(ok ? expected : "", result);
        // Collects just the callback errors, since other lines may be logged as well. A success
        // must add none; a failure adds exactly one, which ends with the name of the called
        // method.
        var errors = Logged.Where(l => l.Text.StartsWith(PlatformJson.CallbackErrorPrefix, StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        Assert.Equal(ok ? Array.Empty<string>() : new[] { PlatformJson.CallbackErrorPrefix + expected + " (GetMainChannel)" }, errors);
    }

    [Fact]
    public void An_absent_platform_class_logs_and_answers_empty_without_throwing()
    {
        // Nothing was registered under the class name in this test, so the calls have no plug-in
        // to reach. Text answers fall back to "" and the device info to an object, which lets
        // callers go on without null checks.
        var android = new PlatformAndroid();
        Assert.Equal("", android.Login("", ""));
        Assert.NotNull(android.GetDeviceInfo());
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("sdk callback error: ", StringComparison.Ordinal));
    }
}
