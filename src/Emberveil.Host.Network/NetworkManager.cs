using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Keeps one connection object per connection index, forwards the scripts' requests to the current one, and
/// carries connection events from any thread to the scripts' "Network" module, once per frame and in order.
/// </summary>
public class NetworkManager : HostSingleton<NetworkManager>
{
    public const string DispatchMessageCommand = "DispatchMessage";
    public const string HolderName = "NetworkManager";

    static readonly object m_lockObject = new();
    static readonly Queue<KeyValuePair<int, ByteBuffer?>> mEvents = new();

    readonly Dictionary<int, SocketClientBase> _socketClientDict = new();

    static NetworkManager()
    {
        Engine.Engine.Resetting += () => { lock (m_lockObject) mEvents.Clear(); };
    }

    public override void Init()
    {
        AppFacade.instance.RegisterCommand(DispatchMessageCommand, typeof(SocketCommand));
    }

    /// <summary>Counts the deliveries, so a connection can tell what it queued since the last one.</summary>
    internal static int DeliveryRound
    {
        get { lock (m_lockObject) return _deliveryRound; }
        private set => _deliveryRound = value;
    }
    static int _deliveryRound;

    /// <summary>Queues an event for the scripts; callable from any thread.</summary>
    public static void AddEvent(int _event, ByteBuffer? data)
    {
        lock (m_lockObject) mEvents.Enqueue(new KeyValuePair<int, ByteBuffer?>(_event, data));
    }

    /// <summary>Events waiting for the next delivery.</summary>
    public static int PendingEventCount
    {
        get { lock (m_lockObject) return mEvents.Count; }
    }

    /// <summary>Takes the oldest queued event without delivering it (the fuzzing of the receive path delivers it itself).</summary>
    internal static bool TryTakeEvent(out KeyValuePair<int, ByteBuffer?> e)
    {
        lock (m_lockObject) return mEvents.TryDequeue(out e);
    }

    /// <summary>Forgets queued events without delivering them (benchmarks that measure only the queueing side).</summary>
    internal static void DropPendingEvents()
    {
        lock (m_lockObject)
        {
            foreach (var pair in mEvents) pair.Value?.Delivered();
            mEvents.Clear();
        }
    }

    public void OnInit() => NetworkScriptCalls.Call("Start");

    public void Unload() => NetworkScriptCalls.Call("Unload");

    public object?[]? CallMethod(string func, params object?[] args) => NetworkScriptCalls.Call(func, args);

    /// <summary>The object of the current index; with <paramref name="newSocket"/> one is created when missing.</summary>
    public SocketClientBase? GetSocketClient(bool newSocket)
    {
        int index = AppConst.ConnectIndex;
        if (_socketClientDict.TryGetValue(index, out var client)) return client;
        if (!newSocket) return null;
        var holder = SceneObject.Find(HolderName);
        if (holder == null) return null;
        client = index < AppConst.GateConnectStart ? holder.AddComponent<AccountSocketClient>() : holder.AddComponent<GateSocketClient>();
        _socketClientDict[index] = client;
        return client;
    }

    public SocketClientBase? GetSocketClientByIndex(int connectIndex) =>
        _socketClientDict.TryGetValue(connectIndex, out var client) ? client : null;

    public void SendConnect()
    {
        var client = GetSocketClient(true);
        if (client == null)
        {
            DebugEx.LogError("NetworkManager SendConnect socketClient=null ConnectIndex=" + AppConst.ConnectIndex);
            return;
        }
        client.SendConnect();
    }

    public bool SendGameMessage(ByteBuffer buffer, bool closeBuff)
    {
        var client = GetSocketClient(false);
        if (client == null)
        {
            DebugEx.LogWarning("NetworkManager SendGameMessage socketClient=null ConnectIndex=" + AppConst.ConnectIndex);
            return true;
        }
        return client.SendMessage(buffer, closeBuff);
    }

    /// <summary>Closes the socket of the current index's object; the argument is kept for the scripts' call shape.</summary>
    public void Close(int connectIndex)
    {
        var client = GetSocketClient(false);
        if (client == null)
        {
            DebugEx.LogWarning("Close socketClient=null ConnectIndex=" + AppConst.ConnectIndex);
            return;
        }
        client.Close();
    }

    public void SetSocketInvalid() => GetSocketClient(false)?.SetSocketInvalid();

    /// <summary>Destroys and forgets every object that has been given up.</summary>
    public void CloseInvalidSocket()
    {
        var invalidIndices = _socketClientDict.Where(p => p.Value.IsSocketInvalid()).Select(p => p.Key).ToList();
        foreach (var index in invalidIndices)
        {
            var client = _socketClientDict[index];
            // closed at once, so its socket and completions end now rather than at the end of the frame
            client.OnRemove();
            Destroy(client);
            _socketClientDict.Remove(index);
        }
    }

    public bool IsSocketConnected() => GetSocketClient(false)?.IsSocketConnected() ?? false;

    public void CheckNetworkState() { }

    protected override void OnFrame() => DeliverEvents();

    /// <summary>Delivers every queued event, including those the scripts queue meanwhile, holding the queue's lock.</summary>
    void DeliverEvents()
    {
        lock (m_lockObject)
        {
            DeliveryRound++;
            while (mEvents.Count > 0)
            {
                var pair = mEvents.Dequeue();
                AppFacade.instance.SendMessageCommand(DispatchMessageCommand, pair);
                // a message buffer the script did not keep no longer counts for its connection
                pair.Value?.Delivered();
            }
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var client in _socketClientDict.Values)
            if (!client.IsDestroyed) client.OnRemove();
        _socketClientDict.Clear();
        base.OnDestroyed();
    }
}
