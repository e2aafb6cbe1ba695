using System.Globalization;
using System.Net;
using System.Text.Json;

namespace network;

/// <summary>One good server-list reply: the game server's address, the connection switch and the minimum version.</summary>
public sealed record ServerListEntry(int Ret, string Host, int Port, bool Switch, string? Ver);

/// <summary>Reads and checks the web service's "/serverlist?ver=" reply.</summary>
public static class ServerList
{
    public const string Path = "/serverlist?ver=";

    /// <summary>The lookup address: the base address, the path and the version, percent-encoded.</summary>
    public static string Url(string homeUrl, string version) => homeUrl + Path + Uri.EscapeDataString(version);

    /// <summary>
    /// Parses the reply text; null (with the reason) when it is not a JSON object, or when "ret" is 0
    /// but the host is not a host name or address or the port is not 1-65535.
    /// </summary>
    public static ServerListEntry? Parse(string text, out string error)
    {
        error = "";
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            error = "reply is not JSON: " + e.Message;
            return null;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "reply is not a JSON object";
            return null;
        }
        int ret = ReadInt(root, "ret");
        string host = ReadString(root, "host") ?? "";
        int port = ReadInt(root, "port");
        bool on = root.TryGetProperty("switch", out _) && ReadInt(root, "switch") > 0;
        string? ver = ReadString(root, "ver");
        if (ret == 0)
        {
            if (!IsHost(host))
            {
                error = $"bad host '{host}'";
                return null;
            }
            if (port is < 1 or > 65535)
            {
                error = $"bad port {port}";
                return null;
            }
        }
        return new ServerListEntry(ret, host, port, on, ver);
    }

    /// <summary>A DNS host name or an IPv4 or IPv6 address.</summary>
    public static bool IsHost(string host) =>
        host.Length is > 0 and <= 253 && (IPAddress.TryParse(host, out _) || Uri.CheckHostName(host) == UriHostNameType.Dns);

    static int ReadInt(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v))
            return 0;
        return v.ValueKind switch
        {
            JsonValueKind.Number when v.TryGetInt32(out int i) => i,
            JsonValueKind.String when int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int j) => j,
            JsonValueKind.True => 1,
            _ => 0,
        };
    }

    static string? ReadString(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v))
            return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        };
    }
}
