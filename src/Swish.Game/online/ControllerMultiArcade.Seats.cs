using System.Globalization;
using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

// The host spawns one seat per listed player, driven by that player's peer.
public sealed partial class ControllerMultiArcade
{
    /// <summary>How long the host waits for room players whose user ids have not arrived before it seats without them.</summary>
    public const float SeatWaitSeconds = 5f;

    [NonSerialized] bool seatsSpawned;
    [NonSerialized] double seatWaitFrom = -1;

    /// <summary>
    /// Spawns the seats once every listed player has an inited room player: a seat spawned before would have no
    /// input authority and never throw. A listed player whose room player has gone is left out.
    /// </summary>
    void TrySpawnSeats()
    {
        if (seatsSpawned || !HasStateAuthority)
            return;
        var listed = VsController.instance?.OtherPlayers ?? Manager?.playersData;
        var template = playerPrefab ?? GameMultiLauncher.instance?.ControllerMultiArcadePlayerPrefab;
        if (listed is null || template is null)
        {
            Log.Warning("ControllerMultiArcade.Spawned no " + (listed is null ? "players" : "seat template"));
            seatsSpawned = true;
            return;
        }
        int missing = 0;
        foreach (var data in listed)
            if (InitedRoomPlayer(data.Uid) is null)
                missing++;
        if (seatWaitFrom < 0)
            seatWaitFrom = Time.RealTimeAsDouble;
        if (missing > 0 && AnyRoomPlayerAwaitingStats() && Time.RealTimeAsDouble - seatWaitFrom < SeatWaitSeconds)
            return;
        seatsSpawned = true;
        foreach (var data in listed)
        {
            string uid = data.Uid.ToString(CultureInfo.InvariantCulture);
            if (InitedRoomPlayer(data.Uid) is not { } roomPlayer)
            {
                Log.Warning("ControllerMultiArcade.Spawned player " + uid + " has left the room: no seat");
                continue;
            }
            Log.Info("ControllerMultiArcade.Spawned player " + uid);
            var seat = Runner!.Spawn(template, Vector3.Zero, Quaternion.Identity, roomPlayer.playerRef);
            if (seat is null)
                continue;
            seat.SceneObject.Name = template.SceneObject.Name + "_" + uid;
            seat.GetComponent<ControllerMultiArcadePlayer>()?.InitWith(data);
        }
    }

    RoomPlayer? InitedRoomPlayer(long uid)
    {
        foreach (var p in RoomPlayer.Players)
            if (p.IsSpawned && p.Runner == Runner && p.IsInited && p.Uid == uid)
                return p;
        return null;
    }

    bool AnyRoomPlayerAwaitingStats()
    {
        foreach (var p in RoomPlayer.Players)
            if (p.IsSpawned && p.Runner == Runner && !p.IsInited)
                return true;
        return false;
    }
}
