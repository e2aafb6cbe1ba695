using System.Net.Sockets;
using Swish.Engine;

namespace network;

/// <summary>How a connection was lost; every loss the transport reports is <see cref="Exception"/>.</summary>
public enum DisconnType { Exception = 0, Disconnect = 1 }

/// <summary>Transport events posted to the connection manager from socket threads.</summary>
public enum Protocal { Connect = 0, ConnectFail = 1, DisConnect = 2 }

/// <summary>The state of one outstanding read: the client it belongs to and that client's stream.</summary>
public sealed class SocketState(TcpClient client, NetworkStream socketStream)
{
    public readonly TcpClient client = client;
    public readonly NetworkStream socketStream = socketStream;
}

/// <summary>
/// The one TCP connection to the game server: connects with a time-out, keeps one read outstanding,
/// writes request frames and reports connect, read and write outcomes to <see cref="NetworkManagerC"/>.
/// Completions run on socket threads under the connection lock.
/// </summary>
public sealed class NetworkTcpClient
{
    public const int CONN_TIMEOUT = 3;
    public const int MAX_READ = 65536;

    public static NetworkTcpClient? instance;

    readonly NetworkManagerC manager;
    internal readonly object lockObj = new();
    readonly byte[] byteBuffer = new byte[MAX_READ];

    TcpClient? client;
    NetworkStream? socketStream;
    volatile bool isConnected;
    volatile bool connectingFlag;
    string lastHost = "";
    int lastPort;
    // The last attempt that reached the server; its time-out check stays quiet even if it is lost since.
    TcpClient? connectedAttempt;

    public NetworkTcpClient(NetworkManagerC manager)
    {
        this.manager = manager;
        instance = this;
    }

    public bool IsConnected => isConnected;
    public bool IsConnecting => connectingFlag;

    public void ConnectServer(string host, int port)
    {
        lastHost = host;
        lastPort = port;
        ConnectServer();
    }

    public void ConnectServer()
    {
        string host = lastHost;
        int port = lastPort;
        NetLog.Info($"NetworkTcpClient.ConnectServer host:{host}, port:{port}");
        if (connectingFlag || isConnected)
        {
            NetLog.Info("NetworkTcpClient.ConnectServer already " + (connectingFlag ? "connecting" : "connected"));
            return;
        }
        lock (lockObj)
        {
            if (client != null)
            {
                isConnected = false;
                client.Close();
            }
            var fresh = new TcpClient { SendTimeout = 1000, ReceiveTimeout = 2000, NoDelay = true };
            client = fresh;
            socketStream = null;
            isConnected = false;
            connectingFlag = true;
            try
            {
                fresh.BeginConnect(host, port, OnConnect, fresh);
            }
            catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException or InvalidOperationException)
            {
                NetLog.Error("NetworkTcpClient.ConnectServer error " + e.Message);
                manager.AddEventFromNonMainThread(Protocal.ConnectFail);
                connectingFlag = false;
            }
        }
        var attempt = client;
        NetworkBridge.AddTask(() => OnConnectTimeout(attempt), CONN_TIMEOUT);
    }

    void OnConnect(IAsyncResult ar)
    {
        var completing = (TcpClient)ar.AsyncState!;
        lock (lockObj)
        {
            bool current = ReferenceEquals(completing, client);
            if (current)
                connectingFlag = false;
            try
            {
                completing.EndConnect(ar);
                if (!current)
                {
                    NetLog.Error("NetworkTcpClient.OnConnect not valid client");
                    completing.Close();
                }
                else if (completing.Connected)
                {
                    NetLog.Info("NetworkTcpClient.OnConnect succ");
                    var stream = completing.GetStream();
                    socketStream = stream;
                    connectedAttempt = completing;
                    manager.ResetReader();
                    // Queued before the connection counts as up, so the pump cannot send anything ahead of it.
                    manager.Signin();
                    // Up before the first read: a read that completes at once may already find the connection lost.
                    isConnected = true;
                    StartRead(new SocketState(completing, stream));
                    manager.AddEventFromNonMainThread(Protocal.Connect);
                }
                else
                {
                    NetLog.Info("NetworkTcpClient.OnConnect failed");
                    manager.AddEventFromNonMainThread(Protocal.ConnectFail);
                }
            }
            catch (Exception e)
            {
                // A socket completion thread has no one above it: whatever fails here fails the attempt only.
                NetLog.Error("NetworkTcpClient.OnConnect error " + e.Message);
                // A read may already be outstanding on it: a failed attempt must not go on reading.
                completing.Close();
                if (current)
                {
                    isConnected = false;
                    manager.AddEventFromNonMainThread(Protocal.ConnectFail);
                }
            }
        }
    }

    /// <summary>
    /// Reports a connect that has not come through after <see cref="CONN_TIMEOUT"/> seconds. Only its own
    /// attempt counts: one that connected and was refused or lost since, or one a newer attempt replaced,
    /// is not a failed connect.
    /// </summary>
    void OnConnectTimeout(TcpClient? attempt)
    {
        lock (lockObj)
        {
            if (ReferenceEquals(attempt, client) && !ReferenceEquals(attempt, connectedAttempt))
            {
                NetLog.Info("OnConnectTimeout");
                manager.AddEventFromNonMainThread(Protocal.ConnectFail);
            }
        }
    }

    void StartRead(SocketState state) =>
        state.socketStream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, state);

    void OnRead(IAsyncResult ar)
    {
        var state = (SocketState)ar.AsyncState!;
        if (state.client is not { Connected: true })
        {
            NetLog.Info("NetworkTcpClient.OnRead " + (state.client == null ? "client NULL" : "client NOT Connected"));
            return;
        }
        bool valid = false;
        bool lost = false;
        string lostText = "";
        lock (lockObj)
        {
            valid = ReferenceEquals(state.client, client);
            try
            {
                int bytesRead = state.socketStream.EndRead(ar);
                if (bytesRead < 1)
                {
                    if (valid)
                    {
                        NetLog.Info("NetworkTcpClient.OnRead bytesRead<1 Disconnect");
                        lost = true;
                        lostText = "bytesRead < 1";
                    }
                    else
                    {
                        NetLog.Info("NetworkTcpClient.OnRead NOT validConn");
                        state.socketStream.Close();
                        state.client.Close();
                    }
                }
                else if (!valid)
                {
                    // Bytes of a replaced connection never reach the current one's reassembly.
                    NetLog.Info("NetworkTcpClient.OnRead NOT validConn");
                    state.socketStream.Close();
                    state.client.Close();
                }
                else
                {
                    manager.OnReceive(byteBuffer, bytesRead);
                    StartRead(state);
                }
            }
            catch (Exception e)
            {
                // Whatever fails in a read, a broken stream or a fault of any other kind, costs the connection, never the process.
                NetLog.Error($"NetworkTcpClient.OnRead read data error, connect valid:{(valid ? "True" : "False")} {e.Message}");
                if (valid)
                {
                    lost = true;
                    lostText = e.Message;
                }
                else
                {
                    state.socketStream.Close();
                    state.client.Close();
                }
            }
        }
        if (lost)
            OnDisconnected(DisconnType.Exception, lostText);
    }

    /// <summary>Builds the request's frame and starts writing it; false when it cannot be written.</summary>
    public bool SendMessage(NetworkRequester req)
    {
        NetLog.Info($"NetworkTcpClient.SendMessage {req.Id} {req.Type}");
        try
        {
            var frame = FrameCodec.EncodeRequest(req.Id, req.Type, req.Bytes);
            if (frame == null)
            {
                NetLog.Error($"NetworkTcpClient.SendMessage write message error, requestId:{req.Id} frame too large");
                return false;
            }
            return WriteFrame(frame);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException or NotSupportedException)
        {
            NetLog.Error($"NetworkTcpClient.SendMessage write message error, requestId:{req.Id} {e.Message}");
            return false;
        }
    }

    /// <summary>Prefixes N to a frame without it and starts writing; false when there is no stream.</summary>
    public bool WriteMessage(byte[] message)
    {
        if (message.Length > FrameCodec.MaxLength)
            return false;
        var frame = new byte[message.Length + 2];
        FrameCodec.WriteU16(frame, 0, message.Length);
        message.CopyTo(frame, 2);
        return WriteFrame(frame);
    }

    bool WriteFrame(byte[] frame)
    {
        lock (lockObj)
        {
            if (socketStream == null)
            {
                NetLog.Warning("NetworkTcpClient.WriteMessage write data, but socket not connected");
                return false;
            }
            socketStream.BeginWrite(frame, 0, frame.Length, OnWrite, socketStream);
            return true;
        }
    }

    void OnWrite(IAsyncResult ar)
    {
        var stream = (NetworkStream)ar.AsyncState!;
        bool lost = false;
        string text = "";
        lock (lockObj)
        {
            try
            {
                stream.EndWrite(ar);
            }
            catch (Exception e)
            {
                NetLog.Error("write data error " + e.Message);
                if (e is IOException && ReferenceEquals(stream, socketStream))
                {
                    lost = true;
                    text = e.Message;
                }
            }
        }
        if (lost)
            OnDisconnected(DisconnType.Exception, text);
    }

    /// <summary>Reports the loss of the current connection once; the next connect closes the client.</summary>
    public void OnDisconnected(DisconnType type, string text)
    {
        NetLog.Info("NetworkTcpClient.OnDisconnected " + text);
        bool report;
        lock (lockObj)
        {
            report = isConnected;
            isConnected = false;
        }
        if (report)
            manager.OnDisconnect();
    }

    public void OnDisconnected(DisconnType type, Exception error) => OnDisconnected(type, error.Message);

    /// <summary>Clears the connected flag and closes the current client; reports no loss.</summary>
    public void Close()
    {
        lock (lockObj)
        {
            isConnected = false;
            client?.Close();
        }
    }

    /// <summary>
    /// Closes the current connection and reports it as lost, once, like a failed read would;
    /// false when there was no live connection to lose.
    /// </summary>
    public bool Drop(string text)
    {
        NetLog.Info("NetworkTcpClient.Drop " + text);
        bool report;
        lock (lockObj)
        {
            report = isConnected;
            isConnected = false;
            client?.Close();
        }
        if (report)
            manager.OnDisconnect();
        return report;
    }
}
