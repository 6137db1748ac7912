using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Surface;

public class UtilDeviceTests : HostTestBase
{
    public override void Dispose()
    {
        DeviceInfo.ResetOverrides();
        JavaHashMaps.Create = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(NetworkKind.None, false, false)]
    [InlineData(NetworkKind.Mobile, true, false)]
    [InlineData(NetworkKind.LocalArea, true, true)]
    public void Network_facts_follow_what_the_device_reports(NetworkKind kind, bool available, bool wifi)
    {
        DeviceInfo.Network = kind;
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }

    [Fact]
    public void The_clipboard_takes_null_as_empty_text()
    {
        Util.CopyToClipboard("邀请码 ABC");
        Assert.Equal("邀请码 ABC", Util.PastFromClipboard());
        Util.CopyToClipboard(null);
        // The earlier text must be gone: null replaces the clipboard content and is not ignored.
        Assert.Equal("", Util.PastFromClipboard());
    }

    [Fact]
    public void Where_the_plug_in_host_class_is_present_a_map_becomes_a_platform_hash_map_with_one_put_per_entry()
    {
        // The presence of this class switches the conversion on; the Android platform by itself
        // does not, as the next test shows.
        AndroidClasses.Register(SDKPluginClass.HostClassName);
        var puts = new List<string>();
        AndroidClasses.Register("test.MapMaker").WithField("map",
            new AndroidStandIn("java.util.HashMap").On("put", args => { puts.Add(args[0] + "=" + args[1]); return null; }));
        JavaHashMaps.Create = () => AndroidClasses.Find("test.MapMaker").GetStatic<AndroidObject>("map");

        var made = Util.ConvertDictionaryToJavaMap(new Dictionary<string, string> { ["level"] = "5", ["role"] = "r1" });
        // A null dictionary still yields a map but adds no put, which is why puts holds only the
        // two entries from the call before.
        var empty = Util.ConvertDictionaryToJavaMap(null);

        Assert.Equal("java.util.HashMap", made?.ClassName);
        Assert.NotNull(empty);
        Assert.Equal(new[] { "level=5", "role=r1" }, puts);
    }

    [Fact]
    public void Without_the_plug_in_host_class_no_platform_map_is_made_even_on_android()
    {
        Application.Platform = RuntimePlatform.Android;
        // This factory throws, to mark a call that must not happen: the host class is looked for
        // before a map is asked for.
        JavaHashMaps.Create = () => throw new InvalidOperationException("must not be asked");
        Assert.Null(Util.ConvertDictionaryToJavaMap(new Dictionary<string, string> { ["a"] = "b" }));
    }

    [Fact]
    public void Device_operations_without_their_parts_answer_empty()
    {
        // Has no result to compare; the call only has to return without an exception.
        Util.OpenUrlWithWebview("http://127.0.0.1/page");
        Assert.Equal(0f, Util.GetAnimatorNormalizedTime(null));
        Assert.Equal(0f, Util.GetAnimatorNormalizedTime(new object()));
        Assert.Equal(0f, Util.GetInputAxisMouseScrollWheel());
        Assert.Null(SceneObject.Find("GameMain"));
    }

    [Fact]
    public void The_wheel_axis_reads_the_scripted_scroll_of_the_frame()
    {
        ScriptedInput.Scroll(2);
        // The scripted scroll shows up after a step and lasts for that frame only, so the second
        // step brings the axis back to zero.
        Engine.Engine.Step();
        Assert.True(Util.GetInputAxisMouseScrollWheel() > 0);
        Engine.Engine.Step();
        Assert.Equal(0f, Util.GetInputAxisMouseScrollWheel());
    }
}
