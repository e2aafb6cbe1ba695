using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Swish.Tests.Support;

/// <summary>
/// A small web service on 127.0.0.1 (port from the system) that speaks HTTP/1.1 with one request per
/// connection. Each request is answered by <see cref="Reply"/>; every request, decoded, is kept.
/// </summary>
public sealed class FakeReportService : IDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<string, int> inFlight = new();
    readonly ConcurrentDictionary<string, int> maxInFlight = new();

    public FakeReportService()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>Answers a request: status code and body. The default acknowledges with id_in_server 1.</summary>
    public Func<Request, (int status, string body)> Reply { get; set; } = _ => (200, "{\"id_in_server\":1}");

    /// <summary>How long the service holds each request before answering.</summary>
    public TimeSpan Hold { get; set; } = TimeSpan.Zero;

    public ConcurrentQueue<Request> Requests { get; } = new();

    public int MaxInFlight(string path) => maxInFlight.GetValueOrDefault(path);

    public sealed record Request(string Path, string RawQuery, IReadOnlyDictionary<string, string> Query);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                var line = head.Split("\r\n")[0].Split(' ');
                var target = line.Length > 1 ? line[1] : "/";
                int q = target.IndexOf('?');
                var path = q < 0 ? target : target[..q];
                var raw = q < 0 ? "" : target[(q + 1)..];
                var query = new Dictionary<string, string>();
                foreach (var pair in raw.Split('&', StringSplitOptions.RemoveEmptyEntries))
                {
                    int eq = pair.IndexOf('=');
                    query[Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq])] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
                }
                var request = new Request(path, raw, query);
                int now = inFlight.AddOrUpdate(path, 1, (_, n) => n + 1);
                maxInFlight.AddOrUpdate(path, now, (_, m) => Math.Max(m, now));
                (int status, string body) answer;
                try
                {
                    if (Hold > TimeSpan.Zero)
                        await Task.Delay(Hold);
                    answer = Reply(request);
                    Requests.Enqueue(request);
                }
                finally
                {
                    inFlight.AddOrUpdate(path, 0, (_, n) => n - 1);
                }
                var bytes = Encoding.UTF8.GetBytes(answer.body);
                var reply = $"HTTP/1.1 {answer.status} {(answer.status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
                await stream.WriteAsync(bytes);
                await stream.FlushAsync();
            }
            catch (IOException)
            {
            }
        }
    }

    static async Task<string> ReadHead(NetworkStream stream)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            int n = await stream.ReadAsync(one);
            if (n == 0)
                break;
            buf.Add(one[0]);
            int c = buf.Count;
            if (c >= 4 && buf[c - 4] == '\r' && buf[c - 3] == '\n' && buf[c - 2] == '\r' && buf[c - 1] == '\n')
                break;
        }
        return Encoding.ASCII.GetString(buf.ToArray());
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
