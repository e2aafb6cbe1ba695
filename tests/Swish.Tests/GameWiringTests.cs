using network;
using Swish.Game;
using Swish.Tests.Support;

namespace Swish.Tests;

[Collection(HostCollection.Name)]
public sealed class GameWiringTests : IDisposable
{
    readonly TestHost host = new();

    public void Dispose()
    {
        NetworkBridge.Reset();
        host.Dispose();
    }

    [Fact]
    public void The_connection_posts_on_the_bus_and_reads_the_players_id_and_the_clock()
    {
        host.Scene(() => CoreServices.Create());
        GameWiring.Connect();
        var heard = new List<string?>();
        NotificationCenter.getInstance().Register("LOGIN_SUC", bag => heard.Add(bag.GetValueStr("event_name")));

        NetworkBridge.Notify("LOGIN_SUC", new Dictionary<string, object?> { ["ret"] = 0 });
        DataPlayer.getInstance().uid = 77;

        Assert.Equal(["LOGIN_SUC"], heard);
        Assert.Equal(77, NetworkBridge.Uid());
        Assert.Equal(TimeManager.Unknown, NetworkBridge.ServerDateTime()); // no web time yet
        Assert.NotNull(TimeManager.gameServer);
        Assert.False(TimeManager.gameServer!.isSync); // no connection in the scene

        bool fired = false;
        NetworkBridge.AddTask(() => fired = true, 1);
        host.Headless.RunFor(1.1);
        Assert.True(fired);
    }
}
