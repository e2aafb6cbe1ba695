using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The run shared by the pyramid and the stair: every goal pays its hoop's gems into the run, a ball that
/// comes to rest after scoring the top hoop wins the stage (the board grows), any other ball is a miss that
/// costs one of three revives or ends the run, and the gems are paid out once when the run ends.
/// The owning mode lays out the hoops and the next ball; this piece keeps the counts, the record and the end.
/// </summary>
public sealed class HoopStageRun
{
    public int INIT_LEVEL;
    public int MAX_LEVEL = 7;
    public int MAX_REVIVE = 3;
    public int startBallsCount = 1;

    /// <summary>Stages won; the board has <c>stage + INIT_LEVEL</c> rows.</summary>
    public int stage;
    public int _numGemTotal;
    public long _id;

    public SceneObject? revivePanel, failPanel, winPanel, opNode;
    public Text? numGemTxt, textWinGem, textWinGemFinalPanel;

    /// <summary>The hoops made so far, in the order of making.</summary>
    public readonly List<SceneObject> rings = new();

    readonly BookingEventType payoutEvent;
    readonly AchieveType goalAchieve;
    readonly Action<int> growBoard;

    /// <summary>Set once the run has paid out; balls still moving then change nothing.</summary>
    public bool ended;

    /// <param name="growBoard">Lays out the next stage for the new stage count (its hoops and next ball).</param>
    public HoopStageRun(int initLevel, BookingEventType payoutEvent, AchieveType goalAchieve, Action<int> growBoard)
    {
        INIT_LEVEL = initLevel;
        this.payoutEvent = payoutEvent;
        this.goalAchieve = goalAchieve;
        this.growBoard = growBoard;
    }

    static GameController Driver => GameController.instance ?? throw new InvalidOperationException("no game driver in the scene");

    // ---- rules ----

    /// <summary>The aim line shortens with every stage won, down to 5 dots.</summary>
    public static int AimDots(int stage) => Math.Max(5, 20 - 4 * stage);

    /// <summary>The throw grows stronger with every stage won.</summary>
    public static float PowerFor(int stage) => 8f + 1.5f * stage;

    /// <summary>The wait before the next ball after a stage win, seconds of game time.</summary>
    public static float NextBallDelay(int stage, int initLevel) => (stage + initLevel + 1) * 0.5f;

    /// <summary>The top row is scored: some hoop with a reward, scored this stage, at level <c>stage + initLevel</c> or above.</summary>
    public static bool StageWon(IEnumerable<SceneObject> rings, int stage, int initLevel)
    {
        foreach (var r in rings)
            if (r != null && r.GetComponent<PyramidRewardConfig>() is { } hoop && hoop.FirstReward != null && hoop.isGoal
                && hoop.level >= stage + initLevel)
                return true;
        return false;
    }

    /// <summary>The run is won whole once the stage with <c>MAX_LEVEL</c> rows is won.</summary>
    public bool AllWon => INIT_LEVEL + stage > MAX_LEVEL;

    // ---- the run ----

    /// <summary>Opens the run record and tells the booking and challenge services a run started.</summary>
    public void Open()
    {
        var gc = Driver;
        _id = DataMiniGame.getInstance().Add(gc.levelCode, startBallsCount);
        BookingController.instance?.TryReportMini();
        ChallengeController.instance?.Post(ChallengeType.MINI, gc.levelCode, 1, AchieveCountType.BIG, ChallengeConditionType.NONE, 0);
    }

    /// <summary>A ball through a hoop: it counts as scored this stage and pays its gems (again, when it was scored before).</summary>
    public void Goal(BallResultData r)
    {
        if (ended || r.ring?.GetComponent<PyramidRewardConfig>() is not { } hoop)
            return;
        hoop.SetGoal(true);
        int amount = hoop.Amount;
        _numGemTotal += amount;
        if (numGemTxt != null)
            numGemTxt.Value = _numGemTotal.ToString(CultureInfo.InvariantCulture);
        DataAchieve.getInstance().Post(goalAchieve, 1);
        var gc = Driver;
        if (Camera.Main is { } cam && numGemTxt != null)
            UIController.CollectPrizeAnim(amount, cam.WorldToScreenPoint(hoop.Transform.Position), numGemTxt.Transform.Position,
                gc.overlayPanel?.Transform, 1.5f, MoneyType.GEM);
        PlayGoalSounds(r.clear, r.special || r.floored);
    }

    static void PlayGoalSounds(bool clear, bool special)
    {
        var sound = SoundController.instance;
        if (sound == null)
            return;
        if (special)
            sound.playClearSpecialGoal();
        if (clear)
            sound.playClearGoal();
        else
            sound.playGoal();
    }

    /// <summary>The end of a ball (a miss naming a ring is only that ring missed): the stage is won, or it is a miss.</summary>
    public void Fail(BallResultData r)
    {
        if (ended || r.ring != null)
            return;
        bool won = StageWon(rings, stage, INIT_LEVEL);
        string total = _numGemTotal.ToString(CultureInfo.InvariantCulture);
        if (textWinGem != null)
            textWinGem.Value = total;
        if (textWinGemFinalPanel != null)
            textWinGemFinalPanel.Value = total;
        if (won)
            Win();
        else
            FailGameOver();
    }

    void Win()
    {
        stage++;
        if (AllWon)
        {
            GameEnd();
            winPanel?.SetActive(true);
            ScoreEnd.OfferRating(true);
            return;
        }
        growBoard(stage);
        if (Driver.shooter is { } shooter)
            shooter.PowerMulti = PowerFor(stage);
        foreach (var r in rings)
            if (r.GetComponent<PyramidRewardConfig>() is { isGoal: true } hoop)
                hoop.ResetOnNextRound();
        DataMiniGame.getInstance().Update(_id, stage, _numGemTotal, "", "", 0);
    }

    void FailGameOver()
    {
        var gc = Driver;
        if (gc.reviveNum < MAX_REVIVE)
        {
            if (revivePanel != null)
                gc.ShowRevivePanel(revivePanel, opNode, MAX_REVIVE);
            gc.isPlaying = false;
            SoundController.instance?.PlaySoundByName("fail");
            return;
        }
        Lose();
    }

    /// <summary>A revive granted: play on from the last ball's place with every hoop unscored.</summary>
    public void DoRevive()
    {
        var gc = Driver;
        ScoreRevive.Resume(gc, revivePanel, opNode, tip: false);
        gc.shooter?.spawnBall();
        foreach (var r in rings)
            r.GetComponent<PyramidRewardConfig>()?.ResetWhenRevive();
    }

    public void GiveUp()
    {
        revivePanel?.SetActive(false);
        Lose();
    }

    void Lose()
    {
        failPanel?.SetActive(true);
        foreach (var r in rings)
            if (r.GetComponent<PyramidRewardConfig>() is { isGoal: false } hoop && hoop.FirstReward != null)
                hoop.rewardObj?.Fire(PyramidRewardItem.FailTrigger);
        GameEnd();
        SoundController.instance?.playGameOver();
    }

    /// <summary>Pays the run's gems, closes its record and completes the game.</summary>
    void GameEnd()
    {
        if (ended)
            return;
        ended = true;
        var gc = Driver;
        DataPlayer.getInstance().AddGem(_numGemTotal, payoutEvent, "", true);
        DataMiniGame.getInstance().Update(_id, stage, _numGemTotal, "", "", 1);
        gc.score = _numGemTotal;
        gc.Complete(1, 1f);
    }
}
