/*
 * Checks that messages addressed to a scene object and a method by name are held until an
 * Engine.Step delivers them. Receiver stores each text with the thread and frame of its arrival,
 * so the tests can tell where and when a delivery ran. Each test gets a newly booted engine and a
 * LogCapture that collects the warnings about messages with no target.
 */
using Xunit;

namespace Emberveil.Engine.Tests.Messaging;

public sealed class SceneMessengerTests : IDisposable
{
    readonly LogCapture _log = new();

    public SceneMessengerTests() => Engine.Boot(new HeadlessBackend(), new ManualClock(1.0 / 30.0));

    public void Dispose() => _log.Dispose();

    public sealed class Receiver : Component
    {
        public readonly List<(string Text, int Thread, int Frame)> Received = new();

        public void ReceiveMessageFromSDK(string text) =>
            Received.Add((text, Environment.CurrentManagedThreadId, GameClock.FrameCount));

        /// <summary>
        /// Takes two strings while a message carries one, so the messenger must treat it as no
        /// matching method.
        /// </summary>
        public void TwoArguments(string a, string b) => Received.Add((a + b, 0, 0));
    }

    sealed class Bystander : Component { }

    [Fact]
    public void MessagesFromWorkerThreadsArriveOnTheMainThreadInSendingOrder()
    {
        var receiver = new SceneObject("SDKManager").AddComponent<Receiver>();
        // Bystander lacks the method, and its presence must not stop delivery to Receiver.
        receiver.AddComponent<Bystander>();
        Engine.Step();
        int mainThread = Environment.CurrentManagedThreadId;
        // workers take turns through a shared counter, so the global sending order is known
        int next = 0;
        const int Total = 400;
        // Worker w sends only numbers with n % 4 == w, such as 1, 5 and 9 for worker 1. next is
        // raised after the send, so the following worker cannot send before this message is
        // posted; raising it earlier would leave the order open.
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            while (true)
            {
                int n = Volatile.Read(ref next);
                if (n >= Total) return;
                if (n % 4 != w) { Thread.Yield(); continue; }
                SceneMessenger.SendMessage("SDKManager", "ReceiveMessageFromSDK", n.ToString());
                Volatile.Write(ref next, n + 1);
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        Assert.True(workers.All(t => t.Join(TimeSpan.FromSeconds(30))));
        Assert.Empty(receiver.Received); // nothing runs on the workers
        Engine.Step();
        Assert.Equal(Enumerable.Range(0, Total).Select(i => i.ToString()), receiver.Received.Select(r => r.Text));
        Assert.All(receiver.Received, r => Assert.Equal(mainThread, r.Thread));
        // The Step before the workers started was frame 1, so the one that delivers is frame 2.
        Assert.All(receiver.Received, r => Assert.Equal(2, r.Frame));
    }

    [Fact]
    public void AnObjectAddressedByPathAndANullArgumentAreDelivered()
    {
        var root = new SceneObject("GameMain");
        var receiver = new SceneObject("SDKMarlowGame2", root.Transform).AddComponent<Receiver>();
        SceneMessenger.SendMessage("GameMain/SDKMarlowGame2", "ReceiveMessageFromSDK", null);
        Engine.Step();
        // The null argument arrives as an empty string, and the slash in the address selects the
        // child under its parent.
        Assert.Equal("", receiver.Received.Single().Text);
    }

    [Theory]
    [InlineData("Nobody", "ReceiveMessageFromSDK", "no active scene object")]
    [InlineData("SDKManager", "NoSuchMethod", "no component has a method")]
    [InlineData("SDKManager", "TwoArguments", "no component has a method")]
    [InlineData("Sleeping", "ReceiveMessageFromSDK", "no active scene object")]
    public void AMissingTargetIsLoggedAndDropped(string objectName, string method, string warning)
    {
        var receiver = new SceneObject("SDKManager").AddComponent<Receiver>();
        var sleeping = new SceneObject("Sleeping").AddComponent<Receiver>();
        sleeping.SceneObject.SetActive(false);
        SceneMessenger.SendMessage(objectName, method, "x");
        // A valid message follows the undeliverable one to show that dropping it does not hold up
        // the rest.
        SceneMessenger.SendMessage("SDKManager", "ReceiveMessageFromSDK", "after");
        Engine.Step();
        Assert.Contains(_log.Warnings, w => w.Contains(warning));
        Assert.Equal("after", receiver.Received.Single().Text);
        Assert.Empty(sleeping.Received);
    }
}
