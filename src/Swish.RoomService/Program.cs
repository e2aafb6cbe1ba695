using System.Net;
using Swish.Engine.Rooms;

namespace Swish.RoomService;

/// <summary>dotnet run --project src/Swish.RoomService [-- --listen ADDRESS:PORT]; serves until Ctrl+C.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new RoomServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--listen" && i + 1 < args.Length)
            {
                if (!TryParseListen(args[++i], out var listen))
                {
                    Console.Error.WriteLine($"--listen wants ADDRESS:PORT, not \"{args[i]}\"");
                    return 2;
                }
                options = listen;
            }
        }
        using var server = new RoomServer(options).Start();
        Console.WriteLine($"room service on {server.Address} (protocol {RoomProtocol.Version})");
        var reach = server.Address.Address.Equals(IPAddress.Any) ? $"<this machine's address>:{server.Address.Port}" : server.Address.ToString();
        Console.WriteLine($"point the game at it with SWISH_ROOM_SERVICE={reach}");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        return 0;
    }

    /// <summary>"ADDRESS:PORT" or a bare address on the default port.</summary>
    public static bool TryParseListen(string text, out RoomServerOptions options)
    {
        options = new RoomServerOptions();
        if (IPEndPoint.TryParse(text, out var ep) && ep.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
        {
            options = options with { Listen = ep.Address, Port = ep.Port == 0 ? RoomProtocol.DefaultPort : ep.Port };
            return true;
        }
        return false;
    }
}
