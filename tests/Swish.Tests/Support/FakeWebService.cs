using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Swish.Engine;

namespace Swish.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (port chosen by the system) standing in for the web service. Each GET is
/// answered by <see cref="Handler"/> (path and query -> status and body) and recorded with the host's real time.
/// </summary>
public sealed class FakeWebService : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    public FakeWebService()
    {
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/swish_gauntlet";
        loop = Task.Run(AcceptLoop);
    }

    /// <summary>The base address to configure, ending in the web service's path.</summary>
    public string BaseUrl { get; }

    /// <summary>Answers a request's path and query (after the base path) with a status and a body.</summary>
    public Func<string, (int status, string body)> Handler { get; set; } = _ => (404, "");

    public sealed record Request(string PathAndQuery, double HostRealTime);

    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>The paths and queries asked for so far, in order.</summary>
    public IReadOnlyList<string> Paths => Requests.Select(r => r.PathAndQuery).ToList();

    public List<Request> RequestsTo(string path) => Requests.Where(r => r.PathAndQuery.StartsWith(path, StringComparison.Ordinal)).ToList();

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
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
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync();
            if (requestLine is null)
                return;
            while (await reader.ReadLineAsync() is { Length: > 0 })
            {
            }
            var target = requestLine.Split(' ')[1];
            const string basePath = "/swish_gauntlet";
            var pathAndQuery = target.StartsWith(basePath, StringComparison.Ordinal) ? target[basePath.Length..] : target;
            Requests.Enqueue(new Request(pathAndQuery, Time.RealTimeAsDouble));
            var (status, body) = Handler(pathAndQuery);
            var bytes = Encoding.UTF8.GetBytes(body);
            var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(2000);
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }
}
