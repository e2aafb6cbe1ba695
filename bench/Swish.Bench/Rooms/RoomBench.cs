using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using LiteNetLib;
using Swish.Engine;
using Swish.Engine.Rooms;
using Swish.RoomService;

namespace Swish.Bench.Rooms;

/// <summary>A networked component of eight words, all changed every tick.</summary>
public sealed class EightWords : NetBehaviour
{
    static readonly NetLayout L = new(typeof(EightWords));
    static readonly NetField[] slots = Enumerable.Range(0, 8).Select(i => L.Int("W" + i)).ToArray();

    protected override NetLayout Layout => L;

    public override void OnTick()
    {
        int tick = Runner!.Tick;
        for (int i = 0; i < slots.Length; i++)
            SetInt(slots[i], tick + i);
    }
}

/// <summary>A room link that ignores what it hears, polled on its own thread.</summary>
sealed class QuietLink : IRoomLinkListener, IDisposable
{
    readonly Thread poller;
    volatile bool stop;

    public QuietLink(Action<RoomLink> start)
    {
        Link = new RoomLink(this);
        start(Link);
        poller = new Thread(() =>
        {
            while (!stop)
            {
                Link.Poll();
                Thread.Sleep(1);
            }
        })
        { IsBackground = true };
        poller.Start();
    }

    public RoomLink Link { get; }

    /// <summary>The tick of the last whole state that came from the host.</summary>
    public int StateTick => stateTick;

    volatile int stateTick;

    public void OnWelcome(RoomLink link) { }
    public void OnJoinAsk(RoomLink link, int ticket, string address) => link.AnswerJoin(ticket, true);
    public void OnPlayerJoined(RoomLink link, int player) { }
    public void OnPlayerLeft(RoomLink link, int player) { }
    public void OnData(RoomLink link, int from, ReadOnlySpan<byte> payload, DeliveryMethod method)
    {
        if (HostTickBench.LastPartTick(payload) is int tick)
            stateTick = tick;
    }

    public void OnClosed(RoomLink link, RoomEndReason reason, bool welcomed) { }

    public void Dispose()
    {
        stop = true;
        poller.Join();
        Link.Dispose();
    }
}

/// <summary>
/// The host's tick of 50 networked objects, eight changed words each, to one client through the room service,
/// against the same game step done bare: 400 ints changed in an array, written by hand into the same bytes in
/// the same datagram-sized parts and sent reliably ordered with LiteNetLib, neither side flushing. Each
/// iteration starts once both sides' last ticks have arrived and their acknowledgements have had time to come
/// back, so that the library's packet pool is full again (when it runs dry, a send allocates).
/// </summary>
[MemoryDiagnoser]
public class HostTickBench
{
    HeadlessHost host = null!;
    RoomServer server = null!;
    RoomRunner runner = null!;
    QuietLink client = null!;
    LiteNetManager bareServer = null!, bareClient = null!;
    LiteNetPeer barePeer = null!;
    byte[] bytes = null!;
    readonly int[] bareWords = new int[50 * 8];
    int bareTick, bareParts;
    volatile int bareArrived;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Create();
        host.LoadScene("bench", () => { });
        server = new RoomServer(new RoomServerOptions { Port = 0 }).Start();
        var templates = new NetTemplateTable();
        var t = SceneObject.CreateTemplate("words");
        var template = t.AddComponent<NetObject>();
        t.AddComponent<EightWords>();
        templates.Add(template);
        runner = new SceneObject("Session").AddComponent<RoomRunner>();
        runner.StartRoom(new RoomStartArgs { Mode = RoomMode.Host, RoomName = "bench", Address = server.Address, Templates = templates });
        Until(() => { host.Step(); return runner.IsRunning; });
        client = new QuietLink(l => l.Join(server.Address, "us", "bench"));
        Until(() => { host.Step(); return runner.Players.Count == 2 && client.Link.IsOpen; });
        for (int i = 0; i < 50; i++)
            runner.Spawn(template, Vector3.Zero, Quaternion.Identity);
        for (int i = 0; i < 4; i++)
            runner.RunTick();
        bytes = new byte[runner.LastStateLength + Relay];

        var sink = new EventBasedLiteNetListener();
        sink.ConnectionRequestEvent += r => r.Accept();
        sink.NetworkReceiveEvent += (_, reader, _) =>
        {
            if (LastPartTick(reader.PeekRemainingBytesSpan()[Relay..]) is int tick)
                bareArrived = tick;
        };
        bareServer = new LiteNetManager(sink) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };
        bareServer.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        bareClient = new LiteNetManager(new EventBasedLiteNetListener()) { IPv6Enabled = false, UpdateTime = 5 };
        bareClient.Start();
        barePeer = bareClient.Connect(new IPEndPoint(IPAddress.Loopback, bareServer.LocalPort), ReadOnlySpan<byte>.Empty);
        Until(() => barePeer.ConnectionState == ConnectionState.Connected);
        // A fair pair sends as many bytes in as many parts.
        int length = BareTick();
        if (length != runner.LastStateLength || bareParts != runner.LastStateParts)
            throw new InvalidOperationException(
                $"a bare tick sends {length} bytes in {bareParts} parts, the runner's {runner.LastStateLength} in {runner.LastStateParts}");
    }

    /// <summary>The tick a state payload carries when it is a tick's last part.</summary>
    internal static int? LastPartTick(ReadOnlySpan<byte> payload) =>
        payload.Length >= 6 && payload[0] == 1 && (payload[1] & 2) != 0 ? BitConverter.ToInt32(payload[2..]) : null;

    static void Until(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > 10_000)
                throw new TimeoutException("the room or its state did not come in time");
            Thread.Sleep(1);
        }
    }

    [IterationSetup]
    public void Drain()
    {
        host.Step();
        bareClient.PollEvents();
        Until(() => client.StateTick >= runner.Tick && bareArrived >= bareTick);
        Thread.Sleep(20);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        runner.Shutdown();
        server.Dispose();
        bareClient.Stop();
        bareServer.Stop();
        host.Dispose();
    }

    [Benchmark(Baseline = true), InvocationCount(16)]
    public void BareSend() => BareTick();

    /// <summary>
    /// The runner's bytes by hand: each part is the relay's header (a byte and the target player), then the
    /// part header (the last part flagged), then per object its id, component, count and (index, value) pairs.
    /// Returns the payload's bytes.
    /// </summary>
    int BareTick()
    {
        bareTick++;
        for (int i = 0; i < bareWords.Length; i++)
            bareWords[i] = bareTick * 8 + i % 8;
        int total = 0;
        bareParts = 1;
        var w = new WireWriter(bytes);
        for (int o = 0; o < 50; o++)
        {
            if (w.Length - Relay + 55 > 900 || o == 0)
            {
                if (o > 0)
                {
                    total += w.Length - Relay;
                    bareParts++;
                    barePeer.Send(w.Written, DeliveryMethod.ReliableOrdered);
                }
                w = new WireWriter(bytes);
                w.Byte((byte)RoomMessage.ToPlayer);
                w.Int(0);
                w.Byte(1);
                w.Byte(0);
                w.Int(bareTick);
                w.UShort(0);
                w.UShort(0);
                w.UShort(0);
            }
            w.Int(o + 1);
            w.Byte(0);
            w.UShort(8);
            for (int i = 0; i < 8; i++)
            {
                w.UShort((ushort)i);
                w.Int(bareWords[o * 8 + i]);
            }
        }
        total += w.Length - Relay;
        w.PatchByte(Relay + 1, 2);
        barePeer.Send(w.Written, DeliveryMethod.ReliableOrdered);
        return total;
    }

    const int Relay = 5;

    [Benchmark, InvocationCount(16)]
    public void HostTick() => runner.RunTick();
}

/// <summary>
/// One message from a client to its room's host through the service's relay, against a bare LiteNetLib echo
/// server sending it back: both are two hops over the loopback with one turn at the service in between.
/// </summary>
public class RelayBench : IRoomLinkListener
{
    RoomServer server = null!;
    RoomLink roomHost = null!, roomClient = null!;
    LiteNetManager echo = null!, bare = null!;
    LiteNetPeer barePeer = null!;
    readonly byte[] message = new byte[64];
    volatile int received;

    [GlobalSetup]
    public void Setup()
    {
        server = new RoomServer(new RoomServerOptions { Port = 0 }).Start();
        roomHost = new RoomLink(this);
        roomHost.Create(server.Address, "us", "relay", 2, null);
        Until(() => { roomHost.Poll(); return roomHost.IsOpen; });
        roomClient = new RoomLink(this);
        roomClient.Join(server.Address, "us", "relay");
        Until(() => { roomHost.Poll(); roomClient.Poll(); return roomClient.IsOpen; });

        var echoes = new EventBasedLiteNetListener();
        echoes.ConnectionRequestEvent += r => r.Accept();
        echoes.NetworkReceiveEvent += (peer, reader, method) =>
        {
            peer.Send(reader.PeekRemainingBytesSpan(), method);
            echo!.TriggerUpdate();
        };
        echo = new LiteNetManager(echoes) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, UpdateTime = 5 };
        echo.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        var back = new EventBasedLiteNetListener();
        back.NetworkReceiveEvent += (_, _, _) => received++;
        bare = new LiteNetManager(back) { IPv6Enabled = false, UpdateTime = 5, AutoRecycle = true };
        bare.Start();
        barePeer = bare.Connect(new IPEndPoint(IPAddress.Loopback, echo.LocalPort), ReadOnlySpan<byte>.Empty);
        Until(() => barePeer.ConnectionState == ConnectionState.Connected);
    }

    static void Until(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > 10_000)
                throw new TimeoutException("no answer");
            Thread.Yield();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        roomClient.Dispose();
        roomHost.Dispose();
        server.Dispose();
        bare.Stop();
        echo.Stop();
    }

    [Benchmark(Baseline = true)]
    public void BareEcho()
    {
        int before = received;
        barePeer.Send(message, DeliveryMethod.Unreliable);
        Until(() => { bare.PollEvents(); return received != before; });
    }

    [Benchmark]
    public void Relay()
    {
        int before = received;
        roomClient.SendToHost(message, DeliveryMethod.Unreliable);
        Until(() => { roomHost.Poll(); return received != before; });
    }

    public void OnWelcome(RoomLink link) { }
    public void OnJoinAsk(RoomLink link, int ticket, string address) => link.AnswerJoin(ticket, true);
    public void OnPlayerJoined(RoomLink link, int player) { }
    public void OnPlayerLeft(RoomLink link, int player) { }
    public void OnData(RoomLink link, int from, ReadOnlySpan<byte> payload, DeliveryMethod method) => received++;
    public void OnClosed(RoomLink link, RoomEndReason reason, bool welcomed) { }
}
