using System.Collections.Concurrent;
using Swish.Engine;

namespace Swish.Tests.Support;

/// <summary>
/// The web service's clock and server-list side on 127.0.0.1. Each GET is answered by <see cref="Handler"/>
/// (path and query after the base path -> status and body) and recorded with the host's real time.
/// </summary>
public sealed class FakeWebService : IDisposable
{
    const string BasePath = "/swish_gauntlet";
    readonly LoopbackHttp http;

    public FakeWebService()
    {
        http = new LoopbackHttp(target =>
        {
            var pathAndQuery = target.StartsWith(BasePath, StringComparison.Ordinal) ? target[BasePath.Length..] : target;
            Requests.Enqueue(new Request(pathAndQuery, Time.RealTimeAsDouble));
            return Task.FromResult(Handler(pathAndQuery));
        }, "application/json");
        BaseUrl = http.Origin + BasePath;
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

    public void Dispose() => http.Dispose();
}
