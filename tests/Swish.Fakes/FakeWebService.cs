using System.Collections.Concurrent;
using Swish.Engine;

namespace Swish.Fakes;

/// <summary>
/// The web service on 127.0.0.1. Each request is answered by <see cref="Handler"/> (path and query after the
/// base path -> status and body) and recorded with its method, its form fields (POST) and the host's real time.
/// </summary>
public sealed class FakeWebService : IDisposable
{
    readonly string BasePath;
    readonly LoopbackHttp http;

    /// <param name="port">0 for a port from the system.</param>
    /// <param name="basePath">The web service's path before the commands.</param>
    public FakeWebService(int port = 0, string basePath = "/swish_gauntlet")
    {
        BasePath = basePath;
        http = new LoopbackHttp(call =>
        {
            var target = call.Target;
            var pathAndQuery = target.StartsWith(BasePath, StringComparison.Ordinal) ? target[BasePath.Length..] : target;
            var form = call.Method == "POST" ? ParseForm(call.Body) : [];
            Requests.Enqueue(new Request(pathAndQuery, Time.RealTimeAsDouble, call.Method, call.Body, form));
            return Task.FromResult(Handler(pathAndQuery));
        }, "application/json", port);
        BaseUrl = http.Origin + BasePath;
    }

    /// <summary>The base address to configure, ending in the web service's path.</summary>
    public string BaseUrl { get; }

    /// <summary>Answers a request's path and query (after the base path) with a status and a body.</summary>
    public Func<string, (int status, string body)> Handler { get; set; } = _ => (404, "");

    /// <summary>A request as received: a POST keeps its raw body and its form fields, decoded, in order.</summary>
    public sealed record Request(string PathAndQuery, double HostRealTime, string Method = "GET", string Body = "",
        IReadOnlyList<KeyValuePair<string, string>>? Form = null);

    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>The paths and queries asked for so far, in order.</summary>
    public IReadOnlyList<string> Paths => Requests.Select(r => r.PathAndQuery).ToList();

    public List<Request> RequestsTo(string path) => Requests.Where(r => r.PathAndQuery.StartsWith(path, StringComparison.Ordinal)).ToList();

    /// <summary>Decodes an "application/x-www-form-urlencoded" body ("+" is a space).</summary>
    public static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
            fields.Add(new(Decode(eq < 0 ? pair : pair[..eq]), eq < 0 ? "" : Decode(pair[(eq + 1)..])));
        }
        return fields;
    }

    /// <summary>The answers the web service gives when things go wrong, and the plain ones.</summary>
    public static class Answers
    {
        public static (int, string) Ok(string json) => (200, json);

        public static readonly (int, string) Ret0 = (200, "{\"ret\":0}");
        public static readonly (int, string) Ret1 = (200, "{\"ret\":1}");
        public static readonly (int, string) NoRet = (200, "{\"uid\":5}");
        public static readonly (int, string) ServerError = (500, "internal error");

        /// <summary>A proxy's page instead of the service's JSON.</summary>
        public static readonly (int, string) Html = (200, "<html><body><h1>502 Bad Gateway</h1></body></html>");

        /// <summary>The first half of a JSON reply, as a dropped connection leaves it.</summary>
        public static (int, string) CutOff(string json) => (200, json[..(json.Length / 2)]);
    }

    /// <summary>The mini-game names of the user query's keys.</summary>
    public static readonly string[] MiniGames = ["lucky", "long", "pyramid", "stair", "drop", "pinball", "roulette", "scratch"];

    /// <summary>
    /// A user-query reply: every mini-game carries "mini_time_" (the service always sends it, a game never played
    /// with <paramref name="defaultTime"/>), with wins and failed days where given.
    /// </summary>
    public static string UserReply(IReadOnlyDictionary<string, string>? times = null, string defaultTime = "2000-01-01 00:00:00",
        IReadOnlyDictionary<string, int>? wins = null, IReadOnlyDictionary<string, int>? failDays = null)
    {
        var parts = new List<string>();
        foreach (var n in MiniGames)
        {
            parts.Add($"\"mini_time_{n}\":\"{(times != null && times.TryGetValue(n, out var t) ? t : defaultTime)}\"");
            if (wins != null && wins.TryGetValue(n, out int w))
                parts.Add($"\"mini_win_{n}\":{w}");
            if (failDays != null && failDays.TryGetValue(n, out int f))
                parts.Add($"\"mini_fail_days_{n}\":{f}");
        }
        return "{\"ret\":0,\"user\":{" + string.Join(",", parts) + "}}";
    }

    public void Dispose() => http.Dispose();
}
