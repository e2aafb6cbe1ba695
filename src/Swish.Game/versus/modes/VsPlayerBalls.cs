using System.Globalization;
using System.Runtime.CompilerServices;
using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// What every versus player does alike with his shooter, his balls and his info box, whatever the mode scores:
/// hearing the shooter, hearing each ball's result, placing his box, wearing his own ball, failing a ball out of
/// time and telling the screen of a result. <c>owner</c> names the player's class in the log's text; the log's
/// place stays the calling player's.
/// </summary>
public static class VsPlayerBalls
{
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>The shared combo bookkeeping of a versus player, the grown ring on his own hoop.</summary>
    public static ComboRun NewRun(Component player, float ringOffsetX, float ringScale, Func<SceneObject?> ring, Func<Vector3> originRingPos)
    {
        var r = new ComboRun { versusScoring = true, ballFlies = false, ringOffsetX = ringOffsetX, ringScale = ringScale };
        r.UseRing(player, ring, originRingPos);
        return r;
    }

    /// <summary>
    /// The timed contests hand out a ball a gap apart, and never before the last has been in the air a moment;
    /// true when the next is due, the gap then started again.
    /// </summary>
    public static bool SpawnDue(ref float spawnCd, ref float spawnCdAfterThrow, Shooter? shooter, float dt, float gap)
    {
        if (spawnCd > 0f)
            spawnCd -= dt;
        if (shooter?.currentBall != null && shooter.isBallThrown)
            spawnCdAfterThrow -= dt;
        if (spawnCd > 0f || spawnCdAfterThrow > 0f)
            return false;
        spawnCd = gap;
        return true;
    }

    /// <summary>A new ball's goal and miss go to the player, once however often the shooter hands it out.</summary>
    public static Ball? HearResults(SceneObject ball, Ball.GoalAction? onGoal, Ball.FailAction? onFail)
    {
        if (ball.GetComponent<Ball>() is not { } b)
            return null;
        b._OnGoal -= onGoal;
        b._OnFail -= onFail;
        b._OnGoal += onGoal;
        b._OnFail += onFail;
        return b;
    }

    /// <summary>An opponent's info box, a copy of the template, one row under the last.</summary>
    public static T? InfoBox<T>(SceneObject template, Transform? parent, string name, int playerIdx) where T : Component
    {
        var box = EngineObject.Instantiate(template, parent);
        box.Name = name;
        box.SetActive(true);
        box.Transform.LocalPosition = new Vector3(0f, -100f * (playerIdx - 1), 0f);
        return box.GetComponent<T>();
    }

    /// <summary>The player's own ball when the ball table knows it; else the default one stays, logged.</summary>
    public static bool WearOwnBall(string owner, Shooter? shooter, VsPlayerData data, string who,
        [CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        if (shooter == null)
            return false;
        if (ControllerVsArcadePlayer.IsKnownBall(data.ballIds))
        {
            shooter.ChangeBall(data.ballIds[0]);
            return true;
        }
        Log.Info(owner + ".InitWith " + who + " keeps the default ball", file, member);
        return false;
    }

    /// <summary>The ball in hand when time runs out fails; the local player hears it.</summary>
    public static void OutOfTime(string owner, Shooter? shooter, bool isMe, string who,
        [CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        var ball = shooter?.currentBall;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}.RoundOutOfTime {1} {2}", owner, who, ball == null ? "currentBall=null" : ""), file, member);
        if (ball == null)
            return;
        ball.GetComponent<Ball>()?.SetFailed(null);
        if (isMe && SoundController.instance is { } sound)
            sound.PlayOneShot(sound.levelStart, 1f);
    }

    /// <summary>A result of a ball that is no longer the shooter's is logged and let go.</summary>
    public static bool IsCurrent(string owner, Shooter? shooter, BallResultData r, string what,
        [CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        if (r.ball == null || ReferenceEquals(r.ball, shooter?.currentBall))
            return true;
        int id = r.ball.GetComponent<Ball>()?.ballId ?? -1;
        int current = shooter?.currentBall?.GetComponent<Ball>()?.ballId ?? -1;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}.{1} not right ball {2} current {3}", owner, what, id, current), file, member);
        return false;
    }

    /// <summary>The balls left in the box, red once none is.</summary>
    public static void ShowBallsLeft(Text? text, int count)
    {
        if (text == null)
            return;
        TextComposer.Show(text, count);
        if (count <= 0)
            text.Color = Red;
    }

    /// <summary>The run in the box from two goals on, with its bonus where the box shows one.</summary>
    public static void ShowCombo(SceneObject? node, Text? comboTxt, Text? comboBonus, int comboGoals, int comboScore)
    {
        node?.SetActive(comboGoals > 1);
        if (comboGoals <= 1)
            return;
        TextComposer.Show(comboTxt, comboGoals);
        TextComposer.Show(comboBonus, comboScore);
    }

    /// <summary>A won ball flies from under the player's hoop to its icon in his box.</summary>
    public static void FlyBallToIcon(Shooter? shooter, Transform? icon)
    {
        if (icon?.Parent is not { } parent || shooter?.net is not { } net)
            return;
        var from = CommonUtil.WorldToScreenPoint(net.Transform.Position - new Vector3(0f, 1f, 0f));
        GameController.addBallAnimate(from, icon.Position, parent);
    }

    /// <summary>Tells the screen a ball was decided, and whose.</summary>
    public static void Announce(long uid, bool goal)
    {
        var bag = new GenericDictionary();
        bag.Add("goal", goal ? 1 : 0);
        bag.Add("u", uid > 0 ? 1 : 0);
        NotificationCenter.getInstance().Notify("ball_result", bag);
    }
}
