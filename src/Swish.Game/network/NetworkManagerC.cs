/*
 * Joins game code on the main thread to the transport's socket threads. Request files an entry
 * both in a send queue and in a table of pending requests; the pump started by OnResInited sends
 * the queue once the connection is up. Incoming bytes go from OnReceive through the frame reader
 * to OnFrame, which files them in lists that the next pass of MyUpdate hands to handlers. Queue
 * and table share lockReq, while the two filed lists have a lock each. Awake must win the
 * singleton claim first, since it creates the client the rest relies on.
 */
using Google.Protobuf;
using MAIN;
using Swish.Engine;

namespace network;

/// <summary>
/// The game-server connection manager: accepts requests, keeps them pending until answered, sends
/// them while connected, sorts received frames into replies and pushes and hands them to their
/// handlers on the main thread. One for the whole run, reached through <see cref="instance"/>.
/// </summary>
public sealed partial class NetworkManagerC : Component
{
    /// <summary>Push handler taking the push body.</summary>
    public delegate void PushDelegate(byte[] bytes);

    /// <summary>
    /// Seconds. Serves both as the wait between passes and as the step of myTimer, so changing it
    /// alters both.
    /// </summary>
    public const float PUMP_PERIOD = 0.02f;

    public static NetworkManagerC? instance;
    /// <summary>
    /// The host under which instance was claimed; Awake compares it to tell a leftover static from
    /// a live one.
    /// </summary>
    static Host? instanceHost;

    NetworkTcpClient client = null!;
    /// <summary>
    /// Has no lock here: ResetReader and OnReceive are called by the transport under its connection
    /// lock.
    /// </summary>
    readonly FrameReader reader = new();

    /// <summary>
    /// Holds a request from Enqueue until its reply is dispatched or it is dropped. Guarded by
    /// lockReq.
    /// </summary>
    readonly Dictionary<ulong, NetworkRequester> requesters = new();
    /// <summary>
    /// Send order, guarded by lockReq. Signin inserts at index 0 to go out before requests queued
    /// while offline.
    /// </summary>
    readonly List<NetworkRequester> requestersQueue = new();
    List<NetworkResponse> responses = new();
    List<NetworkPush> pushes = new();
    /// <summary>
    /// Used without a lock, so handlers must be registered and removed on the main thread, where
    /// DispatchPushes reads them.
    /// </summary>
    readonly Dictionary<string, List<PushDelegate>> pushHandlers = new();
    readonly Dictionary<string, List<(object function, object? caller)>> pushHandlersLua = new();

    /// <summary>
    /// Lock order is the transport's connection lock, then lockResponse, then lockReq. Taking an
    /// outer one while holding lockReq could deadlock with the socket thread.
    /// </summary>
    readonly object lockReq = new();
    readonly object lockResponse = new();
    readonly object lockPush = new();

    /// <summary>
    /// Counts passes rather than measured time: 20 passes spaced 50 ms apart take one second but
    /// add only 0.4. Compare it only with stamps taken from itself.
    /// </summary>
    float myTimer;
    float outputStatusCd;
    Routine? pump;

    // Spare lists swapped in while a pass dispatches the taken ones outside the locks.
    List<NetworkResponse> spareResponses = new();
    List<NetworkPush> sparePushes = new();
    readonly List<NetworkRequester> sending = new();

    /// <summary>The transport this manager owns.</summary>
    public NetworkTcpClient Client => client;

    /// <summary>The pump clock: 0.02 s added after every pass.</summary>
    public float MyTimer => myTimer;

    protected override void Awake()
    {
        // Statics outlive a host, so an instance claimed under another host is forgotten before
        // the claim.
        if (instanceHost != Host.Current)
            instance = null;
        // A component that loses the claim keeps a null client, which is why the other lifecycle
        // methods check instance first.
        if (!Singleton.Claim(this, ref instance))
            return;
        instanceHost = Host.Current;
        client = new NetworkTcpClient(this);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this))
            return;
        // Looks up the server without connecting. If this lookup still runs when OnResInited asks
        // to connect, that request is merged into it.
        requestHost(false, 0, 5);
    }

    protected override void Update()
    {
        if (!ReferenceEquals(instance, this))
            return;
        // Runs each frame apart from the pump, so connection events are announced even before the
        // pump has started.
        HandleTransportEvents();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
            return;
        // Close reports no loss, so shutting down raises no "CONN_LOST".
        client.Close();
        Singleton.Release(this, ref instance);
        // Constructing another client overwrites this static, so it is cleared only while it still
        // points to ours.
        if (ReferenceEquals(NetworkTcpClient.instance, client))
            NetworkTcpClient.instance = null;
    }

    // ---- requests ----

    public ulong Request(string type, object? owner, IMessage message, NetworkRequester.RespHandlerReq? handler) =>
        Enqueue(new NetworkRequester(type, owner, message, handler));

    /// <summary>
    /// A bare null handler fits both this overload and the one above, so such a caller must cast
    /// it.
    /// </summary>
    public ulong Request(string type, object? owner, IMessage message, NetworkRequester.RespHandler? handler) =>
        Enqueue(new NetworkRequester(type, owner, message, handler));

    /// <summary>The script form: the body as the script encoded it, replies to a script function.</summary>
    public ulong Request(string type, byte[] body, object? handler, object? function, object? requestData) =>
        Enqueue(new NetworkRequester(type, body, handler, function, requestData));

    ulong Enqueue(NetworkRequester req)
    {
        // Queue and table change under one lock, so the pump cannot send a request whose reply
        // would find no entry.
        lock (lockReq)
        {
            requestersQueue.Add(req);
            requesters[req.Id] = req;
        }
        return req.Id;
    }

    /// <summary>Drops every pending request whose owner is that object (by identity).</summary>
    public void InvalidateObj(object? owner)
    {
        // Only the table entry goes: a request still queued is sent all the same, and its reply is
        // discarded in OnFrame. Script requests have a null owner, so passing null drops them too.
        lock (lockReq)
        {
            var ids = new List<ulong>();
            foreach (var (id, req) in requesters)
                if (ReferenceEquals(req.requester, owner))
                    ids.Add(id);
            foreach (var id in ids)
                requesters.Remove(id);
        }
    }

    /// <summary>Requests made and not yet answered or dropped.</summary>
    public int PendingCount
    {
        get
        {
            lock (lockReq)
                return requesters.Count;
        }
    }

    /// <summary>Requests waiting for the connection to be sent.</summary>
    public int QueuedCount
    {
        get
        {
            lock (lockReq)
                return requestersQueue.Count;
        }
    }

    /// <summary>Replies filed by the socket thread and not yet dispatched.</summary>
    internal int FiledResponses
    {
        get
        {
            lock (lockResponse)
                return responses.Count;
        }
    }

    /// <summary>Pushes filed by the socket thread and not yet dispatched.</summary>
    internal int FiledPushes
    {
        get
        {
            lock (lockPush)
                return pushes.Count;
        }
    }

    public bool IsPending(ulong id)
    {
        lock (lockReq)
            return requesters.ContainsKey(id);
    }

    // ---- push handlers ----

    public void RegisterPushHandler(string name, PushDelegate handler)
    {
        NetLog.Info("NetworkManager.RegisterPushHandler " + name);
        if (!pushHandlers.TryGetValue(name, out var list))
            pushHandlers[name] = list = new List<PushDelegate>();
        list.Add(handler);
    }

    public void RemovePushHandler(string name, PushDelegate handler)
    {
        if (pushHandlers.TryGetValue(name, out var list))
        {
            // Removes one registration, so a handler added twice needs two removals. An emptied
            // list stays in the table, and pushes of that name still count as handled.
            int i = list.IndexOf(handler);
            if (i >= 0)
                list.RemoveAt(i);
        }
    }

    public void RegisterPushHandlerLua(string name, object function, object? caller)
    {
        NetLog.Info("NetworkManager.RegisterPushHandlerLua " + name);
        if (!pushHandlersLua.TryGetValue(name, out var list))
            pushHandlersLua[name] = list = new List<(object, object?)>();
        list.Add((function, caller));
    }

    // ---- receiving (socket thread, under the transport's connection lock) ----

    internal void ResetReader() => reader.Clear();

    /// <summary>Bytes held for a frame not yet complete.</summary>
    public int ReceiveBuffered => reader.Buffered;

    /// <summary>Splits one read into frames and files replies and pushes; throws on a broken stream.</summary>
    public void OnReceive(byte[] buffer, int bytesRead)
    {
        NetLog.Info($"NetworkManager.OnReceive bytesRead {bytesRead}");
        // An exception from here reaches the transport's read completion, which treats it as a
        // lost connection.
        reader.Append(buffer.AsSpan(0, bytesRead), OnFrame);
    }

    void OnFrame(int length, MsgHeader header, ReadOnlySpan<byte> body)
    {
        NetLog.Info($"NetworkManager.OnReceive msg Len {length}");
        if (header.Type == FrameCodec.TypeReply)
        {
            // Held around the lookup as well, so marking the request answered and filing its reply
            // form one step for the dispatcher.
            lock (lockResponse)
            {
                lock (lockReq)
                {
                    if (!requesters.TryGetValue(header.Session, out var req))
                    {
                        NetLog.Info($"NetworkManager.OnReceive req {header.Session} requester not exist");
                        return;
                    }
                    // Filed for dispatch: a loss from now on must not take it away.
                    req.answered = true;
                }
                NetLog.Info($"NetworkManager.OnReceive req {header.Session}");
                // The span points into receive memory that later reads reuse, so the body is
                // copied before it is filed.
                var bytes = body.ToArray();
                NetLog.Info($"NetworkManager.OnReceive {header.Name} {Decimal(bytes)}");
                responses.Add(new NetworkResponse(header.Session, bytes));
            }
        }
        else
        {
            lock (lockPush)
            {
                NetLog.Info("NetworkManager.OnReceive push " + header.Name);
                pushes.Add(new NetworkPush(header.Session, header.Name, body.ToArray()));
            }
        }
    }

    static string Decimal(byte[] bytes)
    {
        // A byte takes at most three digits and a space, hence four characters each; 7 and 255
        // give "7 255 ".
        var sb = new System.Text.StringBuilder(bytes.Length * 4);
        foreach (var b in bytes)
            sb.Append(b).Append(' ');
        return sb.ToString();
    }

    // ---- the pump (main thread) ----

    IEnumerator CoUpdate()
    {
        var wait = new WaitRealSeconds(PUMP_PERIOD);
        while (true)
        {
            yield return wait;
            MyUpdate();
            myTimer += PUMP_PERIOD;
        }
    }

    /// <summary>One pass: replies, then pushes, then the queued requests are sent.</summary>
    internal void MyUpdate()
    {
        // Dispatch comes before the connection check, so replies received before a loss still
        // arrive. Requests made by these handlers go out in this same pass.
        DispatchResponses();
        DispatchPushes();

        outputStatusCd -= Time.UnscaledDeltaTime;
        if (!client.IsConnected)
        {
            if (outputStatusCd < 0)
            {
                NetLog.Info("NetworkManager.Update client NOT Connected");
                outputStatusCd = 1;
            }
            // The queue is left untouched, so requests made offline wait for the next connection.
            return;
        }
        lock (lockReq)
        {
            sending.AddRange(requestersQueue);
            requestersQueue.Clear();
            // Marked before writing, so a loss in the middle of sending lets DropSent find these
            // requests.
            foreach (var req in sending)
                req.sent = true;
        }
        // Sent outside lockReq because SendMessage takes the connection lock, and Signin takes
        // lockReq while holding that one.
        foreach (var req in sending)
            client.SendMessage(req);
        sending.Clear();
        NetLog.Info("NetworkManagerC.MyUpdate end");
    }

    void DispatchResponses()
    {
        List<NetworkResponse> taken;
        lock (lockResponse)
        {
            if (responses.Count == 0)
                return;
            taken = responses;
            // The spare list is empty here, so the socket thread can go on filing while the taken
            // replies are dispatched without the lock.
            responses = spareResponses;
        }
        foreach (var resp in taken)
        {
            NetworkRequester? req;
            // Looked up again because the request may have been invalidated since filing, even by
            // an earlier handler in this loop.
            lock (lockReq)
                requesters.TryGetValue(resp.reqId, out req);
            if (req == null)
            {
                NetLog.Info($"NetworkManagerC.MyUpdate reply {resp.reqId} skipped, its request was dropped");
                continue;
            }
            try
            {
                if (req.luaHandlerFunc != null)
                    NetworkBridge.CallScript(req.luaHandlerFunc, [req.luaHandler, resp.bytes, req.luaReqData]);
                else if (req.onResp != null)
                    req.onResp(resp.bytes);
                else
                    req.onRespReq?.Invoke(resp.bytes, req);
            }
            catch (Exception e)
            {
                Log.Exception("NetworkManagerC", "MyUpdate", e);
            }
            // Removed after the handler, so IsPending is still true inside it; a second reply with
            // the same id is then skipped.
            lock (lockReq)
                requesters.Remove(resp.reqId);
            // Listeners get the low 32 bits of the id as a signed number: 4294967297 becomes 1.
            Notify("NET_RESP", new Dictionary<string, object?> { ["reqId"] = unchecked((int)resp.reqId) });
        }
        taken.Clear();
        spareResponses = taken;
    }

    void DispatchPushes()
    {
        List<NetworkPush> taken;
        lock (lockPush)
        {
            if (pushes.Count == 0)
                return;
            taken = pushes;
            pushes = sparePushes;
        }
        foreach (var push in taken)
        {
            NetLog.Info($"NetworkManagerC.MyUpdate handle push message {push.pushId} {push.protoName}");
            bool handled = false;
            if (pushHandlersLua.TryGetValue(push.protoName, out var lua))
            {
                handled = true;
                // Iterates over a copy, so a handler may register others while running; those
                // first see the next push.
                foreach (var (function, caller) in lua.ToArray())
                {
                    try
                    {
                        NetworkBridge.CallScript(function, [caller, push.bytes]);
                    }
                    catch (Exception e)
                    {
                        Log.Exception("NetworkManagerC", "MyUpdate", e);
                    }
                }
            }
            if (pushHandlers.TryGetValue(push.protoName, out var list))
            {
                handled = true;
                foreach (var handler in list.ToArray())
                {
                    // Each handler has its own try, so one that throws does not keep the push from
                    // the rest.
                    try
                    {
                        handler(push.bytes);
                    }
                    catch (Exception e)
                    {
                        Log.Exception("NetworkManagerC", "MyUpdate", e);
                    }
                }
            }
            if (!handled)
                NetLog.Error("NetworkManagerC.MyUpdate unhandled push message, protoName " + push.protoName);
        }
        // Emptied before it becomes the spare, otherwise the next swap would deliver these pushes
        // again.
        taken.Clear();
        sparePushes = taken;
    }

    static void Notify(string name, IDictionary<string, object?>? payload = null) => NetworkBridge.Notify(name, payload);
}
