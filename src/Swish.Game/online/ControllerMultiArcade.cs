using System.Collections;
using System.Globalization;
using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

/// <summary>
/// The rules of the online arcade match, on the match manager's object beside <see cref="ControllerMulti"/>:
/// rounds of one ball per player at one shared spot (shifted by each seat's offset), on the host's clock. The host
/// spawns the seats, advances the rounds, draws the spot and times the rounds out; every peer shows the round,
/// the countdown and the score bar, and reports to the game server through the versus client.
/// </summary>
public sealed partial class ControllerMultiArcade : NetBehaviour
{
    public delegate void GameBeganAction();
    public delegate void ShootThrownAction(long uid);
    public delegate void ShootResultAction(long uid, BallResultData result);

    public const float CountdownTickSeconds = 0.6f;
    public const float CountdownFromSeconds = 3f;
    static readonly Vector3 CameraStartPoint = new(20f, 0f, 0f);

    static readonly NetLayout L = new(typeof(ControllerMultiArcade));
    static readonly NetField _newBallPos = L.Vector(nameof(newBallPos));
    static readonly NetField _roundIdx = L.Int(nameof(roundIdx), -1, b => ((ControllerMultiArcade)b).OnRoundIdxChanged());
    static readonly NetField _roundIdxOutOfTime = L.Int(nameof(roundIdxOutOfTime), -1, b => ((ControllerMultiArcade)b).OnRoundIdxOutOfTimeChanged());
    static readonly NetField _roundStartTime = L.Double(nameof(roundStartTime));
    static readonly NetField _roundElapsedTime = L.Double(nameof(roundElapsedTime));

    public static ControllerMultiArcade? instance;

    static ControllerMultiArcade() => Host.OnReset(() => instance = null);

    protected override NetLayout Layout => L;

    // ---- settings (scene data may override) ----
    public float roundTimeLimit = 9f;
    public int maxRound = 60;
    public int startBallsCount = 3;
    public int bonusRingClearCombo = 3;
    public int bonusRingThrowsLimit = 1;
    public int bonusAimCombo = 5;
    public int bonusAimMinShootNum = 10;
    public int bonusAimThrowsLimit = 1;
    public List<Vector3> poleOffsetArr = new();

    /// <summary>The seat template; none takes the room launcher's.</summary>
    public NetObject? playerPrefab;

    /// <summary>
    /// The time-out index the host starts from. A round times out only when the index changes to it, so a start
    /// equal to a round's index would leave that round without a time-out: −1 lets round 0 time out too.
    /// </summary>
    public int initialRoundIdxOutOfTime = -1;

    // ---- HUD, found by path when not given ----
    public Image? cdImage;
    public VsScoresPk? scoresPk;
    public SceneObject? tipUsedAllBalls;
    public Text? roundTxt, maxRoundTxt;

    /// <summary>The versus client's reports; stood in for by tests.</summary>
    public IArcadeReports reports = VsControllerReports.Instance;

    // ---- local state ----
    public int itemNumLimit;
    public float ticTimer;
    public ControllerMultiArcadePlayer? playerMe;

    /// <summary>The players of this match by uid, in registration order.</summary>
    public readonly Dictionary<long, ControllerMultiArcadePlayer> playersCtrls = new();

    public event GameBeganAction? OnGameBegan;
    public event ShootThrownAction? OnShootThrown;
    public event ShootResultAction? OnShootResult;

    public int ItemNumLimit => itemNumLimit;

    [NonSerialized] AudioSource? tick;
    [NonSerialized] ControllerMulti? manager;
    [NonSerialized] GameMultiLocal? subscribed;

    // ---- networked properties ----

    public Vector3 newBallPos { get => GetVector(_newBallPos); set => SetVector(_newBallPos, value); }
    public int roundIdx { get => GetInt(_roundIdx); set => SetInt(_roundIdx, value); }
    public int roundIdxOutOfTime { get => GetInt(_roundIdxOutOfTime); set => SetInt(_roundIdxOutOfTime, value); }
    public double roundStartTime { get => GetDouble(_roundStartTime); set => SetDouble(_roundStartTime, value); }
    public double roundElapsedTime { get => GetDouble(_roundElapsedTime); set => SetDouble(_roundElapsedTime, value); }

    /// <summary>The match manager this component sits beside.</summary>
    public ControllerMulti? Manager => manager != null ? manager : ControllerMulti.instance;

    // ---- life cycle ----

    protected override void Awake()
    {
        // Tests and the hoop find the rules before any spawn; the spawn claims the place again.
        instance = this;
        UseShortMatch(CustomConfig.arcadeRounds);
        ControllerMulti.NameSeatLayers();
        manager = GetComponent<ControllerMulti>();
        tick = GetComponent<AudioSource>();
        FindHud();
    }

    /// <summary>The HUD by its paths, where the scene did not give it; asked again as play begins, in case the HUD came later.</summary>
    void FindHud()
    {
        cdImage ??= SceneObject.Find("Hud/VsCd/cd")?.GetComponent<Image>();
        scoresPk ??= SceneObject.Find("Hud/VsScoresPk")?.GetComponent<VsScoresPk>();
        if (tipUsedAllBalls == null && SceneObject.Find("Hud/tipOutofBalls") is { } tip)
        {
            tipUsedAllBalls = tip;
            tip.SetActive(false);
        }
        roundTxt ??= SceneObject.Find("Hud/VsRound/Text")?.GetComponent<Text>();
        maxRoundTxt ??= SceneObject.Find("Hud/VsRound/TextMax")?.GetComponent<Text>();
        maxRoundTxt?.SetValue("/" + maxRound.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnEnable()
    {
        subscribed = GameMultiLocal.instance;
        if (subscribed != null)
            subscribed.OnQuitEarly += QuitEarly;
    }

    protected override void OnDisable()
    {
        if (subscribed != null)
            subscribed.OnQuitEarly -= QuitEarly;
        subscribed = null;
    }

    public override void Spawned()
    {
        Log.Info("ControllerMultiArcade.Spawned");
        instance = this;
        ForgetMatch();
        if (HasStateAuthority)
        {
            roundIdxOutOfTime = initialRoundIdxOutOfTime;
            TrySpawnSeats();
        }
        AdaptiveCamera.AdaptCam(CameraStartPoint, null, 0);
        // Started from the spawn, not from Start: the room's pool may hand out this object again for the next match.
        StartRoutine(StartGame());
    }

    public override void Despawned(RoomRunner runner, bool hasState)
    {
        ForgetMatch();
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>The registry and the host's and client's progress belong to one match.</summary>
    void ForgetMatch()
    {
        playersCtrls.Clear();
        playerMe = null;
        ticTimer = 0f;
        seatsSpawned = false;
        seatWaitFrom = -1;
        clientRound = -1;
    }

    // Handlers are bound where they are used: a spawned copy shares its template's fields until its own code runs.
    protected override void OnDestroy()
    {
        foreach (var p in playersCtrls.Values)
            if (p.shooter != null)
            {
                p.shooter._OnAddBall -= OnBallAdd;
                p.shooter._OnThrowBall -= OnBallThrow;
            }
        playersCtrls.Clear();
        playerMe = null;
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    IEnumerator StartGame()
    {
        var m = Manager;
        if (HasStateAuthority)
        {
            roundIdx = -1;
            roundStartTime = m?.gameTime ?? 0;
            roundElapsedTime = 0;
        }
        itemNumLimit = VsArcadeRules.ItemLimit(m?.vsLevel ?? 1);
        reports.StartReq(VsType.Friend, false);
        yield return Wait.ForRealSeconds(1f);
        yield return Wait.ForRealSeconds(1f);
        FindHud();
        m = Manager;
        if (HasStateAuthority && m is { IsSpawned: true })
            m.StartPlay();
        else if (m != null)
            m.isPlaying = true;
        AdaptiveCamera.extraMode = false;
        // A client's rounds come with the host's round index (see OnRoundIdxChanged).
        if (HasStateAuthority)
            NextRound();
        OnGameBegan?.Invoke();
    }

    // ---- the registry ----

    /// <summary>The player registered for <paramref name="uid"/>; an unknown uid is an error of the caller.</summary>
    public ControllerMultiArcadePlayer getPlayerCtrl(long uid) =>
        playersCtrls.TryGetValue(uid, out var p) ? p : throw new KeyNotFoundException("no player " + uid.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Registers <paramref name="player"/> under <paramref name="uid"/> with the rules of his own room (the match's
    /// rules where he has none); the second player to register closes the loading panel.
    /// </summary>
    public static void SetPlayerCtrl(long uid, ControllerMultiArcadePlayer player)
    {
        var rules = RulesOf(player);
        if (rules == null)
        {
            Log.Warning("ControllerMultiArcade.SetPlayerCtrl no match for " + uid.ToString(CultureInfo.InvariantCulture));
            return;
        }
        rules.playersCtrls[uid] = player;
        if (rules.playersCtrls.Count >= 2)
            GameMultiLocal.instance?.closeLoadingPanel();
        if (player.isMe())
            rules.playerMe = player;
    }

    // Several rooms share one process in tests: a seat belongs to the rules that travel in its own room.
    internal static ControllerMultiArcade? RulesOf(ControllerMultiArcadePlayer player)
    {
        if (player.GetComponent<NetObject>()?.Runner is { } runner)
            foreach (var o in runner.Objects)
                if (o.GetComponent<ControllerMultiArcade>() is { } rules)
                    return rules;
        return instance;
    }

    // ---- per frame and per tick ----

    /// <summary>The countdown and its tick, on every peer from the host's round clock.</summary>
    protected override void Update()
    {
        if (!IsSpawned || Manager is not { IsSpawned: true } m || m.gameState == ControllerMulti.State.Complete || roundIdx < 0)
            return;
        float remaining = (float)(roundTimeLimit - roundElapsedTime);
        if (remaining > 0f && cdImage != null)
            cdImage.FillAmount = remaining / roundTimeLimit;
        if (remaining < CountdownFromSeconds)
        {
            ticTimer += Time.DeltaTime;
            if (ticTimer > CountdownTickSeconds)
            {
                tick?.Play();
                ticTimer = 0f;
            }
        }
    }

    /// <summary>The host's round clock: a tick's length a tick (real time, so it runs at time scale 0), the end of a round when everyone with balls is done, the time-out.</summary>
    public override void OnTick()
    {
        if (Manager is { IsSpawned: true } m && m.gameState == ControllerMulti.State.Complete)
        {
            if (Log.Wants(LogLevel.Debug))
                Log.At(LogLevel.Debug, "ControllerMultiArcade.FixedUpdateNetwork", "GameOver");
            return;
        }
        if (!HasStateAuthority)
            return;
        TrySpawnSeats();
        if (roundIdx < 0)
            return;
        roundElapsedTime += RoomRunner.TickSeconds;
        if (AllCompleted())
        {
            Log.Info("ControllerMultiArcade.FixedUpdateNetwork allCompleted");
            NextRound();
            return;
        }
        float remaining = (float)(roundTimeLimit - roundElapsedTime);
        if (Log.Wants(LogLevel.Debug))
            Log.At(LogLevel.Debug, "ControllerMultiArcade.FixedUpdateNetwork", $"roundTimeLimit {remaining}={roundTimeLimit}-{roundElapsedTime}");
        if (remaining <= 0f)
            roundIdxOutOfTime = roundIdx;
    }

    /// <summary>Every registered player with balls has finished his ball; nobody registered yet is not an end.</summary>
    bool AllCompleted()
    {
        if (playersCtrls.Count == 0)
            return false;
        bool all = true;
        bool debug = Log.Wants(LogLevel.Debug);
        foreach (var p in playersCtrls.Values)
        {
            if (debug)
                Log.At(LogLevel.Debug, "ControllerMultiArcade.FixedUpdateNetwork", $"check player {p.uid}");
            if (p.currentBallsCount > 0)
                all &= p.isBallCompleted;
        }
        return all;
    }

    // ---- change callbacks ----

    void OnRoundIdxChanged()
    {
        int idx = roundIdx;
        Log.Info("ControllerMultiArcade.OnRoundIdxChanged " + idx.ToString(CultureInfo.InvariantCulture));
        roundTxt?.SetValue(Math.Max(idx, 0).ToString(CultureInfo.InvariantCulture));
        ticTimer = 0f;
        if (!HasStateAuthority && idx > clientRound)
            ClientRoundBegan(idx);
    }

    void OnRoundIdxOutOfTimeChanged()
    {
        Log.Info("ControllerMultiArcade.OnRoundIdxOutOfTimeChanged " + roundIdxOutOfTime.ToString(CultureInfo.InvariantCulture));
        foreach (var p in playersCtrls.Values)
            if (p.shooter is not { IsSpawned: true, isBallThrown: true })
                p.RoundOutOfTime();
    }

    // ---- messages and small hooks ----

    public void MsgUseItem((int itemId, long targetUid) item) =>
        Log.Info("ControllerMultiArcade.MsgUseItem " + item.itemId.ToString(CultureInfo.InvariantCulture) + " to " + item.targetUid.ToString(CultureInfo.InvariantCulture));

    public void SetScoreSelf(int score) { }

    /// <summary>Raises <see cref="OnShootResult"/>: each player's component reports its balls here.</summary>
    public void BallComplete(long uid, BallResultData result) => OnShootResult?.Invoke(uid, result);

    public void OnBallThrow(long uid) => OnShootThrown?.Invoke(uid);

    public void OnBallAdd(long uid, SceneObject ball) { }

    /// <summary>The shared spot of round <paramref name="i"/>, before a seat's offset.</summary>
    public static Vector3 GenRandomPosForBall(int i) => VsArcadeRules.RandomSpot(i, Rand.Range);

    public Vector3 getBallSeqPos(int number) => newBallPos;

    /// <summary>The local player leads the first other player, who has no ball left; false without another player.</summary>
    public bool isWin(long uid)
    {
        if (!playersCtrls.TryGetValue(uid, out var me))
            return false;
        foreach (var (id, other) in playersCtrls)
            if (id != uid)
                return me.score > other.score && other.currentBallsCount < 1;
        return false;
    }

    /// <summary>The score bar: the local player's share of all points (0.5 while nobody scored), then the player's own score.</summary>
    public void UpdateScoreUI(long uid)
    {
        int sum = 0;
        foreach (var p in playersCtrls.Values)
            sum += p.score;
        scoresPk?.UpdateBar(VsArcadeRules.BarShare(playerMe?.score ?? 0, sum));
        // Called from a score's change callback: a seat not registered here yet must not break the room's tick.
        if (playersCtrls.TryGetValue(uid, out var who))
            scoresPk?.UpdateScore(uid, who.score);
        else
            Log.Warning("ControllerMultiArcade.UpdateScoreUI no player " + uid.ToString(CultureInfo.InvariantCulture));
    }
}
