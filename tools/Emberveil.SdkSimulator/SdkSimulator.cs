using System.Text.Json;
using Emberveil.Engine;

namespace Emberveil.SdkSimulator;

/// <summary>
/// The simulated native SDK plug-in. On Android it registers the host class with its static members and the
/// billing, sign-in and CN account objects; on iOS it offers the envelope entry. Every call it receives is
/// recorded and answered as a plug-in would: envelopes of its own making, sent to "SDKManager"
/// `ReceiveMessageFromSDK` through the engine's message facility. Its log lines name calls and numbers, never values.
/// </summary>
public sealed class SdkSimulator
{
    public const string HostClassName = "com.mlvt.emberveillib.MainActivity";
    public const string ReceiverObject = "SDKManager";
    public const string ReceiverMethod = "ReceiveMessageFromSDK";

    /// <summary>The host class's static members, the eleven of the plug-in and the three objects the store, sign-in and CN account calls use.</summary>
    public static readonly string[] Members = PluginMethods.ByMember.Keys.ToArray();

    /// <summary>The platform class whose static "make" gives a new, empty hash map (the data-centre events carry them).</summary>
    public const string HashMapClassName = "java.util.HashMap";

    readonly List<PluginCall> _calls = new();
    readonly List<PluginCall> _unknown = new();
    readonly List<string> _lines = new();

    SdkSimulator(SimulatedPlatform platform, SimAnswers answers)
    {
        Platform = platform;
        Answers = answers;
    }

    public SimulatedPlatform Platform { get; }
    public SimAnswers Answers { get; }

    /// <summary>Every call received, in order.</summary>
    public IReadOnlyList<PluginCall> Calls { get { lock (_calls) return _calls.ToArray(); } }

    /// <summary>The calls of methods the plug-in does not have (<see cref="PluginMethods"/>), in order.</summary>
    public IReadOnlyList<PluginCall> UnknownCalls { get { lock (_calls) return _unknown.ToArray(); } }

    /// <summary>What the simulator said (also written to the engine log).</summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    /// <summary>Plays the plug-in from now on; call after the engine has booted (a reboot drops the host class).</summary>
    public static SdkSimulator Install(SimulatedPlatform platform, SimAnswers? answers = null)
    {
        var simulator = new SdkSimulator(platform, answers ?? SimAnswers.Defaults());
        if (platform == SimulatedPlatform.Android) simulator.RegisterHostClass();
        return simulator;
    }

    void RegisterHostClass()
    {
        var host = new AndroidStandIn(HostClassName);
        foreach (var member in Members)
            if (!Answers.Absent.Contains(member)) host.WithField(member, new RecordingStandIn(this, member).StandIn);
        AndroidClasses.Register(HostClassName, host);
        AndroidClasses.Register(HashMapClassName, new AndroidStandIn(HashMapClassName).On("make", _ => NewMapStandIn()));
        if (!Answers.Absent.Contains(SimulatedMyPlatform.ClassName)) AndroidClasses.Register(SimulatedMyPlatform.ClassName, SimulatedMyPlatform.Create(this));
        Application.Identifier = "com.emberveil.sim";
    }

    /// <summary>A new, empty platform hash map; none off the simulated Android plug-in.</summary>
    public AndroidObject? NewHashMap() =>
        Platform == SimulatedPlatform.Android ? AndroidClasses.Find(HashMapClassName).CallStatic<AndroidObject>("make") : null;

    // "put" keeps the pair as a field and gives the value it replaced, as the platform's map does
    static AndroidStandIn NewMapStandIn()
    {
        var map = new AndroidStandIn(HashMapClassName);
        map.On("put", args =>
        {
            string key = args.Length > 0 ? Convert.ToString(args[0], System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
            lock (map)
            {
                map.Fields.TryGetValue(key, out var previous);
                map.Fields[key] = args.Length > 1 ? args[1] : null;
                return previous;
            }
        });
        return map;
    }

    /// <summary>The iOS native entry: one envelope text from the game.</summary>
    public void ReceiveFromGame(string envelope)
    {
        int? type = MessageTypeOf(envelope);
        Received(new PluginCall("envelope." + (type?.ToString() ?? "?"), new object?[] { envelope }));
    }

    /// <summary>Records a call and answers it; the result is what a getter returns (null for none).</summary>
    internal object? Received(PluginCall call, bool known = true)
    {
        lock (_calls)
        {
            _calls.Add(call);
            if (!known) _unknown.Add(call);
        }
        if (!known)
        {
            Say($"unknown method {call.Name} ({call.ArgumentCount} arguments)", warning: true);
            return null;
        }
        Say($"received {call.Name} ({call.ArgumentCount} arguments)");
        if (call.Name.EndsWith(".ReceiveMessageFromGame", StringComparison.Ordinal) && call.Arguments.Length == 1 && call.Arguments[0] is string envelope)
            ReceiveFromGame(envelope);
        if (Answers.Answers.TryGetValue(call.Name, out var answers)) Answer(call.Name, answers, SimulatedMyPlatform.CallbackPathOf(call));
        return Answers.Returns.GetValueOrDefault(call.Name);
    }

    void Answer(string request, IReadOnlyList<SimAnswer> answers, string? path = null)
    {
        // the answers of one request keep their order, whichever road they take
        if (answers.Count > 0 && answers[0].OtherThread)
        {
            var thread = new Thread(() => { foreach (var a in answers) Deliver(request, a, path); }) { IsBackground = true, Name = "sdk-sim answer" };
            thread.Start();
            return;
        }
        foreach (var a in answers) Later(a.Frames, () => Deliver(request, a, path));
    }

    static void Later(int frames, Action action)
    {
        if (frames <= 0) action();
        else MainThreadQueue.Post(() => Later(frames - 1, action));
    }

    void Deliver(string request, SimAnswer answer, string? path = null)
    {
        if ((answer.Callback ?? path) is { } target)
        {
            var (objectName, method) = SimulatedMyPlatform.SplitPath(target);
            string result = answer.Raw ?? answer.Record;
            Say($"answers {request} with {objectName}:{method} ({result.Length} characters)");
            SceneMessenger.SendMessage(objectName, method, result);
            return;
        }
        string text = answer.Raw ?? EnvelopeOf(answer.MessageType, answer.Record);
        Say(answer.Raw != null ? $"answers {request} with a raw text of {text.Length} characters" : $"answers {request} with {answer.MessageType}");
        SceneMessenger.SendMessage(ReceiverObject, ReceiverMethod, text);
    }

    /// <summary>Sends any message on demand, as the plug-in does unasked (a sign-out, the push id).</summary>
    public void Send(int messageType, string record) => Deliver("demand", new SimAnswer(messageType, record));

    /// <summary>Calls an <c>SDKCallback</c> method of "SDKMarlowGame2" with a result text, as the platform-service class does unasked.</summary>
    public void SendCallback(string method, string resultText) => Deliver("demand", new SimAnswer(0, resultText, null, 0, false, method));

    /// <summary>Sends a text as it stands (malformed envelopes).</summary>
    public void SendRaw(string text) => Deliver("demand", new SimAnswer(0, "", text));

    /// <summary>The envelope {"messageType":N,"messageObj":"record"} written by the simulator's own JSON writer.</summary>
    public static string EnvelopeOf(int messageType, string record) => SimJson.Object(writer =>
    {
        writer.WriteNumber("messageType", messageType);
        writer.WriteString("messageObj", record);
    });

    static int? MessageTypeOf(string envelope)
    {
        try
        {
            using var document = JsonDocument.Parse(envelope);
            return document.RootElement.TryGetProperty("messageType", out var type) && type.TryGetInt32(out int n) ? n : null;
        }
        catch (JsonException) { return null; }
    }

    void Say(string line, bool warning = false)
    {
        lock (_lines) _lines.Add(line);
        if (warning) EngineLog.Warning("sdk-sim: " + line);
        else EngineLog.Info("sdk-sim: " + line);
    }
}
