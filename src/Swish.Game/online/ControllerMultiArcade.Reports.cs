using Swish.Engine;

namespace Swish.Game;

/// <summary>Where the online arcade rules send their reports: the versus client, or a test's recorder.</summary>
public interface IArcadeReports
{
    void StartReq(VsType vsType, bool isTutorial);
    void InterResultReq(int roundsRemain, List<VsPlayerResult> results);
    void ResultReq(int roundsRemain, List<VsPlayerResult> results);
}

/// <summary>The reports as the versus client sends them to the game server.</summary>
public sealed class VsControllerReports : IArcadeReports
{
    public static readonly VsControllerReports Instance = new();

    public void StartReq(VsType vsType, bool isTutorial) => VsController.instance?.StartReq(vsType, isTutorial);
    public void InterResultReq(int roundsRemain, List<VsPlayerResult> results) => VsController.instance?.InterResultReq(roundsRemain, results);
    public void ResultReq(int roundsRemain, List<VsPlayerResult> results) => VsController.instance?.ResultReq(roundsRemain, results);
}

// The end of the match and its final report.
public sealed partial class ControllerMultiArcade
{
    /// <summary>One row per registered player, in registration order; shots and goals are not counted online.</summary>
    public List<VsPlayerResult> ResultsForReport()
    {
        var rows = new List<VsPlayerResult>(playersCtrls.Count);
        foreach (var (uid, p) in playersCtrls)
            rows.Add(new VsPlayerResult(uid, p.score, 0, 0, p.currentBallsCount));
        return rows;
    }

    /// <summary>Ends the match on the host, which sends the final report; elsewhere nothing.</summary>
    public void GameOver()
    {
        bool host = GameMultiLauncher.instance is { } launcher ? launcher.isHost() : HasStateAuthority;
        if (!host)
            return;
        Log.Info("ControllerMultiArcade.GameOver");
        EndWithReport();
    }

    /// <summary>The local player surrendered: his own peer ends the match and sends the final report.</summary>
    public void QuitEarly()
    {
        // A surrender after the end would report the match a second time.
        if (!IsSpawned || Manager is { IsSpawned: true } m && m.gameState == ControllerMulti.State.Complete)
        {
            Log.Info("ControllerMultiArcade.QuitEarly after the end");
            return;
        }
        Log.Info("ControllerMultiArcade.QuitEarly");
        EndWithReport();
    }

    void EndWithReport()
    {
        if (Manager is { IsSpawned: true } m)
            m.GameOver(pause: true);
        reports.ResultReq(maxRound - roundIdx + 1, ResultsForReport());
    }
}
