using System.Globalization;
using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The driver of the versus scenes: the scene state, the match clock kept on the server's timestamp and the freeze
/// while the game-server link is out of step, every player's shooter and hoop, the environment and hoop changes, the
/// ledger of used items, pause, store and aim, and the goal and miss feedback of the local player. The end of the
/// match is in the other half of this class.
/// </summary>
public sealed partial class GameVsController : Component
{
    public enum State { InGame = 0, Paused = 1, Store = 2, Complete = 3, StartUp = 4, ForceQuit = 5 }

    public delegate void SimulateTimeSpanAction(double seconds);
    public delegate void QuitEarlyAction();
    public delegate int CalExpAction();
    public delegate void ReplacePoleAction(long uid);

    public const string MSG_USE_ITEM = "MsgUseItem";

    public static GameVsController? instance;

    public int vsLevel = 1;
    public VsLevelConfig? vsLevelCfg;

    // Scene objects, set by the scene.
    public SceneObject? opNode, canvasNoBlock, emojiDialog, itemsNode, completePanel, pausePanel, iapPanel, shopPanel,
        guideHand, connPanel, otherPlayersInfo, winParticle, sceneObj;
    public Text? tipQuitedGame;
    public GoalEffect? goalEffect;
    public Text? maxHeightTxt;
    public Shooter? shooter;
    public Dunker? dunker;

    public bool isSync = true;
    public int unSyncIdx;
    public int SyncIdxReq;
    public bool _isOrthographic;
    public bool isPlaying;
    public State gameState = State.StartUp;
    public double gameTime;
    public List<VsPlayerData> otherPlayers;
    public readonly Dictionary<long, Shooter> shooters = new();
    public Dictionary<long, Dunker>? dunkers;
    public Shooter? activeShooter;
    public Dunker? activeDunker;
    public readonly Dictionary<long, Dictionary<int, int>> usedItems = new();
    public readonly Dictionary<long, SceneObject> poles = new();
    public int comboGoals;
    public int levelCode;
    public string levelName = "";
    public DateTime beginTime;
    public TimeSpan sessionLength;
    public int showAdDelayMs;
    public int clearBallNum;

    public event SimulateTimeSpanAction? OnSimulateTimeSpan;
    public event QuitEarlyAction? OnQuitEarly;
    public event CalExpAction? OnCalExp;
    public event ReplacePoleAction? OnReplacePole;

    /// <summary>The link as the driver sees it when a test decides it; the connection's own state otherwise.</summary>
    internal Func<bool>? linkProbe;

    // The re-sync request in flight: a drop of its connection loses it, and it is sent again once the link is back.
    ulong syncRequestId;
    bool syncDroppedSince;

    [NonSerialized] bool eventsRegistered;
    [NonSerialized] Ball.GoalAction? goalHandler;
    [NonSerialized] Ball.FailAction? failHandler;
    [NonSerialized] Shooter.AddBallAction? addBallHandler;
    [NonSerialized] Dunker.AddBallAction? dunkerBallHandler;
    [NonSerialized] Shooter? subscribedShooter;
    [NonSerialized] Dunker? subscribedDunker;

    static GameVsController() => Host.OnReset(() => instance = null);

    public GameVsController()
    {
        Log.Info("GameVsController constructor");
        instance = this;
        otherPlayers = VsController.instance?.OtherPlayers ?? new List<VsPlayerData>();
        usedItems[0] = new Dictionary<int, int>();
        foreach (var p in otherPlayers)
            usedItems.TryAdd(p.Uid, new Dictionary<int, int>());
    }

    public int VsLevel => vsLevel;
    public bool IsConnected => isSync;
    public double GameTime => gameTime;
    public Dictionary<long, Shooter> Shooters => shooters;
    public bool isOrthographic() => _isOrthographic;

    protected override void Awake()
    {
        instance = this;
        goalHandler = GoalSelf;
        failHandler = FailSelf;
        addBallHandler = OnBallAdd;
        dunkerBallHandler = OnBallAdd;
        vsLevel = Prefs.GetInt(Const.PREF_VS_LEVEL, 1);
        vsLevelCfg = BSKGameConfig.instance?.getVsLevelCfg(vsLevel);
        gameState = State.StartUp;
        Time.TimeScale = BSKGameConfig.gameTimeScale;
        comboGoals = 0;
        beginTime = DataBridge.DeviceNow();
        gameTime = TimeManager.instance?.Timestamp ?? 0;
        AdController.instance?.HideBanner();
        BindScene();
    }

    // The scene sets its objects after the component is added: what depends on them is done again at start.
    void BindScene()
    {
        // The versus client may wake after this driver was made (a scene's objects wake once it is built).
        if (VsController.instance is { } vs && !ReferenceEquals(vs.OtherPlayers, otherPlayers))
        {
            otherPlayers = vs.OtherPlayers;
            foreach (var p in otherPlayers)
                usedItems.TryAdd(p.Uid, new Dictionary<int, int>());
        }
        if (shooter != null)
            shooters[0] = shooter;
        else if (dunker != null)
            (dunkers ??= new Dictionary<long, Dunker>())[0] = dunker;
        completePanel?.SetActive(false);
        tipQuitedGame?.SceneObject.SetActive(false);
        var net = NetworkManagerC.instance;
        emojiDialog?.SetActive(net != null && net.EmojiSwitch);
        itemsNode?.SetActive(net != null && net.VsItemSwitch);
        SubscribeThrowers();
    }

    void SubscribeThrowers()
    {
        if (!ReferenceEquals(subscribedShooter, shooter))
        {
            if (subscribedShooter != null)
                subscribedShooter._OnAddBall -= addBallHandler;
            if (shooter != null)
                shooter._OnAddBall += addBallHandler;
            subscribedShooter = shooter;
        }
        if (!ReferenceEquals(subscribedDunker, dunker))
        {
            if (subscribedDunker != null)
                subscribedDunker._OnAddBall -= dunkerBallHandler;
            if (dunker != null)
                dunker._OnAddBall += dunkerBallHandler;
            subscribedDunker = dunker;
        }
    }

    protected override void OnEnable() => SubscribeThrowers();

    protected override void OnDisable()
    {
        if (subscribedShooter != null)
            subscribedShooter._OnAddBall -= addBallHandler;
        if (subscribedDunker != null)
            subscribedDunker._OnAddBall -= dunkerBallHandler;
        subscribedShooter = null;
        subscribedDunker = null;
    }

    protected override void Start()
    {
        BindScene();
        if (shooter != null)
            shooter.inverseAim = Prefs.GetInt(Const.PREF_INVERSE_AIM, 0) == 1;
        activeShooter = shooter;
        activeDunker = dunker;
        if (levelCode > 0)
            EventController.instance?.levelStart(levelCode);
        if (vsLevelCfg != null)
            ReplaceEnv(vsLevelCfg.env);
        if (shopPanel != null)
            GameController.Tell(shopPanel, "InitLevel", levelCode);
        var bus = NotificationCenter.getInstance();
        bus.Register("CONN_LOST", NotifyConnLost);
        bus.Register("scene_change_env", NotifyChangeEnv);
        bus.Register("scene_change_pole", NotifyChangePole);
        bus.Register("apply_pole_dress", NotifyApplyPoleDress);
        bus.Register("shop_use", NotifyShopUse);
        eventsRegistered = true;
    }

    protected override void OnDestroy()
    {
        if (eventsRegistered)
        {
            var bus = NotificationCenter.getInstance();
            bus.UnRegister("CONN_LOST", NotifyConnLost);
            bus.UnRegister("scene_change_env", NotifyChangeEnv);
            bus.UnRegister("scene_change_pole", NotifyChangePole);
            bus.UnRegister("apply_pole_dress", NotifyApplyPoleDress);
            bus.UnRegister("shop_use", NotifyShopUse);
            eventsRegistered = false;
        }
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            // A scene left while frozen must not leave the next one frozen.
            Time.TimeScale = BSKGameConfig.gameTimeScale;
        }
    }

    // ---- the clock and the link ----

    bool LinkInStep()
    {
        if (linkProbe != null)
            return linkProbe();
        var net = NetworkManagerC.instance;
        return net != null && net.isSynced() && net.IsLoggedin;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            togglePause();
        ClockStep(LinkInStep());
    }

    void ClockStep(bool netSynced)
    {
        // Every frame: wanted only while chasing a link fault.
        if (Log.Wants(LogLevel.Debug))
            Log.At(LogLevel.Debug, "GameVsController.Update", string.Format(CultureInfo.InvariantCulture, "isSync {0} netSynced {1}", isSync, netSynced));
        if (!netSynced && isSync)
        {
            if (gameState != State.Complete)
                Time.TimeScale = 0f;
            isSync = false;
            unSyncIdx++;
            Log.Info("GameVsController.Update isSync false " + unSyncIdx.ToString(CultureInfo.InvariantCulture));
        }
        else if (!netSynced && syncRequestId != 0)
            syncDroppedSince = gameState != State.ForceQuit;
        else if (netSynced && !isSync)
        {
            if (SyncIdxReq < unSyncIdx)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "GameVsController.Update reconnected SyncIdxReq {0} unSyncIdx {1}", SyncIdxReq, unSyncIdx));
                SyncIdxReq = unSyncIdx;
                Time.TimeScale = BSKGameConfig.gameTimeScale;
                RequestSync();
            }
            else if (syncDroppedSince && NetworkManagerC.instance is { } net && !net.IsPending(syncRequestId))
            {
                syncDroppedSince = false;
                // The request went down with the connection it was written to: its answer will never come.
                Log.Info("GameVsController.Update re-sync lost with its connection, sent again");
                RequestSync();
            }
        }
        connPanel?.SetActive(!isSync && gameState != State.Complete);
        if (!isSync || gameState == State.Paused)
            return;
        gameTime += Time.UnscaledDeltaTime;
        double timestamp = TimeManager.instance?.Timestamp ?? gameTime;
        Simulate(timestamp);
        if (Math.Abs(timestamp - gameTime) > 1.0)
            gameTime = timestamp;
    }

    void RequestSync()
    {
        syncRequestId = 0;
        syncDroppedSince = false;
        if (VsController.instance is { } vs)
            syncRequestId = vs.SyncReq();
    }

    /// <summary>Raises <see cref="OnSimulateTimeSpan"/> when the match clock is 10 s or more behind the server.</summary>
    public void Simulate(double timestamp)
    {
        double lag = timestamp - gameTime;
        if (lag >= 10.0)
            OnSimulateTimeSpan?.Invoke(lag);
    }

    /// <summary>A failed re-sync: the way out is the connection panel's quit button.</summary>
    public void LostConnect()
    {
        if (gameState == State.Complete)
        {
            Log.Info("GameVsController.LostConnect but GameOver");
            return;
        }
        Log.Info("GameVsController.LostConnect");
        gameState = State.ForceQuit;
        if (connPanel != null)
            GameController.Tell(connPanel, "LostConnection", null);
    }

    public void OnResync()
    {
        Log.Info("GameVsController.OnResync");
        isSync = true;
    }

    // ---- states ----

    public bool isGameOver() => gameState == State.Complete;
    public bool isPaused() => gameState == State.Paused;
    public bool isStateInGame() => gameState == State.InGame;

    public void StartPlay()
    {
        gameState = State.InGame;
        isPlaying = true;
        AdaptiveCamera.extraMode = false;
    }

    public void togglePause()
    {
        if (gameState is State.Complete or State.StartUp)
            return;
        bool pause = isPlaying;
        pausePanel?.SetActive(pause);
        Pause(pause);
        SoundController.instance?.playButton();
    }

    /// <summary>The time scale stays: the clock, the rules and the simulated shooters hold by the state.</summary>
    public void Pause(bool pause)
    {
        isPlaying = !pause;
        gameState = pause ? State.Paused : State.InGame;
        opNode?.SetActive(!pause);
        if (pause)
            SoundController.instance?.PauseMusic();
        else
            SoundController.instance?.UnPauseMusic();
    }

    public void SetTutorialPause(bool pause) => gameState = pause ? State.Paused : State.InGame;

    public void toggleShop()
    {
        var sound = SoundController.instance;
        if (gameState == State.InGame)
        {
            gameState = State.Store;
            isPlaying = false;
            if (shopPanel != null)
            {
                shopPanel.SetActive(true);
                GameController.Tell(shopPanel, "InitTypes", new[] { DressType.BALL, DressType.POLE, DressType.DOT });
            }
            sound?.PauseMusic();
            sound?.playButton();
        }
        else if (gameState == State.Store)
        {
            gameState = State.InGame;
            isPlaying = true;
            shopPanel?.SetActive(false);
            sound?.UnPauseMusic();
            sound?.playButton();
        }
    }

    public void ShowIap()
    {
        iapPanel?.SetActive(true);
        EventController.instance?.openIAP("gem", levelName);
        SoundController.instance?.playButton();
    }

    public void switchAim()
    {
        if (shooter != null)
            shooter.inverseAim = !shooter.inverseAim;
    }

    public void switchMaxHeightUI() => maxHeightTxt?.Transform.Parent?.SceneObject.SetActive(AdaptiveCamera.extraMode);

    // ---- queries ----

    public int getComboGoals() => comboGoals;
    public List<VsPlayerData> getOtherPlayers() => otherPlayers;

    public VsPlayerData? getOtherPlayerData(long uid)
    {
        foreach (var p in otherPlayers)
            if (p.Uid == uid)
                return p;
        return null;
    }

    public SceneObject? getPole(long uid) => poles.GetValueOrDefault(uid);

    public SceneObject? getRing() => shooter != null ? shooter.ring : dunker is IRingHolder d ? d.Ring : null;

    public SceneObject? getCurrentBall() =>
        activeShooter != null ? activeShooter.currentBall : activeDunker is IRingHolder d ? d.CurrentBall : null;

    public void AddShooter(long uid, Shooter shooter) => shooters[uid] = shooter;

    public void AddDunker(long uid, Dunker dunker) => (dunkers ??= new Dictionary<long, Dunker>())[uid] = dunker;

    // ---- used items ----

    public void UseItem(long uid, int itemId)
    {
        if (!usedItems.TryGetValue(uid, out var items))
            usedItems[uid] = items = new Dictionary<int, int>();
        items[itemId] = items.GetValueOrDefault(itemId) + 1;
    }

    /// <summary>The item bar's use: the arcade rules on this object take the message.</summary>
    public void UseItem(int itemId, long targetUid) => SendMessage(MSG_USE_ITEM, (itemId, targetUid));

    public int GetUsedItem(long uid, int itemId) => usedItems.TryGetValue(uid, out var m) ? m.GetValueOrDefault(itemId) : 0;

    public Dictionary<int, int>? GetUsedItems(long uid) => usedItems.TryGetValue(uid, out var m) ? m : null;

    // ---- bus handlers ----

    void NotifyConnLost(GenericDictionary e) => NetworkManagerC.instance?.Reconnect();

    void NotifyChangeEnv(GenericDictionary e) => ReplaceEnv(e.GetValueInt("env"));

    void NotifyChangePole(GenericDictionary e)
    {
        int pole = e.GetValueInt("pole");
        ReplacePole(0, pole, Vector3.Zero, DataPoleDressUse.getInstance().getColor(pole));
    }

    void NotifyApplyPoleDress(GenericDictionary e)
    {
        if (e.GetValueInt("type") != (int)PoleDressType.COLOR)
            return;
        long uid = Convert.ToInt64(e.GetValue<object>("uid"), CultureInfo.InvariantCulture);
        if (poles.TryGetValue(uid, out var pole) && pole != null)
            pole.GetComponent<BasketballPole>()?.ChangeColor(e.GetValueInt("id"));
    }

    void NotifyShopUse(GenericDictionary e) => ChangeDress(0, e.GetValueInt("type"), e.GetValueInt("id"));
}
