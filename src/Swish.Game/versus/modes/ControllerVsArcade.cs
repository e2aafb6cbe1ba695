/*
 * Drives the match as a chain of rounds. Start runs StartGame, which takes the numbers for the
 * level, fills playersCtrls and places the poles; a second later GameStartLater makes the first
 * NextRound call. After that a round follows only from BallComplete, when the reporting ball was
 * the last one still open, while FixedUpdate just ends the turns of players who have not thrown.
 * The player objects are held by uid with the local player under 0, and they read the level limits
 * and the shared ball spots back from here.
 */
using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The rules of the versus arcade match: every player who still has balls gets one ball a round at the same spot
/// of a shared sequence beside his own hoop and has <see cref="roundTimeLimit"/> seconds to throw it; misses cost
/// a ball, clean goals earn one. The match ends after the level's last round or when nobody has a ball left; the
/// game server decides the winner from the final report.
/// </summary>
public sealed class ControllerVsArcade : Component
{
    public delegate void GameBeganAction();
    public delegate void ShootThrownAction(long uid);
    public delegate void ShootResultAction(long uid, BallResultData result);

    public const float CountdownTickSeconds = 0.6f;
    /// <summary>
    /// Also the bound for the ticking: FixedUpdate sounds it only while fewer seconds than this
    /// remain.
    /// </summary>
    public const float CountdownFromSeconds = 3f;
    public const int SpotsPerMatch = 200;
    static readonly Vector3 CameraStartPoint = new(20f, 0f, 0f);

    public static ControllerVsArcade? instance;

    // ---- scene settings ----
    public float roundTimeLimit = 9f;
    public int bonusRingClearCombo = 3;
    public int bonusAimCombo = 5;
    public int bonusAimMinShootNum = 10;
    public int bonusRingThrowsLimit = 1;
    public int bonusAimThrowsLimit = 1;
    public int[] maxRoundNums = [];
    public int[] vsItemIds = [];
    public List<Vector3> poleOffsetArr = new();
    public ControllerVsArcadePlayer? playerMe;
    public SceneObject? playerPrefab;
    public SceneObject? startPanel, tipUsedAllBalls, itemsOpNode, otherPlayersInfo;
    public Text? roundTxt, maxRoundTxt;
    public Image? cdImage;
    public VsScoresBlock? scoresBlock;
    public VsScoresPk? scoresPk;

    // ---- match state ----
    public int startBallsCount;
    public int maxRound;
    public int itemNumLimit;
    /// <summary>
    /// Key 0 is the local player; getOpponent and the set-up in StartGame rely on that.
    /// </summary>
    public readonly Dictionary<long, ControllerVsArcadePlayer> playersCtrls = new();
    /// <summary>
    /// Rounds begun so far: 0 until the first NextRound, which FixedUpdate takes as no clock to
    /// run, then counted from 1.
    /// </summary>
    public int roundIdx;
    public double roundElapsedTime;
    public double roundStartTime;
    /// <summary>
    /// One list for all players. Each walks it with his own ballSeqIdx, so players on the same ball
    /// number get the same spot before the seat offset is added.
    /// </summary>
    public readonly List<Vector3> ballSeqPosArr = new();
    public float ticTimer;

    public event GameBeganAction? OnGameBegan;
    public event ShootThrownAction? OnShootThrown;
    public event ShootResultAction? OnShootResult;

    public int StartBallsCount => startBallsCount;
    public int ItemNumLimit => itemNumLimit;

    [NonSerialized] VsDriverHook? driverHook;
    [NonSerialized] AudioSource? tick;
    [NonSerialized] readonly VsThrowRelay throws;

    /// <summary>
    /// A static reference would outlive a reset of the host, so the type registers its clearing
    /// once, before its first use.
    /// </summary>
    static ControllerVsArcade() => Host.OnReset(() => instance = null);

    public ControllerVsArcade()
    {
        instance = this;
        // The lambda reads the event when a throw is relayed, so listeners that subscribe after
        // construction are heard too.
        throws = new VsThrowRelay(uid => OnShootThrown?.Invoke(uid));
    }

    static GameVsController? Gc => GameVsController.instance;

    protected override void Awake()
    {
        // Set again on waking, so a controller constructed in between does not stay the one that
        // players find.
        instance = this;
        tipUsedAllBalls?.SetActive(false);
        tick = GetComponent<AudioSource>();
    }

    /// <summary>
    /// The hook is made on the first enable and kept, so a later disable and enable stop and
    /// restart the same one.
    /// </summary>
    protected override void OnEnable() => (driverHook ??= new VsDriverHook(OnReplacePole, QuitEarly, CalExp)).Listen(Gc);

    protected override void OnDisable() => driverHook?.Stop();

    protected override void OnDestroy()
    {
        throws.Stop();
        // Another controller may have taken the field over by now; clearing it regardless would
        // leave that one unreachable.
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void Start() => StartRoutine(StartGame());

    /// <summary>
    /// The order matters: level numbers first, then players, then score blocks, then ResetData, as
    /// each step reads what the one before it set. Without a driver the match is set up as level 1
    /// with no opponents.
    /// </summary>
    IEnumerator StartGame()
    {
        var gc = Gc;
        int vsLevel = gc?.vsLevel ?? 1;
        startBallsCount = VsArcadeRules.StartBalls(vsLevel);
        maxRound = VsArcadeRules.MaxRound(maxRoundNums, vsLevel);
        maxRoundTxt?.SetValue("/" + maxRound.ToString(CultureInfo.InvariantCulture));
        NextBallSeq();
        roundElapsedTime = 0;
        roundStartTime = gc?.gameTime ?? 0;
        itemNumLimit = VsArcadeRules.ItemLimit(vsLevel);

        if (playerMe != null)
        {
            playersCtrls[0] = playerMe;
            playerMe.uid = 0;
            playerMe.playerIdx = 0;
            playerMe.arcadeCtrlr = this;
            playerMe.infoUi?.InitMe();
            // The local player has no simulated behaviour.
            if (playerMe.GetComponent<AIAgentArcarde>() is { } own)
                Destroy(own);
        }
        var others = gc?.otherPlayers;
        // Opponents are numbered from 1 because index 0, and with it the first seat offset,
        // belongs to the local player.
        if (others != null && playerPrefab != null)
            for (int i = 0; i < others.Count; i++)
                AddOpponent(gc!, others[i], i + 1);

        scoresBlock?.InitNum(playersCtrls.Count);
        int block = 0;
        foreach (var p in playersCtrls.Values)
            p.scoreBlock = scoresBlock?.getScoreBlock(block++);
        // ResetData reads startBallsCount and writes the zero score into scoreBlock, so it has to
        // come after both are set.
        foreach (var p in playersCtrls.Values)
            p.ResetData();

        PlacePoles(gc, others);
        AdaptiveCamera.AdaptCam(CameraStartPoint, null, 0);
        // Started before the short wait below, so its second counts from here and the throw relay
        // is connected well before the first ball appears.
        StartRoutine(GameStartLater());
        CommonUtil.TutorialTryOnce("OnVsStart", "ARCADE", vsLevel);
        yield return Wait.ForRealSeconds(0.1f);
        VsController.instance?.StartReq(VsType.Match, CommonUtil.isTutorialRunning());
        itemsOpNode?.GetComponent<VsItemsNode>()?.InitWithItemIds(VsArcadeRules.BarItemIds);
        foreach (var p in playersCtrls.Values)
            throws.Hear(p.shooter);
    }

    /// <summary>
    /// A null from JoinOpponent leaves that opponent out, though his number stays taken. The index
    /// and arcadeCtrlr must be set before InitWith, which uses them to build and place the info
    /// box.
    /// </summary>
    void AddOpponent(GameVsController gc, VsPlayerData data, int number)
    {
        if (VsRulesShared.JoinOpponent(gc, playerPrefab!, data, playersCtrls, static p => p.shooter) is not { } p)
            return;
        p.uid = data.Uid;
        p.playerIdx = number;
        p.arcadeCtrlr = this;
        p.InitWith(data);
    }

    /// <summary>The seat offset of a player; a seat past the table takes its last entry.</summary>
    public Vector3 SeatOffset(int playerIdx) => VsRulesShared.SeatOffset(poleOffsetArr, playerIdx);

    /// <summary>
    /// A uid without a joined player gives a null offset.
    /// </summary>
    void PlacePoles(GameVsController? gc, List<VsPlayerData>? others) =>
        VsRulesShared.PlacePoles(gc, others, SeatOffset(0), uid => playersCtrls.TryGetValue(uid, out var p) ? SeatOffset(p.playerIdx) : null);

    IEnumerator GameStartLater()
    {
        yield return Wait.ForRealSeconds(1f);
        Gc?.StartPlay();
        HideStartPanel();
        NextRound();
        // Raised after NextRound, so listeners find roundIdx at 1 unless that call ended the
        // match.
        OnGameBegan?.Invoke();
    }

    // ---- queries ----

    public ControllerVsArcadePlayer? getPlayerCtrl(long uid) => playersCtrls.TryGetValue(uid, out var p) ? p : null;

    public SceneObject? getOpponent()
    {
        foreach (var (uid, p) in playersCtrls)
            if (uid != 0)
                return p.SceneObject;
        return null;
    }

    /// <summary>The player of <paramref name="uid"/> leads the first other player, who has no ball left; false alone.</summary>
    public bool isWin(long uid)
    {
        // An unknown uid has not won. For a known one a lead is not enough: 7 points against 5
        // still gives false while the other holds a ball.
        if (!playersCtrls.TryGetValue(uid, out var me))
            return false;
        foreach (var (id, other) in playersCtrls)
            if (id != uid)
                return me.Score > other.Score && other.BallsCount < 1;
        return false;
    }

    public void MsgUseItem((int itemId, long targetUid) item)
    {
        Log.Info("ControllerVsArcade.MsgUseItem " + item.itemId.ToString(CultureInfo.InvariantCulture) + " to " + item.targetUid.ToString(CultureInfo.InvariantCulture));
        playerMe?.UseItem(item.itemId, item.targetUid);
    }

    // ---- the ball spots ----

    public void NextBallSeq()
    {
        int k = ballSeqPosArr.Count;
        while (CommonUtil.HasNewBallPosition())
            ballSeqPosArr.Add(CommonUtil.ConsumeNewBallPosition());
        CommonUtil.ClearNewBallPositionList();
        for (int j = 0; j < SpotsPerMatch; j++)
            ballSeqPosArr.Add(GenRandomPosForBall(k + j));
    }

    public static Vector3 GenRandomPosForBall(int i) => VsArcadeRules.RandomSpot(i, Rand.Range);

    /// <summary>
    /// Not a pure read: a position queued since the start takes precedence and is used up by the
    /// call that gets it. Otherwise the number is clamped, so with 200 spots number 200 gives entry
    /// 199.
    /// </summary>
    public Vector3 getBallSeqPos(int number)
    {
        if (CommonUtil.HasNewBallPosition())
            return CommonUtil.ConsumeNewBallPosition();
        if (ballSeqPosArr.Count == 0)
            return Vector3.Zero;
        return ballSeqPosArr[Math.Clamp(number, 0, ballSeqPosArr.Count - 1)];
    }

    // ---- rounds ----

    public void BallComplete(long uid, BallResultData result)
    {
        // A player without balls does not hold the round up: SpawnBall returns before clearing his
        // flag, so it stays true from his last ball.
        bool allDone = true;
        foreach (var p in playersCtrls.Values)
            allDone &= p.isBallCompleted;
        if (allDone)
        {
            // Comes before the report, so roundIdx has already moved on: after round 3 of 10 the
            // report is worked out from 4. If this call ended the match, the check below keeps the
            // interim report from being sent.
            NextRound();
            if (Gc is { } g0 && !g0.isGameOver())
                VsController.instance?.InterResultReq(VsArcadeRules.RoundsRemain(maxRound, roundIdx), ResultsForReport());
        }
        UpdatePoleScore(uid);
        int sum = 0;
        foreach (var p in playersCtrls.Values)
            sum += p.Score;
        scoresPk?.UpdateBar(VsArcadeRules.BarShare(playerMe?.Score ?? 0, sum));
        if (getPlayerCtrl(uid) is { } who)
            scoresPk?.UpdateScore(uid, who.Score);
        // Raised last, when scores, poles and the round number are up to date.
        OnShootResult?.Invoke(uid, result);
    }

    public void NextRound()
    {
        var gc = Gc;
        if (gc != null && gc.isGameOver())
            return;
        // With a maxRound of 10, rounds 1 to 10 are played and the eleventh call ends the match.
        if (roundIdx >= maxRound)
        {
            GameOver();
            return;
        }
        // As long as the local player has a ball somebody has one, so the search for a remaining
        // player is needed only here. It also turns him into a spectator by letting the cameras
        // follow those still playing.
        if (playerMe != null && playerMe.BallsCount < 1)
        {
            tipUsedAllBalls?.SetActive(true);
            bool anyLeft = false;
            foreach (var p in playersCtrls.Values)
            {
                if (p.BallsCount < 1)
                    continue;
                anyLeft = true;
                if (p.shooter != null)
                    p.shooter.isCameraFollow = true;
            }
            if (!anyLeft)
            {
                GameOver();
                return;
            }
        }
        roundIdx++;
        // Has to finish for all players before any item plays: PlayItem overwrites
        // beUsedItemThisRound, from which the reset knows which effect to switch off.
        foreach (var p in playersCtrls.Values)
            p.NewRoundResetItem();
        // Adds up over the players so that the items show one at a time. If the first used two and
        // the second one, they start after 0, 1 and 2 animation lengths, and the balls come after
        // 3.
        float delay = 0f;
        foreach (var p in playersCtrls.Values)
            delay += p.NewRoundUseItem(roundIdx, delay);
        StartRoutine(NextRoundLater(delay));
    }

    IEnumerator NextRoundLater(float delay)
    {
        if (delay > 0f)
            yield return Wait.ForSeconds(delay);
        // The clock is zeroed only after the item animations, so they take nothing from the time
        // to throw.
        roundElapsedTime = 0;
        roundStartTime = Gc?.gameTime ?? 0;
        foreach (var p in playersCtrls.Values)
            p.SpawnBall();
        roundTxt?.SetValue(roundIdx.ToString(CultureInfo.InvariantCulture));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsArcade.NextRound startTime {0}", (long)roundStartTime));
    }

    /// <summary>
    /// The round clock, on the fixed step so that a round lasts <see cref="roundTimeLimit"/> seconds of play at
    /// any frame rate; it stands still while paused, out of step with the server or frozen.
    /// </summary>
    protected override void FixedUpdate()
    {
        var gc = Gc;
        if (gc == null || !gc.isSync || gc.isGameOver() || gc.isPaused() || roundIdx < 1)
            return;
        float step = Time.FixedDeltaTime;
        roundElapsedTime += step;
        // With a limit of 9 seconds and 6 elapsed, 3 remain and the dial shows a third.
        double remaining = roundTimeLimit - roundElapsedTime;
        if (remaining > 0)
        {
            if (cdImage != null)
                cdImage.FillAmount = (float)(remaining / roundTimeLimit);
        }
        else
        {
            // Balls already in the air are left to be decided by their own result. The clock then
            // starts over from zero, since the next round has to wait for those.
            foreach (var p in playersCtrls.Values)
                if (p.shooter != null && !p.shooter.isBallThrown)
                    p.RoundOutOfTime();
            roundElapsedTime = 0;
            roundStartTime = gc.gameTime;
        }
        // Only a ball still in the local player's hands ticks: with a limit of 9, from just after
        // 6 seconds until he throws.
        if (remaining < CountdownFromSeconds && playerMe?.shooter is { isBallThrown: false })
        {
            VsRulesShared.Tick(ref ticTimer, step, CountdownTickSeconds, tick);
        }
    }

    // ---- reports and the end ----

    public List<VsPlayerResult> ResultsForReport()
    {
        var rows = new List<VsPlayerResult>(playersCtrls.Count);
        foreach (var (uid, p) in playersCtrls)
            rows.Add(new VsPlayerResult(uid, p.Score, p.numShoot, p.numGoal, p.numRemain));
        return rows;
    }

    public void GameOver()
    {
        VsRulesShared.End(0, ResultsForReport);
        tipUsedAllBalls?.SetActive(false);
    }

    /// <summary>
    /// Unlike GameOver, which passes 0, this passes on the rounds still open, worked out from
    /// maxRound and roundIdx.
    /// </summary>
    public void QuitEarly()
    {
        VsRulesShared.End(VsArcadeRules.RoundsRemain(maxRound, roundIdx), ResultsForReport);
    }

    public int CalExp() => VsArcadeRules.Experience(playerMe?.Score ?? 0);

    public void OnReplacePole(long uid) => VsRulesShared.ShowScoreBoard(uid, getPlayerCtrl(uid)?.Score);

    /// <summary>
    /// Does nothing for a uid that has no player.
    /// </summary>
    public void UpdatePoleScore(long uid)
    {
        if (getPlayerCtrl(uid) is { } p)
            VsRulesShared.ShowPoleScore(uid, p.Score);
    }

    public void ShowStartPanel() => startPanel?.SetActive(true);

    public void HideStartPanel()
    {
        VsRulesShared.HideStartPanel(startPanel);
    }
}
