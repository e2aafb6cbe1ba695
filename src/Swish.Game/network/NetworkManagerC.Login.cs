using Login;
using Swish.Engine;

namespace network;

public sealed partial class NetworkManagerC
{
    /// <summary>Connection status.</summary>
    public enum NetworkStatus { Disconnected = 0, Connecting = 1, Loggedin = 2 }

    /// <summary>Feature switch ids the server can turn on at login.</summary>
    public const int SWITCH_TYPE_VS = 1;
    public const int SWITCH_TYPE_VS_ITEM = 11;
    public const int SWITCH_TYPE_VS_EMOJI = 12;

    public const float LOOKUP_RETRY = 5;

    volatile NetworkStatus statusValue = NetworkStatus.Disconnected;
    string? host;
    int port;
    bool netSwitch;
    string minVer = "";
    bool versionSatisfy;
    readonly List<int> switchesOn = new();

    readonly List<Protocal> eventsList = new();
    readonly object lockEvents = new();
    volatile bool flagConnLost;
    float connLostTime = -1;

    bool lookupRunning;
    bool lookupConnect;
    bool resInited;

    public NetworkStatus status
    {
        get => statusValue;
        set => statusValue = value;
    }

    public bool IsLoggedin => statusValue == NetworkStatus.Loggedin;
    public bool isClientConnected => client.IsConnected;
    public bool NetSwitch => netSwitch;
    public bool VsSwitch => switchesOn.Contains(SWITCH_TYPE_VS);
    public bool VsItemSwitch => switchesOn.Contains(SWITCH_TYPE_VS_ITEM);
    public bool EmojiSwitch => switchesOn.Contains(SWITCH_TYPE_VS_EMOJI);
    public bool VersionSatisfy => versionSatisfy;
    public string MinVer => minVer;
    public string? ServerHost => host;
    public int ServerPort => port;
    public IReadOnlyList<int> SwitchesOn => switchesOn;

    /// <summary>True while a server-list lookup (or its retry wait) runs.</summary>
    public bool IsLookupRunning => lookupRunning;

    /// <summary>The script host's resources are ready: look the server up to connect, and start the pump.</summary>
    public void OnResInited()
    {
        NetLog.Info("NetworkManagerC.OnInit");
        requestHost(true, 0, 5);
        if (!resInited)
        {
            resInited = true;
            pump = StartRoutine(CoUpdate());
        }
    }

    /// <summary>Looks the server up again and connects.</summary>
    public void Reconnect() => requestHost(true, 0, 5);

    /// <summary>
    /// Starts a server-list lookup. Only one runs at a time: asking again while one runs (its retry
    /// waits included) only makes that one connect when asked to.
    /// </summary>
    public void requestHost(bool connect, float seconds, float netErrCd)
    {
        if (lookupRunning)
        {
            lookupConnect |= connect;
            return;
        }
        lookupRunning = true;
        lookupConnect = connect;
        StartRoutine(Lookup(seconds, netErrCd));
    }

    IEnumerator Lookup(float seconds, float netErrCd)
    {
        try
        {
            while (true)
            {
                if (seconds > 0)
                    yield return new WaitRealSeconds(seconds);
                if (statusValue != NetworkStatus.Loggedin)
                    statusValue = NetworkStatus.Connecting;
                var url = ServerList.Url(NetworkBridge.HomeUrl(), NetworkBridge.AppVersion());
                NetLog.Info("NetworkManager.requestHost : " + url);
                var task = NetworkBridge.WebGet(url);
                yield return task;
                var result = task.Status == TaskStatus.RanToCompletion
                    ? task.Result
                    : WebResult.Failure(task.Exception?.GetBaseException().Message ?? "cancelled");
                if (!result.Ok)
                {
                    // A live login is not touched by a failed lookup.
                    NetLog.Info("NetworkManager.requestHost Web Error: " + result.Error);
                    if (netErrCd <= 0)
                        yield break;
                    seconds = netErrCd;
                    netErrCd = LOOKUP_RETRY;
                    continue;
                }
                var text = result.Text.Trim();
                NetLog.Info("NetworkManager.requestHost Received: " + text);
                if (!ApplyServerList(text))
                    yield break;
                break;
            }

            if (!(netSwitch && lookupConnect))
                yield break;
            while (NetworkBridge.Uid() <= 0)
            {
                NetLog.Info("NetworkManager.requestHost Wait for uid");
                yield return new WaitRealSeconds(1);
            }
            NetLog.Info("NetworkManager.requestHost Got uid");
            client.ConnectServer(host!, port);
            if (client.IsConnecting)
            {
                statusValue = NetworkStatus.Connecting;
                Notify("NET_CONNECTING");
            }
        }
        finally
        {
            lookupRunning = false;
        }
    }

    /// <summary>Applies a good reply; false when the lookup should end here without connecting.</summary>
    bool ApplyServerList(string text)
    {
        var entry = ServerList.Parse(text, out var error);
        if (entry == null)
        {
            NetLog.Error("NetworkManager.requestHost bad reply: " + error);
            return host != null;
        }
        if (entry.Ret != 0)
            return true;
        host = entry.Host;
        port = entry.Port;
        netSwitch = entry.Switch;
        minVer = entry.Ver ?? "";
        try
        {
            if (entry.Ver == null)
                throw new FormatException("no version");
            versionSatisfy = NetworkBridge.CompareVersion(NetworkBridge.AppVersion(), entry.Ver) >= 0;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            NetLog.Error("NetworkManager.requestHost version error: " + e.Message);
            return false;
        }
        return true;
    }

    // ---- transport events (main thread, every frame) ----

    /// <summary>Queues a transport event for the main thread; any thread.</summary>
    public void AddEventFromNonMainThread(Protocal e)
    {
        lock (lockEvents)
            eventsList.Add(e);
    }

    readonly List<Protocal> takenEvents = new();

    void HandleTransportEvents()
    {
        if (flagConnLost)
        {
            flagConnLost = false;
            Notify("CONN_LOST");
        }
        lock (lockEvents)
        {
            if (eventsList.Count == 0)
                return;
            takenEvents.AddRange(eventsList);
            eventsList.Clear();
        }
        foreach (var e in takenEvents)
        {
            NetLog.Info("NetworkManager.AddEvent " + e);
            switch (e)
            {
                case Protocal.Connect:
                    isSync = true;
                    Notify("NET_CONNECTED");
                    break;
                case Protocal.ConnectFail:
                    statusValue = NetworkStatus.Disconnected;
                    Notify("NET_CONNECT_FAIL");
                    break;
            }
        }
        takenEvents.Clear();
    }

    // ---- sign-in and login ----

    /// <summary>
    /// Queues "Login.Signin" ahead of everything queued; called by the transport after a connect, under its
    /// connection lock. A sign-in still queued from a connection lost before it went out is replaced.
    /// </summary>
    public void Signin()
    {
        NetLog.Info("NetworkManagerC.Signin");
        var req = new NetworkRequester("Login.Signin", this, new SigninReq { Uid = (ulong)Math.Max(0, NetworkBridge.Uid()) },
            (NetworkRequester.RespHandlerReq)OnSigninRet);
        lock (lockReq)
        {
            for (int i = requestersQueue.Count - 1; i >= 0; i--)
            {
                var stale = requestersQueue[i];
                if (stale.type == "Login.Signin" && ReferenceEquals(stale.requester, this))
                {
                    requestersQueue.RemoveAt(i);
                    requesters.Remove(stale.id);
                }
            }
            requestersQueue.Insert(0, req);
            requesters[req.id] = req;
        }
    }

    public void OnSigninRet(byte[] bytes, NetworkRequester req)
    {
        SigninResp resp;
        try
        {
            resp = SigninResp.Parser.ParseFrom(bytes);
        }
        catch (Google.Protobuf.InvalidProtocolBufferException)
        {
            NetLog.Error("NetworkManager.OnSigninRet type err");
            Refused();
            return;
        }
        if (resp.Ret != 0)
        {
            NetLog.Error("NetworkManager.OnSigninRet ret " + resp.Ret);
            Refused();
            return;
        }
        if (!client.IsConnected)
        {
            NetLog.Warning("NetworkManager.OnSigninRet connection lost before the reply was handled");
            return;
        }
        Ping();
        StartRoutine(LoginStep());
    }

    IEnumerator LoginStep()
    {
        yield return new WaitRealSeconds(1);
        var req = new LoginReq { Uid = (ulong)Math.Max(0, NetworkBridge.Uid()), Scene = SceneManager.ActiveSceneName };
        Request("Login.Login", this, req, (NetworkRequester.RespHandler)OnLoginRet);
    }

    public void OnLoginRet(byte[] bytes)
    {
        NetLog.Info("NetworkManager.OnLoginRet");
        LoginResp resp;
        try
        {
            resp = LoginResp.Parser.ParseFrom(bytes);
        }
        catch (Google.Protobuf.InvalidProtocolBufferException)
        {
            NetLog.Error("NetworkManager.OnLoginRet type err");
            Refused();
            return;
        }
        if (resp.Ret != 0)
        {
            NetLog.Error("NetworkManager.OnLoginRet ret " + resp.Ret);
            Refused();
            return;
        }
        switchesOn.Clear();
        foreach (var s in resp.Switches)
            if (s.On)
                switchesOn.Add(s.SwitchId);
        // A reply that came in just before its connection was lost logs in nothing: that login is gone.
        if (!client.IsConnected)
        {
            NetLog.Warning("NetworkManager.OnLoginRet connection lost before the reply was handled");
            return;
        }
        statusValue = NetworkStatus.Loggedin;
        Notify("LOGIN_SUC");
    }

    /// <summary>A refused sign-in or login: the connection is closed and the status is Disconnected, without "CONN_LOST".</summary>
    void Refused()
    {
        client.Close();
        DropSent("refused");
        statusValue = NetworkStatus.Disconnected;
    }

    public void Ping() => Request("Login.Ping", this, new PingReq(), (NetworkRequester.RespHandler)OnPingRet);

    public void OnPingRet(byte[] bytes)
    {
    }

    // ---- loss ----

    /// <summary>The transport's loss report, once per connection; socket thread.</summary>
    public void OnDisconnect()
    {
        NetLog.Info("NetworkManager.OnDisconnected");
        statusValue = NetworkStatus.Disconnected;
        connLostTime = myTimer;
        DropSent("connection lost");
        flagConnLost = true;
    }

    /// <summary>
    /// Requests written to a connection that is gone and still waiting for a reply will never be answered:
    /// drop them, logged. A reply that arrived before the loss is still delivered.
    /// </summary>
    void DropSent(string why)
    {
        lock (lockReq)
        {
            List<ulong>? ids = null;
            foreach (var (id, req) in requesters)
                if (req.sent && !req.answered)
                    (ids ??= new List<ulong>()).Add(id);
            if (ids == null)
                return;
            foreach (var id in ids)
            {
                NetLog.Warning($"NetworkManager.OnDisconnect drop request {id} {requesters[id].type} ({why})");
                requesters.Remove(id);
            }
        }
    }
}
