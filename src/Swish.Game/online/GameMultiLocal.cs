using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The online match scene's own controller, one on each device and not networked: it asks the launcher for the
/// match manager, dresses the court, keeps the script layer's loading panel up until the second seat arrives,
/// and handles pause, resume and surrender. The match's end is in the other half of this class.
/// </summary>
public sealed partial class GameMultiLocal : Component
{
    public delegate void QuitEarlyAction();

    public const string ScriptModule = "BattleCtrl";

    public static GameMultiLocal? instance;

    public int vsLevel = 1;
    public VsLevelConfig? vsLevelCfg;

    // Scene objects, set by the scene before the controller wakes.
    public SceneObject? emojiDialog, itemsNode, completePanel, pausePanel, shopPanel, winParticle, sceneObj, otherPlayersInfo;
    public Text? tipQuitedGame;

    public int levelCode;
    public int showAdDelayMs;
    public DateTime beginTime;
    public TimeSpan sessionLength;
    public readonly Dictionary<long, Dictionary<int, int>> usedItems = new();
    public Vector3 meRingPos;
    public int clearBallNum;

    public event QuitEarlyAction? OnQuitEarly;

    bool eventsRegistered;

    static GameMultiLocal() => Host.OnReset(() => instance = null);

    public GameMultiLocal() => instance = this;

    ControllerMulti? Manager => ControllerMulti.instance is { IsSpawned: true } m ? m : null;

    protected override void Awake()
    {
        instance = this;
        if (GameMultiLauncher.instance is { } launcher)
        {
            OnlineTemplates.Give(launcher);
            launcher.CreateGameManager();
        }
        vsLevel = Prefs.GetInt(Const.PREF_VS_LEVEL, 1);
        vsLevelCfg = BSKGameConfig.instance?.getVsLevelCfg(vsLevel);
        beginTime = DataBridge.DeviceNow();
        AdController.instance?.HideBanner();
        completePanel?.SetActive(false);
        tipQuitedGame?.SceneObject.SetActive(false);
        var net = NetworkManagerC.instance;
        emojiDialog?.SetActive(net != null && net.EmojiSwitch);
        itemsNode?.SetActive(net != null && net.VsItemSwitch);
        OnlineScripts.Call(ScriptModule, "ShowLoadingPanel", []);
    }

    protected override void Start()
    {
        if (levelCode > 0)
            EventController.instance?.levelStart(levelCode);
        if (vsLevelCfg != null)
            ReplaceEnv(vsLevelCfg.env);
        if (shopPanel != null)
            GameController.Tell(shopPanel, "InitLevel", levelCode);
        var bus = NotificationCenter.getInstance();
        bus.Register("CONN_LOST", NotifyConnLost);
        bus.Register("scene_change_env", NotifyChangeEnv);
        eventsRegistered = true;
    }

    protected override void OnDestroy()
    {
        if (eventsRegistered)
        {
            var bus = NotificationCenter.getInstance();
            bus.UnRegister("CONN_LOST", NotifyConnLost);
            bus.UnRegister("scene_change_env", NotifyChangeEnv);
            eventsRegistered = false;
        }
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>The rules close the script's loading panel once a second seat has registered.</summary>
    public void closeLoadingPanel() => OnlineScripts.Call(ScriptModule, "CloseLoadingPanel", []);

    /// <summary>The court of <paramref name="envId"/> in place of the current one; the online match always looks in perspective.</summary>
    public void ReplaceEnv(int envId)
    {
        if (CourtEnv.Replace(envId, sceneObj, null, out _) && Camera.Main is { } cam)
            cam.Orthographic = false;
    }

    void NotifyConnLost(GenericDictionary e) => NetworkManagerC.instance?.Reconnect();

    void NotifyChangeEnv(GenericDictionary e) => ReplaceEnv(e.GetValueInt("env"));

    // ---- pause and surrender ----

    /// <summary>The pause control; the time scale stays, the shared state holds the match.</summary>
    public void Pause()
    {
        Log.Info("GameMultiLocal.Pause");
        pausePanel?.SetActive(true);
        if (Manager is { } m)
            m.gameState = ControllerMulti.State.Paused;
    }

    public void Resume()
    {
        Log.Info("GameMultiLocal.Resume");
        pausePanel?.SetActive(false);
        if (Manager is { IsStatePaused: true } m)
            m.gameState = ControllerMulti.State.InGame;
    }

    /// <summary>A winning player surrenders at once; anyone else is asked first.</summary>
    public void QuitEarly()
    {
        long me = DataPlayer.getInstance().uid;
        if (ControllerMultiArcade.instance is { } rules && rules.isWin(me))
            ConfirmQuitEarly();
        else
            UIController.instance?.ShowConfirmDialog(null, "CONFIRM", "Surrender now?", ConfirmQuitEarly);
    }

    public void ConfirmQuitEarly()
    {
        OnQuitEarly?.Invoke();
        SoundController.instance?.playButton();
        if (pausePanel != null)
            GameController.Tell(pausePanel, "Freeze", null);
        Tween.Sequence().AppendInterval(GameVsController.QUIT_BUTTON_AFTER_SURRENDER).OnComplete(ShowQuitButton);
    }

    void ShowQuitButton()
    {
        if (pausePanel != null)
            GameController.Tell(pausePanel, "ShowQuitButton", null);
    }

    /// <summary>Back to the home screen, out of the room.</summary>
    public void ForceQuit()
    {
        Time.TimeScale = BSKGameConfig.gameTimeScale;
        SceneManager.LoadScene("Menu");
        GameMultiLauncher.instance?.LeaveSession();
    }

    // ---- used items (nothing in the online match uses one, so the counts stay empty) ----

    public void UseItem(long uid, int itemId) => ControllerMulti.CountItem(usedItems, uid, itemId);

    public Dictionary<int, int>? GetUsedItems(long uid) => usedItems.GetValueOrDefault(uid);

    public int GetUsedItem(long uid, int itemId) => usedItems.TryGetValue(uid, out var m) ? m.GetValueOrDefault(itemId) : 0;

    public void UseItem(int itemId, long tagetUid) => SendMessage("MsgUseItem", (itemId, tagetUid));
}
