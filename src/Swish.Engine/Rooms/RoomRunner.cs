using System.Net;
using LiteNetLib;

namespace Swish.Engine.Rooms;

/// <summary>
/// Runs one room on this peer, as its host or as a client: ticks at 60 Hz on the real-time clock, keeps the
/// room's networked objects (spawned by the host through the pool on every peer), sends the host's state
/// each tick and the client's input, and carries remote calls to the host. Everything runs in its update.
/// </summary>
public sealed partial class RoomRunner : Component, IRoomLinkListener
{
    public const int TickRate = 60;
    public const double TickSeconds = 1.0 / TickRate;

    enum Payload : byte
    {
        State = 1,
        Input = 2,
        Rpc = 3,
    }

    readonly List<IRoomCallbacks> callbacks = new();
    readonly Dictionary<int, NetObject> objects = new();
    readonly List<NetObject> order = new();
    readonly List<PeerRef> players = new();
    readonly RoomInput localInput = new();
    readonly RoomInput[] recentInputs = [new(), new(), new()];
    readonly Dictionary<int, RoomInput> inputs = new();
    RoomLink? link;
    IPEndPoint? address;
    double pending;
    int nextId = 1;
    bool failAtStart;
    bool shuttingDown, shutdownTold;
    RoomEndReason shutdownReason;
    RoomEndReason? lossReason;

    public RoomMode Mode { get; private set; }

    /// <summary>The host holds every object's state.</summary>
    public bool IsServer => Mode == RoomMode.Host && link is not null;

    public bool IsClient => Mode == RoomMode.Client && link is not null;

    /// <summary>The room stands and this peer is in it.</summary>
    public bool IsRunning => link is { IsOpen: true } && !shuttingDown;

    public bool IsShutdown => shuttingDown;

    public PeerRef LocalPlayer { get; private set; }

    /// <summary>This peer sends its input every tick (asked through <see cref="IRoomCallbacks.OnInput"/>).</summary>
    public bool ProvideInput { get; set; }

    /// <summary>Off, a host diffs its state each tick as always but sends none of it (the benchmark's bare side).</summary>
    public bool SendsState { get; set; } = true;

    /// <summary>The scene the host's room plays; 0 while in the lobby.</summary>
    public int SceneIndex { get; set; }

    public int Tick { get; private set; }

    public NetTemplateTable Templates { get; private set; } = new();
    public INetObjectPool Pool { get; private set; } = new CopyingPool();

    public IReadOnlyDictionary<string, string> RoomProperties =>
        link?.Properties ?? (IReadOnlyDictionary<string, string>)new Dictionary<string, string>();

    public IReadOnlyList<PeerRef> Players => players;

    public IReadOnlyList<NetObject> Objects => order;

    public void AddCallbacks(IRoomCallbacks target)
    {
        if (!callbacks.Contains(target))
            callbacks.Add(target);
    }

    public void RemoveCallbacks(IRoomCallbacks target) => callbacks.Remove(target);

    public NetObject? FindObject(int id) => objects.GetValueOrDefault(id);

    /// <summary>Starts the room; the outcome arrives through the callbacks.</summary>
    public void StartRoom(RoomStartArgs args)
    {
        if (link is not null || failAtStart)
            throw new InvalidOperationException("this runner has started already");
        Mode = args.Mode;
        Templates = args.Templates ?? new NetTemplateTable();
        Pool = args.ObjectPool ?? new CopyingPool();
        address = args.Address;
        if (address is null)
        {
            failAtStart = true;
            return;
        }
        link = new RoomLink(this, args.TimeoutMs);
        if (Mode == RoomMode.Host)
            link.Create(address, args.Region, args.RoomName, args.PlayerCount, args.Properties);
        else
            link.Join(address, args.Region, args.RoomName);
    }

    /// <summary>Host only: sends a client away; he hears <paramref name="reason"/>, everyone else his departure.</summary>
    public void Disconnect(PeerRef player, RoomEndReason reason)
    {
        if (IsServer && player != LocalPlayer && !player.IsNone)
            link?.Drop(player.Id, reason);
    }

    /// <summary>Leaves the room: objects go back to the pool, and the callbacks hear of it before the next frame.</summary>
    public void Shutdown(bool destroyObject = true, RoomEndReason reason = RoomEndReason.Ok)
    {
        if (shuttingDown)
            return;
        shuttingDown = true;
        shutdownReason = lossReason ?? reason;
        link?.Leave();
        for (int i = order.Count - 1; i >= 0; i--)
            DespawnHere(order[i], hasState: IsServer);
        players.Clear();
        if (destroyObject)
            Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (failAtStart && !shuttingDown)
        {
            lossReason = RoomEndReason.Unreachable;
            foreach (var c in callbacks.ToArray())
                c.OnConnectFailed(this, address, RoomEndReason.Unreachable);
            Shutdown(reason: RoomEndReason.Unreachable);
        }
        link?.Poll();
        if (IsRunning)
        {
            pending += Time.UnscaledDeltaTime;
            for (int n = 0; pending >= TickSeconds && n < 4 && IsRunning; n++)
            {
                pending -= TickSeconds;
                RunTick();
            }
            pending = Math.Min(pending, TickSeconds);
            link?.Flush();
        }
        TellShutdown();
    }

    protected override void OnDestroy()
    {
        Shutdown(destroyObject: false);
        TellShutdown();
    }

    void TellShutdown()
    {
        if (!shuttingDown || shutdownTold)
            return;
        shutdownTold = true;
        foreach (var c in callbacks.ToArray())
            c.OnShutdown(this, shutdownReason);
    }

    /// <summary>One tick: input, the objects' steps, and on the host the state out.</summary>
    internal void RunTick()
    {
        Tick++;
        if (ProvideInput)
            GatherInput();
        bool host = IsServer;
        // Objects spawned by a tick wait for the next one: the list is rebuilt only here and when the state goes out.
        var all = Components();
        Preload(all);
        foreach (ref readonly var c in all)
            if (c.Behaviour.spawned && (host || c.Behaviour.Object!.HasInputAuthority))
                c.Behaviour.OnTick();
        if (host)
            SendState();
    }

    void GatherInput()
    {
        localInput.Clear();
        for (int i = 0; i < callbacks.Count; i++)
            callbacks[i].OnInput(this, localInput);
        localInput.Tick = Tick;
        if (IsServer || link is null)
            return;
        recentInputs[Tick % 3].CopyFrom(localInput);
        var w = new WireWriter(link.PayloadBuffer);
        w.Byte((byte)Payload.Input);
        w.Byte(3);
        for (int back = 0; back < 3; back++)
        {
            var r = recentInputs[(Tick - back + 3) % 3];
            w.Int(r.Tick);
            w.Byte((byte)r.Length);
            w.Bytes(r.bytes.AsSpan(0, r.Length));
        }
        link.SendToHostWritten(w.Length, DeliveryMethod.Sequenced);
    }

    /// <summary>The newest input of <paramref name="player"/> this peer has: its own, or on the host anyone's.</summary>
    public bool TryGetInput<T>(PeerRef player, out T input) where T : unmanaged
    {
        input = default;
        if (player.IsNone)
            return false;
        if (player == LocalPlayer)
            return localInput.TryGet(out input);
        return IsServer && inputs.TryGetValue(player.Id, out var r) && r.TryGet(out input);
    }

    internal bool SendRpc(NetBehaviour b, NetRpc rpc, ReadOnlySpan<int> args)
    {
        var o = b.Object!;
        if (!o.HasInputAuthority)
        {
            Log.At(LogLevel.Warning, "RoomRunner.SendRpc", $"{rpc.Name} refused: this peer does not drive {o.Name}");
            return false;
        }
        if (IsServer)
        {
            rpc.Run(b, new RpcArgs(args));
            return true;
        }
        if (link is null || !IsRunning)
            return false;
        var w = new WireWriter(link.PayloadBuffer);
        w.Byte((byte)Payload.Rpc);
        w.Int(o.Id);
        w.Byte((byte)o.Behaviours.IndexOf(b));
        w.Byte((byte)rpc.Index);
        w.Byte((byte)args.Length);
        foreach (int a in args)
            w.Int(a);
        link.SendToHostWritten(w.Length, DeliveryMethod.ReliableOrdered);
        return true;
    }

    // ---- the room service's news ----

    void IRoomLinkListener.OnWelcome(RoomLink l)
    {
        LocalPlayer = new PeerRef(l.LocalPlayer);
        players.Clear();
        foreach (int p in l.Players)
            players.Add(new PeerRef(p));
        foreach (var c in callbacks.ToArray())
            c.OnConnectedToServer(this);
        foreach (var p in players.ToArray())
            foreach (var c in callbacks.ToArray())
                c.OnPlayerJoined(this, p);
    }

    void IRoomLinkListener.OnJoinAsk(RoomLink l, int ticket, string remote)
    {
        var request = new RoomConnectRequest(remote);
        foreach (var c in callbacks.ToArray())
            c.OnConnectRequest(this, request);
        l.AnswerJoin(ticket, request.Accepted);
    }

    void IRoomLinkListener.OnPlayerJoined(RoomLink l, int player)
    {
        var p = new PeerRef(player);
        players.Add(p);
        if (IsServer)
            newcomers.Add(player);
        foreach (var c in callbacks.ToArray())
            c.OnPlayerJoined(this, p);
    }

    void IRoomLinkListener.OnPlayerLeft(RoomLink l, int player)
    {
        var p = new PeerRef(player);
        players.Remove(p);
        newcomers.Remove(player);
        inputs.Remove(player);
        foreach (var c in callbacks.ToArray())
            c.OnPlayerLeft(this, p);
        // What he drove and nobody despawned stays in the room, driven by nobody (callbacks still find it by him).
        foreach (var o in order)
            if (o.InputAuthority == p)
                o.InputAuthority = PeerRef.None;
    }

    void IRoomLinkListener.OnClosed(RoomLink l, RoomEndReason reason, bool welcomed)
    {
        if (shuttingDown)
            return;
        lossReason = reason;
        if (!welcomed)
        {
            foreach (var c in callbacks.ToArray())
                c.OnConnectFailed(this, address, reason);
        }
        else if (reason != RoomEndReason.HostClosed)
        {
            foreach (var c in callbacks.ToArray())
                c.OnDisconnectedFromServer(this, reason);
        }
        Shutdown(reason: reason);
    }

    void IRoomLinkListener.OnData(RoomLink l, int from, ReadOnlySpan<byte> payload, DeliveryMethod method)
    {
        if (payload.Length == 0 || shuttingDown)
            return;
        var r = new WireReader(payload[1..]);
        switch ((Payload)payload[0])
        {
            case Payload.State when !IsServer:
                ApplyState(ref r);
                break;
            case Payload.Input when IsServer:
                TakeInput(from, ref r);
                break;
            case Payload.Rpc when IsServer:
                RunRemoteCall(from, ref r);
                break;
        }
    }

    void TakeInput(int from, ref WireReader r)
    {
        if (!inputs.TryGetValue(from, out var stored))
            inputs[from] = stored = new RoomInput();
        int n = r.Byte();
        for (int i = 0; i < n && r.Ok; i++)
        {
            int tick = r.Int();
            int length = r.Byte();
            var bytes = r.Bytes(length);
            if (!r.Ok || length > RoomInput.Capacity || tick <= stored.Tick)
                continue;
            bytes.CopyTo(stored.bytes);
            stored.Length = length;
            stored.Tick = tick;
        }
    }

    void RunRemoteCall(int from, ref WireReader r)
    {
        var o = FindObject(r.Int());
        int behaviour = r.Byte();
        int index = r.Byte();
        int count = r.Byte();
        if (o is null || behaviour >= o.Behaviours.Count || !r.Ok)
            return;
        if (o.InputAuthority.Id != from)
        {
            Log.At(LogLevel.Warning, "RoomRunner.RunRemoteCall", $"player {from} does not drive {o.Name}; call dropped");
            return;
        }
        var b = o.Behaviours[behaviour];
        var rpcs = b.NetLayout.Rpcs;
        if (index >= rpcs.Count || count > 64)
            return;
        Span<int> args = stackalloc int[count];
        for (int i = 0; i < count; i++)
            args[i] = r.Int();
        if (r.Ok)
            rpcs[index].Run(b, new RpcArgs(args));
    }
}
