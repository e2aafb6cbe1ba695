using network;
using Swish.Engine;
using Swish.Game;
using Swish.Tests.Network;
using Swish.Tests.Support;

namespace Swish.Tests.Online;

/// <summary>Seams of the online match with the game-server connection.</summary>
[Collection(HostCollection.Name)]
public sealed class MultiArcadeAuditTests
{
    [Fact]
    public void A_lost_game_server_link_is_asked_back_by_the_manager_and_the_scene_and_looked_up_once()
    {
        using var net = new NetHarness();
        var record = NetworkBridge.Notify;
        var scripts = OnlineScripts.Call;
        try
        {
            // As the game wires it: the connection's events reach the notification bus.
            NetworkBridge.Notify = (name, payload) =>
            {
                record(name, payload);
                NotificationCenter.getInstance().Notify(name, GenericDictionary.From(payload));
            };
            OnlineScripts.Call = (_, _, _) => { };
            net.LogIn();
            new SceneObject("manager").AddComponent<ControllerMulti>().link = new UpLink();
            new SceneObject("GameMultiLocal").AddComponent<GameMultiLocal>();
            net.RunFor(0.1);
            int lookups() => net.Lines.Count(l => l.line.StartsWith("NetworkManager.requestHost : ", StringComparison.Ordinal));
            int before = lookups();

            Assert.True(net.Manager.Client.Drop("test"));
            Assert.True(net.Until(() => net.Count("CONN_LOST") == 1));
            Assert.True(net.Until(() => net.Server.Connections == 2 && net.Manager.IsLoggedin));
            net.RunFor(0.5);
            Assert.Equal(1, lookups() - before);
            Assert.Equal(2, net.Server.Connections);
        }
        finally
        {
            NetworkBridge.Notify = record;
            OnlineScripts.Call = scripts;
        }
    }
}
