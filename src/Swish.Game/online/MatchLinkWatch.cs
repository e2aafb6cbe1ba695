using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>What the match clock asks of the game-server link; tests stand in for it.</summary>
public interface IMatchLink
{
    /// <summary>The connection answers its time requests and is logged in.</summary>
    bool IsUp { get; }

    /// <summary>Sends "VsBattle.Sync"; the request's id, 0 when nothing went out.</summary>
    ulong SendSync();

    /// <summary>The request is still waiting for its reply (a dropped connection forgets it).</summary>
    bool IsPending(ulong requestId);
}

/// <summary>
/// The online match's clock on the game server's time, and the watch over the link that keeps it: a loss
/// freezes play on this device and stops the clock; the link back resumes play and asks for one re-sync a
/// loss, and asks again when that request was lost with a connection before its reply came.
/// </summary>
public sealed class MatchLinkWatch
{
    /// <summary>Seconds the clock may drift from the server's before it is put right.</summary>
    public const double MaxDrift = 1.0;

    public bool isSync = true;
    public int unSyncIdx;
    public int SyncIdxReq;
    public double gameTime;

    ulong syncRequest;
    bool refused;

    /// <summary>Re-sync requests sent so far.</summary>
    public int SyncRequests { get; private set; }

    /// <summary>One frame: <paramref name="complete"/> is the match's end (a loss then no longer freezes play).</summary>
    public void Step(IMatchLink link, bool complete, double unscaledDelta, double serverTime)
    {
        bool up = link.IsUp;
        if (Log.Wants(LogLevel.Debug))
            Log.At(LogLevel.Debug, "ControllerMulti.Update", $"isSync {Bool(isSync)} netSynced {Bool(up)}");
        if (!up && isSync)
        {
            if (!complete)
                Time.TimeScale = 0f;
            isSync = false;
            unSyncIdx++;
            Log.At(LogLevel.Info, "ControllerMulti.Update", "isSync false " + unSyncIdx);
        }
        else if (up && !isSync)
        {
            if (Log.Wants(LogLevel.Debug))
                Log.At(LogLevel.Debug, "ControllerMulti.Update", $"reconnected SyncIdxReq {SyncIdxReq} unSyncIdx {unSyncIdx}");
            if (SyncIdxReq < unSyncIdx)
            {
                SyncIdxReq = unSyncIdx;
                Time.TimeScale = BSKGameConfig.gameTimeScale;
                Send(link);
            }
            else if (syncRequest != 0 && !refused && !link.IsPending(syncRequest))
            {
                // The request went down with a connection before its reply: this loss still wants its one answer.
                Log.At(LogLevel.Info, "ControllerMulti.Update", "re-sync request lost, sent again");
                Send(link);
            }
        }
        if (!isSync)
            return;
        gameTime += unscaledDelta;
        if (Math.Abs(serverTime - gameTime) > MaxDrift)
            gameTime = serverTime;
    }

    void Send(IMatchLink link)
    {
        syncRequest = link.SendSync();
        SyncRequests++;
    }

    /// <summary>The game server accepted the re-sync.</summary>
    public void Resynced()
    {
        isSync = true;
        syncRequest = 0;
    }

    /// <summary>The game server refused it: nothing more is asked.</summary>
    public void Refused()
    {
        refused = true;
        syncRequest = 0;
    }

    static string Bool(bool b) => b ? "True" : "False";
}

/// <summary>The game-server connection as the match clock sees it.</summary>
public sealed class GameServerMatchLink : IMatchLink
{
    public static readonly GameServerMatchLink Instance = new();

    public bool IsUp => NetworkManagerC.instance is { } n && n.isSynced() && n.IsLoggedin;

    public ulong SendSync() => VsController.instance?.SyncReq() ?? 0;

    public bool IsPending(ulong requestId) => NetworkManagerC.instance?.IsPending(requestId) ?? false;
}
