using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Swish.Fakes;

/// <summary>
/// A game server on 127.0.0.1 for tests, with a frame codec of its own: it answers the login commands
/// with scripted results, delays, held replies or silence, sends pushes and raw bytes, drops connections,
/// accepts reconnects and records every frame it receives with its time.
/// </summary>
public sealed class FakeGameServer : IDisposable
{
    /// <summary>One frame received from the client.</summary>
    public sealed record Frame(DateTime At, int Connection, ulong Session, uint Type, string Name, byte[] Body);

    /// <summary>
    /// What the server does with a request: a reply body, after a delay, held, or nothing at all;
    /// with <paramref name="ThenClose"/> the connection is closed right after the reply is written.
    /// </summary>
    public sealed record Answer(byte[]? Body, int DelayMs = 0, bool Hold = false, bool ThenClose = false)
    {
        public static readonly Answer Silence = new((byte[]?)null);
        public static Answer Reply(params byte[] body) => new(body);
        public static Answer ReplyThenClose(params byte[] body) => new(body, ThenClose: true);
    }

    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly List<Frame> frames = new();
    readonly List<(Frame request, byte[] body)> held = new();
    readonly ConcurrentDictionary<string, Func<Frame, Answer>> script = new();
    readonly List<Client> clients = new();
    int connections;

    sealed class Client(TcpClient tcp, int index)
    {
        public readonly TcpClient Tcp = tcp;
        public readonly NetworkStream Stream = tcp.GetStream();
        public readonly int Index = index;
        public readonly object WriteGate = new();
        public volatile bool Closed;
    }

    public FakeGameServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        script["Login.Signin"] = _ => Answer.Reply();
        script["Login.Login"] = _ => Answer.Reply();
        script["Login.Ping"] = _ => Answer.Reply();
        script["Login.Time"] = _ => Answer.Reply(Varint(0x08, TimeNow));
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>The balance the default login reward's coin push reports; the claim adds to it.</summary>
    public long Coins => Interlocked.Read(ref coins);

    long coins;

    /// <summary>
    /// Answers the daily login reward as the live server does: the query offers <paramref name="reward"/> coins on a
    /// <paramref name="streak"/>-day streak, a claim grants them (the streak one day longer) and, after
    /// <paramref name="pushDelayMs"/>, pushes the new balance as "Profile.CoinPush".
    /// </summary>
    public void ServeLoginReward(int reward = 300, int streak = 2, long balance = 1_000, int pushDelayMs = 300)
    {
        Interlocked.Exchange(ref coins, balance);
        On("Login.LoginRewardQuery", _ => Answer.Reply(RewardBody(0, reward, streak)));
        On("Login.LoginReward", request =>
        {
            long now = Interlocked.Add(ref coins, reward);
            _ = Task.Delay(pushDelayMs).ContinueWith(_ => Push("Profile.CoinPush", Varint(0x08, (ulong)now)));
            return Answer.Reply(RewardBody(0, reward, streak + 1));
        });
    }

    /// <summary>The body of both login-reward replies: ret 1, reward 2, streak 3 (all varints, zeros left out).</summary>
    public static byte[] RewardBody(int ret, int reward, int streak)
    {
        var o = new List<byte>();
        foreach (var (key, v) in new[] { ((byte)0x08, ret), ((byte)0x10, reward), ((byte)0x18, streak) })
            if (v != 0)
                o.AddRange(Varint(key, (ulong)(long)v));
        return o.ToArray();
    }

    /// <summary>The seconds the default "Login.Time" answer carries.</summary>
    public ulong TimeNow { get; set; } = 1_700_000_000;

    public int Connections => Volatile.Read(ref connections);

    /// <summary>Connections currently open from the server's side.</summary>
    public int OpenConnections
    {
        get
        {
            lock (clients)
                return clients.Count(c => !c.Closed);
        }
    }

    /// <summary>Sets what the server answers to a command.</summary>
    public void On(string command, Func<Frame, Answer> answer) => script[command] = answer;

    /// <summary>What the server answers to a command now, so that a new answer can hand on what it does not take.</summary>
    public Func<Frame, Answer>? AnswerTo(string command) => script.GetValueOrDefault(command);

    public IReadOnlyList<Frame> Frames
    {
        get
        {
            lock (frames)
                return frames.ToArray();
        }
    }

    public Frame[] FramesNamed(string name) => Frames.Where(f => f.Name == name).ToArray();

    /// <summary>Sends the held replies to the command, in the order they were held.</summary>
    public void Release(string command)
    {
        List<(Frame, byte[])> go;
        lock (held)
        {
            go = held.Where(h => h.request.Name == command).ToList();
            held.RemoveAll(h => h.request.Name == command);
        }
        foreach (var (f, body) in go)
            SendTo(f.Connection, Encode(f.Session, 2, f.Name, body));
    }

    public int HeldCount
    {
        get
        {
            lock (held)
                return held.Count;
        }
    }

    /// <summary>Sends a push on the newest connection.</summary>
    public void Push(string name, byte[] body, ulong session = 0, uint type = 3) => SendRaw(Encode(session, type, name, body));

    /// <summary>Sends a push on one connection (its index in <see cref="Frame.Connection"/>), if it is still open.</summary>
    public void PushTo(int connection, string name, byte[] body) => SendTo(connection, Encode(0, 3, name, body));

    /// <summary>Sends a reply with any session on the newest connection.</summary>
    public void Reply(ulong session, string name, byte[] body) => SendRaw(Encode(session, 2, name, body));

    /// <summary>Writes raw bytes on the newest connection, in one write.</summary>
    public void SendRaw(byte[] bytes) => SendTo(-1, bytes);

    /// <summary>Writes raw bytes in several writes, pausing between them so that they arrive in separate reads.</summary>
    public void SendSplit(byte[] bytes, int chunk, int pauseMs = 2)
    {
        for (int at = 0; at < bytes.Length; at += chunk)
        {
            SendTo(-1, bytes[at..Math.Min(bytes.Length, at + chunk)]);
            if (pauseMs > 0)
                Thread.Sleep(pauseMs);
        }
    }

    /// <summary>Closes every open connection from the server's side.</summary>
    public void DropConnections()
    {
        lock (clients)
            foreach (var c in clients)
                Close(c);
    }

    public bool WaitUntil(Func<bool> condition, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition())
                return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    void SendTo(int connection, byte[] bytes, bool thenClose = false)
    {
        Client? c;
        lock (clients)
            c = connection < 0 ? clients.LastOrDefault(x => !x.Closed) : clients.FirstOrDefault(x => x.Index == connection);
        if (c == null || c.Closed)
            return;
        try
        {
            lock (c.WriteGate)
                c.Stream.Write(bytes);
            if (thenClose)
                Close(c);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            Close(c);
        }
    }

    static void Close(Client c)
    {
        lock (c.WriteGate)
        {
            if (c.Closed)
                return;
            c.Closed = true;
            try
            {
                c.Tcp.Client?.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            c.Tcp.Close();
        }
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try
            {
                tcp = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var c = new Client(tcp, Interlocked.Increment(ref connections));
            lock (clients)
                clients.Add(c);
            _ = Task.Run(() => ReadLoop(c));
        }
    }

    async Task ReadLoop(Client c)
    {
        var buf = new byte[200_000];
        int count = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int n = await c.Stream.ReadAsync(buf.AsMemory(count), stop.Token);
                if (n <= 0)
                    break;
                count += n;
                int at = 0;
                while (count - at >= 2)
                {
                    int len = (buf[at] << 8) | buf[at + 1];
                    if (count - at < len + 2)
                        break;
                    OnFrame(c, Decode(c.Index, buf.AsSpan(at, len + 2)));
                    at += len + 2;
                }
                Buffer.BlockCopy(buf, at, buf, 0, count - at);
                count -= at;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or OperationCanceledException)
        {
        }
        Close(c);
    }

    void OnFrame(Client c, Frame f)
    {
        lock (frames)
            frames.Add(f);
        if (!script.TryGetValue(f.Name, out var answer))
            return;
        var a = answer(f);
        if (a.Body == null)
            return;
        if (a.Hold)
        {
            lock (held)
                held.Add((f, a.Body));
            return;
        }
        var bytes = Encode(f.Session, 2, f.Name, a.Body);
        if (a.DelayMs > 0)
            _ = Task.Delay(a.DelayMs).ContinueWith(_ => SendTo(c.Index, bytes, a.ThenClose));
        else
            SendTo(c.Index, bytes, a.ThenClose);
    }

    // ---- the server's own frame codec ----

    /// <summary>A whole frame: N, H, the header (session 1, type 2, name 3, defaults left out), B, the body.</summary>
    public static byte[] Encode(ulong session, uint type, string name, byte[] body)
    {
        var header = new List<byte>();
        if (session != 0)
            header.AddRange(Varint(0x08, session));
        if (type != 0)
            header.AddRange(Varint(0x10, type));
        if (name.Length > 0)
        {
            var text = Encoding.UTF8.GetBytes(name);
            header.Add(0x1A);
            header.AddRange(RawVarint((ulong)text.Length));
            header.AddRange(text);
        }
        return BuildFrame(header.ToArray(), body);
    }

    /// <summary>A frame around any header bytes.</summary>
    public static byte[] BuildFrame(byte[] header, byte[] body, int? lengthOverride = null, int? headerLengthOverride = null, int? bodyLengthOverride = null)
    {
        int n = lengthOverride ?? 4 + header.Length + body.Length;
        int h = headerLengthOverride ?? header.Length;
        int b = bodyLengthOverride ?? body.Length;
        var o = new List<byte> { (byte)(n >> 8), (byte)n, (byte)(h >> 8), (byte)h };
        o.AddRange(header);
        o.Add((byte)(b >> 8));
        o.Add((byte)b);
        o.AddRange(body);
        return o.ToArray();
    }

    public static byte[] Varint(byte key, ulong value) => [key, .. RawVarint(value)];

    public static byte[] RawVarint(ulong v)
    {
        var o = new List<byte>();
        do
        {
            byte b = (byte)(v & 0x7F);
            v >>= 7;
            o.Add(v != 0 ? (byte)(b | 0x80) : b);
        }
        while (v != 0);
        return o.ToArray();
    }

    static Frame Decode(int connection, ReadOnlySpan<byte> f)
    {
        int h = (f[2] << 8) | f[3];
        var header = f.Slice(4, h);
        ulong session = 0;
        uint type = 0;
        string name = "";
        int i = 0;
        while (i < header.Length)
        {
            byte key = header[i++];
            ulong v = ReadVarint(header, ref i);
            switch (key)
            {
                case 0x08: session = v; break;
                case 0x10: type = (uint)v; break;
                case 0x1A:
                    name = Encoding.UTF8.GetString(header.Slice(i, (int)v));
                    i += (int)v;
                    break;
            }
        }
        int b = (f[4 + h] << 8) | f[5 + h];
        return new Frame(DateTime.UtcNow, connection, session, type, name, f.Slice(6 + h, b).ToArray());
    }

    static ulong ReadVarint(ReadOnlySpan<byte> s, ref int i)
    {
        ulong v = 0;
        int shift = 0;
        while (true)
        {
            byte b = s[i++];
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return v;
            shift += 7;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        DropConnections();
    }
}
