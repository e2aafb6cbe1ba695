using network;
using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

/// <summary>
/// The online match's manager, spawned by the host and present on every peer: the match state all peers share
/// (the host's), the match clock on the game server's time with the link watch that freezes and re-syncs, the
/// items each player used, and the render layer of each seat ("player_" + seat).
/// </summary>
public sealed class ControllerMulti : NetBehaviour
{
    public enum State
    {
        InGame = 0,
        Paused = 1,
        Store = 2,
        Complete = 3,
        StartUp = 4,
        ForceQuit = 5,
    }

    /// <summary>Seats a room has at most; their layers are named from <see cref="FirstPlayerLayer"/> on.</summary>
    public const int MaxSeats = 8;

    /// <summary>First engine layer of the seats' layers.</summary>
    public const int FirstPlayerLayer = 20;

    static readonly NetLayout L = new(typeof(ControllerMulti));
    static readonly NetField _gameState = L.Enum(nameof(gameState), State.StartUp, b => ((ControllerMulti)b).NoteComplete());

    public static ControllerMulti? instance;

    static readonly string[] seatNames = Enumerable.Range(0, MaxSeats).Select(i => "player_" + i).ToArray();

    static ControllerMulti() => Host.OnReset(() => instance = null);

    protected override NetLayout Layout => L;

    public int vsLevel = 1;
    public bool isPlaying;
    public List<VsPlayerData> playersData = new();
    public readonly Dictionary<long, Dictionary<int, int>> usedItems = new();
    public int levelCode;

    /// <summary>The clock and the link watch; stood in for by tests.</summary>
    public readonly MatchLinkWatch watch = new();
    public IMatchLink link = GameServerMatchLink.Instance;

    // A client's own end of the match is kept even though the host's state, sent again each tick, says otherwise.
    State? latched;

    DelegateNoti? onConnLost;
    bool completeHere;

    /// <summary>Raised once on this device, the first time the match is complete here (the host's word or its own).</summary>
    public event Action? Completed;

    /// <summary>Real time at which the match became complete on this device; negative before.</summary>
    public double CompletedAt { get; private set; } = -1;

    public bool isSync { get => watch.isSync; set => watch.isSync = value; }
    public int unSyncIdx { get => watch.unSyncIdx; set => watch.unSyncIdx = value; }
    public int SyncIdxReq { get => watch.SyncIdxReq; set => watch.SyncIdxReq = value; }
    public double gameTime { get => watch.gameTime; set => watch.gameTime = value; }

    /// <summary>The match's state as every peer sees it (the host's value); throws before the spawn.</summary>
    public State gameState
    {
        get
        {
            var s = GetEnum<State>(_gameState);
            return latched is { } l && s != State.Complete ? l : s;
        }
        set
        {
            SetEnum(_gameState, value);
            if (value is State.Complete or State.ForceQuit && !HasStateAuthority && latched != State.Complete)
                latched = value;
            NoteComplete();
        }
    }

    void NoteComplete()
    {
        if (completeHere || !IsSpawned || gameState != State.Complete)
            return;
        completeHere = true;
        CompletedAt = Time.RealTimeAsDouble;
        Completed?.Invoke();
    }

    State StateOrStartUp => IsSpawned ? gameState : State.StartUp;

    protected override void Awake()
    {
        NameSeatLayers();
        vsLevel = Prefs.GetInt(Const.PREF_VS_LEVEL, 1);
        Time.TimeScale = BSKGameConfig.gameTimeScale;
        watch.gameTime = TimeManager.instance?.Timestamp ?? 0;
        if (AdController.instance != null)
            AdController.instance.HideBanner();
    }

    public override void Spawned()
    {
        instance = this;
        playersData = VsController.instance?.OtherPlayers ?? playersData;
        usedItems[0] = new Dictionary<int, int>();
        foreach (var p in playersData)
            usedItems[p.Uid] = new Dictionary<int, int>();
    }

    public override void Despawned(RoomRunner runner, bool hasState)
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void Start()
    {
        if (levelCode > 0)
            EventController.instance?.levelStart(levelCode);
        onConnLost = _ => NetworkManagerC.instance?.Reconnect();
        NotificationCenter.getInstance().Register("CONN_LOST", onConnLost);
    }

    protected override void OnDestroy()
    {
        if (onConnLost != null)
            NotificationCenter.getInstance().UnRegister("CONN_LOST", onConnLost);
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void Update() =>
        watch.Step(link, StateOrStartUp == State.Complete, Time.UnscaledDeltaTime, TimeManager.instance?.Timestamp ?? watch.gameTime);

    // ---- state ----

    public void StartPlay()
    {
        isPlaying = true;
        gameState = State.InGame;
        AdaptiveCamera.extraMode = false;
    }

    public void GameOver(bool pause)
    {
        Log.Info("ControllerMulti.GameOver");
        if (pause)
            isPlaying = false;
        gameState = State.Complete;
    }

    public void SetTutorialPause(bool p) => gameState = p ? State.Paused : State.InGame;

    public void OnResync()
    {
        Log.Info("ControllerMulti.OnResync");
        watch.Resynced();
    }

    public void LostConnect()
    {
        watch.Refused();
        if (StateOrStartUp == State.Complete)
        {
            Log.Info("ControllerMulti.LostConnect but GameOver");
            return;
        }
        Log.Info("ControllerMulti.LostConnect");
        if (IsSpawned)
            gameState = State.ForceQuit;
    }

    public bool IsCompleted() => StateOrStartUp == State.Complete;

    public bool isGameOver() => IsCompleted();

    public bool IsStateInGame => StateOrStartUp == State.InGame;

    public bool IsStatePaused => StateOrStartUp == State.Paused;

    public bool hasStarted() => StateOrStartUp != State.StartUp;

    public bool IsConnected => watch.isSync;

    public int VsLevel => vsLevel;

    public double GameTime => watch.gameTime;

    public List<VsPlayerData> PlayersData => playersData;

    public VsPlayerData? getPlayerData(long uid)
    {
        foreach (var p in playersData)
            if (p.Uid == uid)
                return p;
        return null;
    }

    // ---- items ----

    public void UseItem(long uid, int itemId) => CountItem(usedItems, uid, itemId);

    /// <summary>Adds one use of <paramref name="itemId"/> to <paramref name="uid"/>'s counts, making the entries it needs.</summary>
    public static void CountItem(Dictionary<long, Dictionary<int, int>> items, long uid, int itemId)
    {
        if (!items.TryGetValue(uid, out var m))
            items[uid] = m = new Dictionary<int, int>();
        m[itemId] = m.GetValueOrDefault(itemId) + 1;
    }

    public Dictionary<int, int>? GetUsedItems(long uid) => usedItems.GetValueOrDefault(uid);

    public int GetUsedItem(long uid, int itemId) => usedItems.TryGetValue(uid, out var m) ? m.GetValueOrDefault(itemId) : 0;

    public void UseItem(int itemId, long tagetUid) => SendMessage("MsgUseItem", (itemId, tagetUid));

    // ---- seat layers ----

    /// <summary>Names the seats' layers "player_0" … "player_7" (the engine has numbers only).</summary>
    public static void NameSeatLayers()
    {
        for (int i = 0; i < MaxSeats; i++)
            if (Layers.LayerToName(FirstPlayerLayer + i) != seatNames[i])
                Layers.SetName(FirstPlayerLayer + i, seatNames[i]);
    }

    /// <summary>The layer named "player_" + seat; −1 when no layer has that name.</summary>
    public static int layer(int playerIdx) =>
        Layers.NameToLayer((uint)playerIdx < MaxSeats ? seatNames[playerIdx] : "player_" + playerIdx);

    /// <summary>The mask of the seat's layer; a seat without a layer (−1) gives bit 31.</summary>
    public static int layerMask(int playerIdx) => 1 << (layer(playerIdx) & 31);
}
