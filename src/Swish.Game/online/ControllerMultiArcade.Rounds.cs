using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

// The round changes: the host ends a round and starts the next; a client follows the host's round index.
public sealed partial class ControllerMultiArcade
{
    // The last round this client has begun (its reports and its players' round start follow the host's index).
    [NonSerialized] int clientRound = -1;

    /// <summary>Ends the current round (its report goes out) and starts the next, or ends the match.</summary>
    public void NextRound()
    {
        Log.Info("ControllerMultiArcade.NextRound");
        var m = Manager;
        var state = m is { IsSpawned: true } ? m.gameState : ControllerMulti.State.StartUp;
        if (state is ControllerMulti.State.StartUp or ControllerMulti.State.Complete)
        {
            Log.Info("ControllerMultiArcade.NextRound " + state);
            return;
        }
        int ended = roundIdx;
        if (ended >= maxRound)
        {
            GameOver();
            return;
        }
        reports.InterResultReq(maxRound - ended, ResultsForReport());
        if (!AnyoneHasBalls())
        {
            GameOver();
            return;
        }
        if (HasStateAuthority)
        {
            roundStartTime = m!.gameTime;
            roundElapsedTime = 0;
            roundIdx = ended + 1;
            newBallPos = GenRandomPosForBall(ended + 1);
        }
        BeginRound(0f);
    }

    /// <summary>Shows the out-of-balls tip to a local player without balls; false when nobody registered has a ball.</summary>
    bool AnyoneHasBalls()
    {
        bool any = playersCtrls.Count == 0;
        foreach (var p in playersCtrls.Values)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerMultiArcade.NextRound player {0}", p.uid));
            int balls = p.currentBallsCount;
            if (p.isMe() && balls < 1)
                tipUsedAllBalls?.SetActive(true);
            any |= balls >= 1;
        }
        return any;
    }

    // The rules never delay a round's balls, so the round starts at once.
    void BeginRound(float delay)
    {
        foreach (var p in playersCtrls.Values)
            p.NextRound(delay);
        if (!HasStateAuthority)
            return;
        roundStartTime = Manager?.gameTime ?? 0;
        roundElapsedTime = 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerMultiArcade.NextRound startTime {0}", (long)roundStartTime));
    }

    /// <summary>A client's side of a round change: its own report of the round that ended, the tip, its players' round start.</summary>
    void ClientRoundBegan(int idx)
    {
        clientRound = idx;
        reports.InterResultReq(maxRound - (idx - 1), ResultsForReport());
        AnyoneHasBalls();
        BeginRound(0f);
    }
}
