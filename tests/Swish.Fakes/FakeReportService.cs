using System.Collections.Concurrent;

namespace Swish.Fakes;

/// <summary>
/// The web service's upload side on 127.0.0.1. Each request is answered by <see cref="Reply"/>; every request,
/// decoded, is kept, with the most requests on one path that were in flight at once.
/// </summary>
public sealed class FakeReportService : IDisposable
{
    readonly LoopbackHttp http;
    readonly ConcurrentDictionary<string, int> inFlight = new();
    readonly ConcurrentDictionary<string, int> maxInFlight = new();

    public FakeReportService()
    {
        http = new LoopbackHttp(Answer, "text/plain; charset=utf-8");
        BaseUrl = http.Origin;
    }

    public string BaseUrl { get; }

    /// <summary>Answers a request: status code and body. The default acknowledges with id_in_server 1.</summary>
    public Func<Request, (int status, string body)> Reply { get; set; } = _ => (200, "{\"id_in_server\":1}");

    /// <summary>How long the service holds each request before answering.</summary>
    public TimeSpan Hold { get; set; } = TimeSpan.Zero;

    public ConcurrentQueue<Request> Requests { get; } = new();

    public int MaxInFlight(string path) => maxInFlight.GetValueOrDefault(path);

    public sealed record Request(string Path, string RawQuery, IReadOnlyDictionary<string, string> Query);

    async Task<(int status, string body)> Answer(HttpCall call)
    {
        var target = call.Target;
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
        try
        {
            if (Hold > TimeSpan.Zero)
                await Task.Delay(Hold);
            var answer = Reply(request);
            Requests.Enqueue(request);
            return answer;
        }
        finally
        {
            inFlight.AddOrUpdate(path, 0, (_, n) => n - 1);
        }
    }

    public void Dispose() => http.Dispose();
}
