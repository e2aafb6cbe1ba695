using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Swish.Engine;

namespace Corvane;

/// <summary>
/// Plain TCP with frames of a 2-byte little-endian length and a body; received bodies start with a 2-byte
/// message id. Reads and connects run on socket threads, which only queue events for the main thread.
/// </summary>
public sealed class SocketClient
{
    /// <summary>Bytes asked for in one read.</summary>
    public const int MAX_READ = 8192;

    /// <summary>The largest body a 2-byte length can announce.</summary>
    public const int MaxBody = ushort.MaxValue;

    // One largest frame plus one read: a partial frame never grows past this, so the buffer is fixed.
    readonly byte[] memStream = new byte[2 + MaxBody + MAX_READ];
    readonly byte[] byteBuffer = new byte[MAX_READ];
    readonly object streamLock = new();
    int buffered;
    TcpClient? client;
    NetworkStream? outStream;
    int generation;

    public enum DisType { Exception = 0, Disconnect = 1 }

    public bool loggedIn { get; set; }

    public bool Connected => client?.Connected == true;

    /// <summary>Starts connecting; <see cref="Protocal.Connect"/> is queued once connected.</summary>
    public void ConnectServer(string host, int port)
    {
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(host);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Log.At(LogLevel.Error, "SocketClient.ConnectServer", "host invalid");
            return;
        }
        if (addresses.Length == 0)
        {
            Log.At(LogLevel.Error, "SocketClient.ConnectServer", "host invalid");
            return;
        }
        Close();
        var address = addresses[0];
        var tcp = new TcpClient(address.AddressFamily) { SendTimeout = 1000, ReceiveTimeout = 1000, NoDelay = true };
        int mine;
        lock (streamLock)
        {
            client = tcp;
            buffered = 0;
            mine = ++generation;
        }
        _ = Run(tcp, address, port, mine);
    }

    async Task Run(TcpClient tcp, IPAddress address, int port, int mine)
    {
        try
        {
            await tcp.ConnectAsync(address, port).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.At(LogLevel.Error, "SocketClient.ConnectServer", e.Message);
            Disconnect(mine, DisType.Exception, e.Message);
            return;
        }
        var stream = tcp.GetStream();
        lock (streamLock)
        {
            if (mine != generation)
                return;
            outStream = stream;
        }
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer([]));
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(byteBuffer).ConfigureAwait(false);
                if (read < 1)
                {
                    Disconnect(mine, DisType.Disconnect, "bytesRead < 1");
                    return;
                }
                lock (streamLock)
                {
                    if (mine != generation)
                        return;
                    if (!Receive(read))
                    {
                        Disconnect(mine, DisType.Exception, "frame too short for its message id");
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Disconnect(mine, DisType.Exception, e.Message);
        }
    }

    // Appends one read and queues every whole frame; false when a frame cannot hold its id.
    bool Receive(int read)
    {
        byteBuffer.AsSpan(0, read).CopyTo(memStream.AsSpan(buffered));
        buffered += read;
        var at = 0;
        while (buffered - at >= 2)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(memStream.AsSpan(at));
            if (buffered - at - 2 < length)
                break;
            if (length < 2)
                return false;
            var body = memStream.AsSpan(at + 2, length).ToArray();
            var buffer = new ByteBuffer(body);
            var id = buffer.ReadShort();
            NetworkManager.AddEvent(id, buffer);
            at += 2 + length;
        }
        memStream.AsSpan(at, buffered - at).CopyTo(memStream);
        buffered -= at;
        return true;
    }

    /// <summary>Sends the bytes as one frame. A body over 65,535 bytes would wrap the length, so it is refused.</summary>
    public void SessionSend(byte[] bytes)
    {
        if (bytes.Length > MaxBody)
        {
            Log.At(LogLevel.Error, "SocketClient.SessionSend", $"{bytes.Length} bytes do not fit one frame; not sent");
            return;
        }
        NetworkStream? stream;
        lock (streamLock)
            stream = client?.Connected == true ? outStream : null;
        if (stream is null)
        {
            Log.At(LogLevel.Error, "SocketClient.WriteMessage", "client.connected----->>false");
            return;
        }
        var frame = new byte[2 + bytes.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)bytes.Length);
        bytes.CopyTo(frame, 2);
        try
        {
            stream.Write(frame);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Disconnect(generation, DisType.Exception, e.Message);
        }
    }

    void Disconnect(int mine, DisType kind, string text)
    {
        lock (streamLock)
        {
            if (mine != generation)
                return;
            generation++;
            client?.Close();
            client = null;
            outStream = null;
        }
        Log.At(LogLevel.Error, "SocketClient.OnDisconnected", "Connection was closed by the server:>" + text + " Distype:>" + kind);
        var id = kind == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var idBytes = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(idBytes, (ushort)id);
        NetworkManager.AddEvent(id, new ByteBuffer(idBytes));
    }

    /// <summary>Closes the connection without reporting an event.</summary>
    public void Close()
    {
        lock (streamLock)
        {
            generation++;
            client?.Close();
            client = null;
            outStream = null;
        }
    }
}
