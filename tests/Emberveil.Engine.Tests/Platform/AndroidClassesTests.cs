using Xunit;

namespace Emberveil.Engine.Tests.Platform;

public sealed class AndroidClassesTests
{
    const string MainActivity = "com.mlvt.emberveillib.MainActivity";

    public AndroidClassesTests() => Engine.Boot(new HeadlessBackend(), new ManualClock(1.0 / 30.0));

    [Fact]
    public void OnTheDesktopEveryMemberIsAbsentAndCallsDoNothing()
    {
        var activity = new AndroidClass(MainActivity);
        Assert.False(activity.IsAvailable);
        Assert.Null(activity.GetStatic<AndroidObject>("mInstInteraction"));
        Assert.Equal(0, activity.GetStatic<int>("mCount"));
        Assert.Null(activity.CallStatic<string>("getDeviceId"));
        activity.CallStatic("setResExtracting", true);
        // Setting a field on an absent class stores nothing, so the read below still gives 0.
        activity.SetStatic("mFlag", 1);
        Assert.Equal(0, activity.GetStatic<int>("mFlag"));
        Assert.All(AndroidClasses.Calls, c => Assert.False(c.Answered));
    }

    [Fact]
    public void ARegisteredStandInAnswersAndIsRecorded()
    {
        var received = new List<string>();
        var interaction = new AndroidStandIn("com.mlvt.emberveillib.Interaction")
            .On("ReceiveMessageFromGame", args => received.Add((string)args[0]!));
        // getBattery returns a long but is read as an int below, so results are converted to the
        // requested type; likewise getSdkInt's 34 can be read as the string "34".
        var utils = new AndroidStandIn("com.mlvt.emberveillib.CommonUtils")
            .On("getDeviceModel", _ => "Pixel 7")
            .On("getBattery", _ => 87L);
        AndroidClasses.Register(MainActivity)
            .WithField("mInstInteraction", interaction)
            .WithField("mInstCommonUtils", utils)
            .On("getSdkInt", _ => 34);

        var activity = AndroidClasses.Find(MainActivity);
        Assert.True(activity.IsAvailable);
        Assert.Equal(34, activity.CallStatic<int>("getSdkInt"));
        Assert.Equal("34", activity.CallStatic<string>("getSdkInt"));

        var messages = activity.GetStatic<AndroidObject>("mInstInteraction");
        Assert.NotNull(messages);
        messages.Call("ReceiveMessageFromGame", "{\"type\":1}");
        Assert.Equal(new[] { "{\"type\":1}" }, received);

        var common = activity.GetStatic<AndroidObject>("mInstCommonUtils")!;
        Assert.Equal("Pixel 7", common.Call<string>("getDeviceModel"));
        Assert.Equal(87, common.Call<int>("getBattery"));
        Assert.Null(common.Call<string>("notThere"));

        var call = AndroidClasses.Calls.Single(c => c.Member == "ReceiveMessageFromGame");
        Assert.Equal(new object?[] { "{\"type\":1}" }, call.Arguments);
        Assert.True(call.Answered);
        Assert.False(call.IsStatic);
        Assert.False(AndroidClasses.Calls.Single(c => c.Member == "notThere").Answered);
    }

    [Fact]
    public void AFailingStandInAnswersNothingAndARebootForgetsIt()
    {
        AndroidClasses.Register("com.orringames.MyPlatform").On("getInfo", _ => throw new InvalidOperationException("boom"));
        var platform = new AndroidClass("com.orringames.MyPlatform");
        // The handler's exception does not reach the caller, who gets null as for a method that is
        // not there.
        Assert.Null(platform.CallStatic<string>("getInfo"));
        Engine.Boot(new HeadlessBackend(), new ManualClock(1.0 / 30.0));
        // platform was created before the second Boot and still turns unavailable, so it follows
        // the current registrations, not those at its creation.
        Assert.False(platform.IsAvailable);
        Assert.Empty(AndroidClasses.Calls);
    }
}
