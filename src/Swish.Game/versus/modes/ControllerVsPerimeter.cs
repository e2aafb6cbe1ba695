/*
 * Runs the turn-taking of a versus shooting match round one hoop. Start builds the spot list, the
 * players and a shuffled turn order, and a second later NextPlayer opens the first turn.
 * NextPlayer hands the turn to the next uid; NextBall spawns a ball and restarts its clock, which
 * FixedUpdate watches. The player object reports each decided ball to BallComplete, which picks
 * another ball, the next turn or the end. The turn order in playerTurns holds uids that are looked
 * up in playersCtrls, so both must be filled before the first NextPlayer call.
 */
using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The rules of the versus perimeter match: the local player and his opponent take turns along the same spots
/// round one hoop. A goal moves the shooter on and keeps the turn, a clean goal adds a ball, a miss costs one;
/// each ball has <see cref="roundTimeLimit"/> seconds of match clock. The match ends when a player has passed
/// every spot and the round is complete, or after <see cref="maxRound"/> rounds.
/// </summary>
public sealed class ControllerVsPerimeter : Component
{
    public delegate void GameBeganAction();
    public delegate void ShootThrownAction(long uid);
    public delegate void ShootResultAction(long uid, BallResultData result);

    public const string WaitText = "Wait For Other Players to Finish This Round";
    public const string FinishedText = " Has Finished All Balls";
    public const string YourTurn = "Your Turn";
    public const string OpponentTurn = "'s Turn";
    public const float BannerSeconds = 2f;
    public const float MatchPointSeconds = 3f;
    public const float CountdownTickSeconds = 0.6f;
    public const float CountdownFromSeconds = 3f;
    /// <summary>More than the clock moves in one frame: the driver's own step to the server's time.</summary>
    public const double ClockJumpSeconds = 1.0;
    /// <summary>The mode is played one against one.</summary>
    public const int MaxPlayers = 2;
    static readonly Vector3 CameraStartPoint = new(20f, 0f, 0f);

    /// <summary>
    /// Player objects fall back on this when their own perimeterCtrlr is null. The constructor and
    /// Awake both set it; the host's reset and OnDestroy clear it.
    /// </summary>
    public static ControllerVsPerimeter? instance;

    // ---- scene settings ----
    public int startBallsCount = 100;
    public int bonusRingClearCombo = 3;
    public int bonusAimCombo = 5;
    public int bonusAimMinShootNum = 10;
    public int bonusRingThrowsLimit = 1;
    public int bonusAimThrowsLimit = 1;
    /// <summary>
    /// Counted in full passes of the turn order. roundIdx starts at zero, so 36 allows indexes 0 to
    /// 35, and the match ends when NextPlayer steps it to 36.
    /// </summary>
    public int maxRound = 36;
    public float roundTimeLimit = 8f;
    public int[] vsItemIds = [];
    public SceneObject? startPanel, nextPlayerHint, matchPointHint, tipMyTurn, tipOpTurn, otherPlayersInfo;
    public Text? roundTxt, maxRoundTxt, hintTxt;
    public VsScoresBlock? scoresBlock;
    public ControllerVsPerimeterPlayer? playerMe;
    public SceneObject? playerPrefab;
    public Image? cdImage;

    // ---- match state ----
    public readonly List<long> playerTurns = new();
    /// <summary>
    /// Keyed by uid, with the local player at 0. Reports and score blocks walk this map, while
    /// turns follow playerTurns.
    /// </summary>
    public readonly Dictionary<long, ControllerVsPerimeterPlayer> playersCtrls = new();
    /// <summary>
    /// This and currentPlayerIdx start one before the first, so the opening NextPlayer call steps
    /// them to round 0 and turn 0.
    /// </summary>
    public int roundIdx = -1;
    public int currentPlayerIdx = -1;
    public int playerNum = MaxPlayers;
    /// <summary>
    /// Seconds on the driver's gameTime, not on the local frame clock. ResetTimer sets both for
    /// each ball and FollowClockJump shifts both by the same amount.
    /// </summary>
    public double roundStartTime, roundEndTime;
    /// <summary>
    /// NaN means no reading yet, so the first reading can't be taken for a jump.
    /// </summary>
    [NonSerialized] double clockSeen = double.NaN;
    public float ticTimer;
    /// <summary>
    /// Latches once a deadline has been handled, so later fixed steps don't call RoundOutOfTime
    /// again for the same ball; ResetTimer clears it.
    /// </summary>
    public bool timeUp;
    public ControllerVsPerimeterPlayer? currentPlayer;
    public int[] ballSeqPosIdxArr = VsPerimeterRules.ballSeqPosIdxArr_1;
    /// <summary>The spot table scaled for this match's level.</summary>
    public float[,] ballSeqPosArr = VsPerimeterRules.ScaledSpots(1);

    public event GameBeganAction? OnGameBegan;
    public event ShootThrownAction? OnShootThrown;
    public event ShootResultAction? OnShootResult;

    public int ballSeqNum => ballSeqPosIdxArr.Length;
    public int ItemNumLimit => 0;

    [NonSerialized] VsDriverHook? driverHook;
    [NonSerialized] AudioSource? tick;
    [NonSerialized] readonly VsThrowRelay throws;

    static ControllerVsPerimeter() => Host.OnReset(() => instance = null);

    public ControllerVsPerimeter()
    {
        instance = this;
        // The lambda reads OnShootThrown when a throw comes in, so handlers added after
        // construction are called too.
        throws = new VsThrowRelay(uid => OnShootThrown?.Invoke(uid));
    }

    static GameVsController? Gc => GameVsController.instance;

    protected override void Awake()
    {
        instance = this;
        tipMyTurn?.SetActive(false);
        tipOpTurn?.SetActive(false);
        matchPointHint?.SetActive(false);
        hintTxt?.SceneObject.SetActive(false);
        tick = GetComponent<AudioSource>();
    }

    /// <summary>
    /// The hook is made on the first enable and kept, so disabling and enabling again reuses the
    /// same one.
    /// </summary>
    protected override void OnEnable() => (driverHook ??= new VsDriverHook(OnReplacePole, QuitEarly, CalExp)).Listen(Gc);

    protected override void OnDisable() => driverHook?.Stop();

    protected override void OnDestroy()
    {
        throws.Stop();
        // Clears the field only if it still points here, so a newer controller that has already
        // taken it stays registered.
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void Start()
    {
        var gc = Gc;
        int vsLevel = gc?.vsLevel ?? 1;
        maxRoundTxt?.SetValue("/" + maxRound.ToString(CultureInfo.InvariantCulture));
        // The list and the scaled table must come from the same level and be ready before
        // ResetData below, which reads the aim dots of the first spot.
        ballSeqPosIdxArr = VsPerimeterRules.SpotList(vsLevel);
        ballSeqPosArr = VsPerimeterRules.ScaledSpots(vsLevel);
        ResetTimer();

        if (playerMe != null)
        {
            playersCtrls[0] = playerMe;
            playerMe.uid = 0;
            playerMe.playerIdx = 0;
            playerMe.perimeterCtrlr = this;
            playerMe.infoUi?.InitMe();
            // The local player is driven by hand, so an AI agent found on his object is removed.
            if (playerMe.GetComponent<AIAgentPerimeter>() is { } own)
                Destroy(own);
            playerTurns.Add(0);
        }
        var others = gc?.otherPlayers;
        if (others != null && playerPrefab != null)
            for (int i = 0; i < others.Count; i++)
            {
                // The count includes the local player, so with him present only the first opponent
                // who joins gets a place and the rest are logged and skipped.
                if (playersCtrls.Count >= MaxPlayers)
                {
                    Log.Info("ControllerVsPerimeter.Start plays one opponent, skips uid " + others[i].Uid.ToString(CultureInfo.InvariantCulture));
                    continue;
                }
                AddOpponent(gc!, others[i], i + 1);
            }
        var order = CommonUtil.shuffle(playerTurns);
        playerTurns.Clear();
        playerTurns.AddRange(order);
        // Taken from those who really joined. If no opponent does, it is 1 and the local player
        // gets turn after turn alone.
        playerNum = Math.Min(playerTurns.Count, MaxPlayers);

        scoresBlock?.InitNum(playersCtrls.Count);
        int block = 0;
        // Blocks are dealt in the map's order, not in the shuffled turn order.
        foreach (var p in playersCtrls.Values)
            p.scoreBlock = scoresBlock?.getScoreBlock(block++);
        // Runs after the blocks are dealt, because ResetData writes the starting score into them.
        foreach (var p in playersCtrls.Values)
            p.ResetData();

        PlacePoles(gc);
        AdaptiveCamera.AdaptCam(CameraStartPoint, null, 0);
        StartRoutine(GameStartLater());
        VsController.instance?.StartReq(VsType.Match, false);
        foreach (var p in playersCtrls.Values)
            throws.Hear(p.shooter);
    }

    void AddOpponent(GameVsController gc, VsPlayerData data, int number)
    {
        // An opponent who can't be joined gets no entry in playerTurns, so the turn order doesn't
        // wait for him.
        if (VsRulesShared.JoinOpponent(gc, playerPrefab!, data, playersCtrls, static p => p.shooter) is not { } p)
            return;
        p.uid = data.Uid;
        p.playerIdx = number;
        // Set before InitWith, which reaches the match through this field to find the parent for
        // the info box and uses playerIdx when making it.
        p.perimeterCtrlr = this;
        p.InitWith(data);
        playerTurns.Add(data.Uid);
    }

    void PlacePoles(GameVsController? gc)
    {
        if (gc == null)
            return;
        VsRulesShared.PlaceMyPole(gc, Vector3.Zero);
        // The poles share the origin with the local player's; NextPlayer shows the current
        // shooter's and hides the others.
        foreach (var (uid, p) in playersCtrls)
            if (uid != 0 && p.PlayerData is { } data)
                gc.ReplacePole(uid, data.poleId, Vector3.Zero, data.poleColor);
    }

    IEnumerator GameStartLater()
    {
        // Real seconds, so the wait doesn't depend on the match clock, which is only started by
        // StartPlay after it.
        yield return Wait.ForRealSeconds(1f);
        Gc?.StartPlay();
        HideStartPanel();
        NextPlayer();
        // Raised after NextPlayer, so handlers find the first turn already set up.
        OnGameBegan?.Invoke();
    }

    // ---- queries ----

    public ControllerVsPerimeterPlayer? getPlayerCtrl(long uid) => playersCtrls.TryGetValue(uid, out var p) ? p : null;

    /// <summary>
    /// Turns a spot number into a table row. Numbers outside the list take its nearest end, so the
    /// index one past the last spot, reached after the final goal, still gives a row. The list must
    /// hold at least one entry, or Math.Clamp throws.
    /// </summary>
    int Row(int i) => ballSeqPosIdxArr[Math.Clamp(i, 0, ballSeqNum - 1)];

    /// <summary>The ball's place at spot <paramref name="i"/>, a new height each call; the hoop stands at the origin.</summary>
    public Vector3 BallSeqPos(int i)
    {
        int r = Row(i);
        float y = Rand.Range(VsPerimeterRules.MinBallHeight, VsPerimeterRules.MaxBallHeight);
        // Table columns 0 and 1 become x and z, so an entry of (2, -1) lies two spacings along x
        // and one back along z.
        return new Vector3(VsPerimeterRules.SpotSpacing * ballSeqPosArr[r, 0], y, VsPerimeterRules.SpotSpacing * ballSeqPosArr[r, 1]);
    }

    public Vector2 getBallSeqPos(int i)
    {
        int r = Row(i);
        return new Vector2(ballSeqPosArr[r, 0], ballSeqPosArr[r, 1]);
    }

    /// <summary>The dots of table row <paramref name="i"/> itself, not of the list's entry; out of range reads the last spot's row.</summary>
    public float getBallAimDotNum(int i)
    {
        if (i < 0 || i >= ballSeqNum)
            i = ballSeqNum - 1;
        return ballSeqPosArr[i, 2];
    }

    // ---- turns ----

    public void NextPlayer()
    {
        var gc = Gc;
        if (gc != null && gc.isGameOver())
            return;
        // Also keeps the remainder below from dividing by zero.
        if (playerNum < 1)
            return;
        // With two players the index runs 0, 1, 0, 1, and each return to 0 opens a new round; with
        // one player each call does.
        currentPlayerIdx = (currentPlayerIdx + 1) % playerNum;
        if (currentPlayerIdx == 0)
        {
            roundIdx++;
            hintTxt?.SceneObject.SetActive(false);
        }
        if (roundIdx >= maxRound)
        {
            GameOver();
            return;
        }
        roundTxt?.SetValue((roundIdx + 1).ToString(CultureInfo.InvariantCulture));
        currentPlayer = getPlayerCtrl(playerTurns[currentPlayerIdx]);
        if (currentPlayer == null)
            return;
        // Must come before NextBall: it gives the turn its ball, and SpawnBall does nothing while
        // the count is zero.
        currentPlayer.InitTurn();
        NextBall();

        foreach (var uid in playerTurns)
        {
            bool current = uid == currentPlayer.uid;
            gc?.getPole(uid)?.SetActive(current);
            // Undoes the growth that InitTurn gave this player's court map on his own turn.
            if (!current)
                getPlayerCtrl(uid)?.ScaleCourt(1f);
        }
        if (AdaptiveCamera.instance is { } cam)
            cam.shooter = currentPlayer.shooter;

        string title = currentPlayer.isMe ? YourTurn : (currentPlayer.PlayerData?.nickname ?? "") + OpponentTurn;
        if (!currentPlayer.isMe)
            tipOpTurn?.GetComponentInChildren<Text>()?.SetValue(title);
        if (nextPlayerHint?.GetComponent<NextPlayerHint>() is { } banner)
        {
            banner.SetTitleText(title);
            banner.Show();
            banner.Hide(BannerSeconds);
        }
        tipMyTurn?.SetActive(currentPlayer.isMe);
        tipOpTurn?.SetActive(!currentPlayer.isMe);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsPerimeter.NextPlayer startTime {0} endTime {1}", (long)roundStartTime, (long)roundEndTime));
    }

    public void NextBall()
    {
        if (currentPlayer == null)
            return;
        currentPlayer.SpawnBall();
        // Shown again if the player misses at the last spot but has a ball left to retry it.
        if (currentPlayer.isTheLastBall)
            StartRoutine(MatchPointHint());
        if (currentPlayer.isMe)
            StartRoutine(ShotGuide());
        // Each ball gets the full limit, whether it opens a turn or follows another ball.
        ResetTimer();
    }

    IEnumerator MatchPointHint()
    {
        if (matchPointHint == null)
            yield break;
        matchPointHint.SetActive(true);
        yield return Wait.ForRealSeconds(MatchPointSeconds);
        matchPointHint.SetActive(false);
    }

    /// <summary>Shows the local player the drag for his ball, up to three times, until he touches it.</summary>
    IEnumerator ShotGuide()
    {
        yield return Wait.ForRealSeconds(1f);
        if (currentPlayer == null || !currentPlayer.isMe || currentPlayer.shooter is not { } shooter)
            yield break;
        // Remembered so that the loop can tell when this ball has been replaced and stop, rather
        // than guide a later one; that ball starts its own guide.
        var ball = shooter.currentBall;
        for (int i = 0; i < 3; i++)
        {
            // With the first second above, the hand is due about 2, 7 and 12 seconds after the
            // spawn.
            yield return Wait.ForRealSeconds(1f);
            if (shooter.isBallThrown || ball == null || !ReferenceEquals(ball, shooter.currentBall))
                yield break;
            var ring = shooter.ring?.Transform.Position ?? Vector3.Zero;
            CommonUtil.ShowGuideHand(Gc?.guideHand, shooter, ball.Transform.Position, ring);
            yield return Wait.ForRealSeconds(4f);
        }
    }

    public void ResetTimer()
    {
        double now = Gc?.gameTime ?? 0;
        timeUp = false;
        roundStartTime = now;
        roundEndTime = now + roundTimeLimit;
        // Recorded here too, so a clock change already included in the new deadline isn't added a
        // second time.
        clockSeen = now;
    }

    /// <summary>
    /// The match clock jumps when the server's time first arrives or is taken up again after a fault; the ball
    /// keeps the time it had left instead of losing it, or gaining it, in the jump.
    /// </summary>
    void FollowClockJump(double now)
    {
        // Both ends move with the jump. Say the ball ends at 18, the last reading was 12 and the
        // clock now says 112: the end becomes 118 and 6 seconds are left, as before. Steps of up
        // to one second count as normal running time.
        if (!double.IsNaN(clockSeen) && Math.Abs(now - clockSeen) > ClockJumpSeconds)
        {
            roundStartTime += now - clockSeen;
            roundEndTime += now - clockSeen;
        }
        clockSeen = now;
    }

    /// <summary>A player's ball is decided; the uid is not consulted, the turn's shooter is.</summary>
    public void BallComplete(long uid, bool goal)
    {
        // Called by the player after his ball count, score and spot index are updated; the choices
        // below rely on those new values.
        var p = currentPlayer;
        if (p == null)
            return;
        // The shooter keeps the turn. After a miss with a ball left his spot index hasn't moved,
        // so NextBall places the ball at the same spot again.
        if (goal || p.BallsCount > 0)
        {
            if (p.BallSeqIdx < ballSeqNum)
            {
                NextBall();
                // The interim report goes out only while the same turn carries on, and not if the
                // match has ended.
                if (Gc is not { } g || !g.isGameOver())
                    VsController.instance?.InterResultReq(VsPerimeterRules.RoundsRemain(maxRound, roundIdx), ResultsForReport());
            }
            else if (currentPlayerIdx < playerNum - 1)
            {
                // He has passed every spot, but players later in the order still get their turn in
                // this round.
                ShowHint(WaitText);
                NextPlayer();
            }
            else
                GameOver();
            return;
        }
        // The shooter is out of balls. If someone earlier in the order has already passed every
        // spot, this was the reply to it: with turn 0 finished and turn 1 missing, the match ends.
        // The first in the order has nobody before him, so his miss just passes the turn.
        for (int i = 0; i < currentPlayerIdx; i++)
        {
            var before = getPlayerCtrl(playerTurns[i]);
            if (before == null || !before.hasFinished)
                continue;
            ShowHint((before.isMe ? "You" : before.PlayerData?.nickname ?? "") + FinishedText);
            GameOver();
            return;
        }
        NextPlayer();
    }

    /// <summary>Raised by a player once the rules have handled his decided ball.</summary>
    public void ShootResult(long uid, BallResultData result) => OnShootResult?.Invoke(uid, result);

    void ShowHint(string text)
    {
        if (hintTxt == null)
            return;
        hintTxt.SetValue(text);
        hintTxt.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The ball clock on the fixed step, read from the match clock, which stands still while the link is down
    /// or the match is paused, so no deadline passes then.
    /// </summary>
    protected override void FixedUpdate()
    {
        var gc = Gc;
        // Without sync neither the deadline nor the countdown is looked at; the first step after
        // it returns goes through FollowClockJump before the deadline is read.
        if (gc == null || !gc.isSync || gc.isGameOver() || currentPlayer == null)
            return;
        FollowClockJump(gc.gameTime);
        double remaining = roundEndTime - gc.gameTime;
        if (remaining > 0)
        {
            // The share of time left: 6 of 8 seconds fills 0.75 of the image.
            if (cdImage != null)
                cdImage.FillAmount = (float)(remaining / roundTimeLimit);
        }
        else if (!timeUp)
        {
            timeUp = true;
            // A ball already in the air is left alone and its own result decides it; only one
            // still in hand is timed out.
            if (currentPlayer.shooter is { isBallThrown: false })
                currentPlayer.RoundOutOfTime();
        }
        if (remaining < CountdownFromSeconds && playerMe?.shooter is { isBallThrown: false })
        {
            VsRulesShared.Tick(ref ticTimer, Time.FixedDeltaTime, CountdownTickSeconds, tick);
        }
    }

    // ---- reports and the end ----

    public List<VsPlayerResult> ResultsForReport()
    {
        var rows = new List<VsPlayerResult>(playersCtrls.Count);
        foreach (var (uid, p) in playersCtrls)
            rows.Add(new VsPlayerResult(uid, p.Score, p.numShoot, p.numGoal, ballSeqNum - p.BallSeqIdx));
        return rows;
    }

    public void GameOver()
    {
        // Reports no rounds remaining, where QuitEarly passes on how many are left.
        VsRulesShared.End(0, ResultsForReport);
    }

    public void QuitEarly()
    {
        VsRulesShared.End(VsPerimeterRules.RoundsRemain(maxRound, roundIdx), ResultsForReport);
    }

    public int CalExp() => playerMe?.Score ?? 0;

    public void OnReplacePole(long uid) => VsRulesShared.ShowNameBoard(uid);

    public void HideStartPanel()
    {
        VsRulesShared.HideStartPanel(startPanel);
    }
}
