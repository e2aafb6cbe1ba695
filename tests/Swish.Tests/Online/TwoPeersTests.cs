using System.Diagnostics;
using Swish.RoomService;

namespace Swish.Tests.Online;

/// <summary>Two game processes without windows meet in one room of a room service run by the test.</summary>
public sealed class TwoPeersTests : IDisposable
{
    readonly RoomServer server = new RoomServer(new RoomServerOptions { Port = 0, TimeoutMs = 3000 }).Start();
    readonly List<Peer> peers = new();

    sealed class Peer : IDisposable
    {
        readonly Process process;
        readonly List<string> lines = new();
        readonly string folder = Path.Combine(Path.GetTempPath(), "swish-tests", Guid.NewGuid().ToString("N"));

        public Peer(string service, string mode, string name, long uid)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            psi.Environment["SWISH_ROOM_SERVICE"] = service;
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Swish.TestScenes.dll"), "--room-peer", mode, "room1", name, uid.ToString(), folder })
                psi.ArgumentList.Add(a);
            process = new Process { StartInfo = psi };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } l)
                    lock (lines)
                        lines.Add(l);
            };
            process.Start();
            process.BeginOutputReadLine();
        }

        public bool Heard(string line, int ms = 30000)
        {
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < ms)
            {
                lock (lines)
                    if (lines.Contains(line))
                        return true;
                Thread.Sleep(20);
            }
            return false;
        }

        public string All()
        {
            lock (lines)
                return string.Join(" | ", lines);
        }

        public void Quit() => process.StandardInput.WriteLine("quit");

        public bool Exited(int ms = 15000) => process.WaitForExit(ms);

        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    Peer Start(string mode, string name, long uid)
    {
        var p = new Peer(server.Address.ToString(), mode, name, uid);
        peers.Add(p);
        return p;
    }

    public void Dispose()
    {
        foreach (var p in peers)
            p.Dispose();
        server.Dispose();
    }

    [Fact]
    public void A_host_and_a_joiner_see_each_other_and_each_departure_reaches_the_other()
    {
        var host = Start("host", "Ann", 101);
        Assert.True(host.Heard("players Ann"), host.All());
        var guest = Start("join", "Bob", 202);
        Assert.True(guest.Heard("players Ann,Bob"), guest.All());
        Assert.True(host.Heard("players Ann,Bob"), host.All());

        guest.Quit();
        Assert.True(host.Heard("event ROOM_PLAYER_LEFT"), host.All());
        Assert.True(guest.Exited(), guest.All());

        var again = Start("join", "Cy", 303);
        Assert.True(again.Heard("players Ann,Cy"), again.All());
        host.Quit();
        Assert.True(again.Heard("script BattleCtrl.OnRoomShutdown"), again.All());
        Assert.True(again.Exited(), again.All());
        Assert.True(host.Exited(), host.All());
    }
}
