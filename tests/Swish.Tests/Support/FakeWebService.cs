using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Swish.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: every GET is answered by a handler of the path and
/// query, with a status and a text body; every request is recorded.
/// </summary>
public sealed class FakeWebService : IDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly List<string> requests = new();

    public FakeWebService()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = AcceptLoop();
    }

    public string BaseUrl { get; }

    /// <summary>Answers a path with its query: status and body.</summary>
    public Func<string, (int status, string body)> Handler { get; set; } = _ => (404, "");

    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (requests)
                return requests.ToArray();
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
            _ = Task.Run(() => Serve(tcp));
        }
    }

    async Task Serve(TcpClient tcp)
    {
        using (tcp)
        {
            try
            {
                var stream = tcp.GetStream();
                var buf = new byte[8192];
                int count = 0;
                while (count < buf.Length)
                {
                    int n = await stream.ReadAsync(buf.AsMemory(count), stop.Token);
                    if (n <= 0)
                        return;
                    count += n;
                    if (Encoding.ASCII.GetString(buf, 0, count).Contains("\r\n\r\n"))
                        break;
                }
                var head = Encoding.ASCII.GetString(buf, 0, count);
                var target = head.Split("\r\n")[0].Split(' ')[1];
                lock (requests)
                    requests.Add(target);
                var (status, body) = Handler(target);
                var bytes = Encoding.UTF8.GetBytes(body);
                var reply = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), stop.Token);
                await stream.WriteAsync(bytes, stop.Token);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or OperationCanceledException)
            {
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
