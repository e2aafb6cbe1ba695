using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// What the versus rules do alike whatever the mode scores: an opponent's player from the template, the seats and
/// their hoops, the boards over the hoops, the countdown tick, the start panel and the final report.
/// </summary>
public static class VsRulesShared
{
    static GameVsController? Gc => GameVsController.instance;

    /// <summary>
    /// A live copy of the opponent template, named after his uid; its player, if it has one, joins the players and
    /// his shooter the driver's.
    /// </summary>
    public static T? JoinOpponent<T>(GameVsController gc, SceneObject template, VsPlayerData data, Dictionary<long, T> players, Func<T, Shooter?> shooterOf)
        where T : Component
    {
        var o = EngineObject.Instantiate(template);
        o.Name = "player_" + data.Uid.ToString(CultureInfo.InvariantCulture);
        o.SetActive(true);
        var p = o.GetComponent<T>();
        if (p == null)
            return null;
        players[data.Uid] = p;
        if (shooterOf(p) is { } shooter)
            gc.AddShooter(data.Uid, shooter);
        return p;
    }

    /// <summary>The hoop offset of a seat; a seat past the authored ones takes the last.</summary>
    public static Vector3 SeatOffset(List<Vector3> seats, int playerIdx) =>
        seats.Count == 0 ? Vector3.Zero : seats[Math.Clamp(playerIdx, 0, seats.Count - 1)];

    /// <summary>The local player's hoop in the dress he wears for this mode.</summary>
    public static void PlaceMyPole(GameVsController gc, Vector3 at)
    {
        int poleId = DataDressUse.getInstance().getDress(DressType.POLE, gc.levelCode);
        gc.ReplacePole(0, poleId, at, DataPoleDressUse.getInstance().getColor(poleId));
    }

    /// <summary>Every hoop: the local one, then each opponent's that has a seat (<paramref name="seatOf"/> null: none).</summary>
    public static void PlacePoles(GameVsController? gc, List<VsPlayerData>? others, Vector3 mine, Func<long, Vector3?> seatOf)
    {
        if (gc == null)
            return;
        PlaceMyPole(gc, mine);
        if (others == null)
            return;
        foreach (var data in others)
            if (seatOf(data.Uid) is { } at)
                gc.ReplacePole(data.Uid, data.poleId, at, data.poleColor);
    }

    /// <summary>The score board over a player's hoop.</summary>
    public static void ShowPoleScore(long uid, int score) =>
        Gc?.getPole(uid)?.GetComponent<BasketballPole>()?.SetScore(score);

    /// <summary>A replaced hoop shows its score board again, with the player's score.</summary>
    public static void ShowScoreBoard(long uid, int? score)
    {
        if (score is { } s)
            ShowPoleScore(uid, s);
        Gc?.getPole(uid)?.GetComponent<BasketballPole>()?.ShowScoreBoard();
    }

    /// <summary>A replaced hoop shows whose it is: the local player's name or the opponent's nickname.</summary>
    public static void ShowNameBoard(long uid)
    {
        var gc = Gc;
        if (gc?.getPole(uid)?.GetComponent<BasketballPole>() is not { } pole)
            return;
        pole.ShowUnameBoard();
        pole.SetUname(uid == 0 ? DataPlayer.getInstance().uname : gc.getOtherPlayerData(uid)?.nickname ?? "");
        pole.SetUid(uid);
    }

    /// <summary>The countdown's tick, one every <paramref name="period"/> seconds of play.</summary>
    public static void Tick(ref float ticTimer, float step, float period, AudioSource? tick)
    {
        ticTimer += step;
        if (ticTimer <= period)
            return;
        tick?.Play();
        ticTimer = 0f;
    }

    public static void HideStartPanel(SceneObject? startPanel)
    {
        if (startPanel is { ActiveSelf: true })
            startPanel.SetActive(false);
    }

    /// <summary>The match is over here; the server hears the rows (read once it is over) and decides.</summary>
    public static void End(int remain, Func<List<VsPlayerResult>> rows)
    {
        Gc?.GameOver(true);
        VsController.instance?.ResultReq(remain, rows());
    }
}
