/*
 * Drives the search for an opponent through three states, Idle, Matching and Matched. TryMatch
 * checks the opening time and the coins, then sends the request through VsController; the answers
 * return as notifications. A good vs_match_ret spins the avatar column, vs_matched takes the
 * opponent and stops it, and the column's OnScrollStopped starts Entering, which flies the bets
 * and asks for the scene. reqIdLocal numbers the requests, so old timers and repeated pushes can
 * be told apart. InitType has to run before the panel is enabled, because OnEnable shows the stake
 * it loads.
 */
using System.Collections;
using System.Globalization;
using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The matching screen of a versus match: the mode and stake, both bets and the prize; asks the match server for an
/// opponent, spins the avatar column while it searches, stops it on the opponent, flies the bets into the prize and
/// loads the mode's versus scene.
/// </summary>
public sealed class PanelMatch : Component
{
    public enum PanelMatchState { Idle = 0, Matching = 1, Matched = 2 }

    /// <summary>
    /// Real seconds between the server's good reply and the cancel button's appearance.
    /// </summary>
    public const float CancelAfter = 7f;

    public PanelMatchState state;
    public VsMode _mode = VsMode.ARCADE;
    public int _level = 1;
    public VsLevelConfig? vsLevelCfg;
    public Text? title;
    public Image? icon, vsLevelIcon;
    public Image? avatarMe;
    public Text? nameMe, levelMe;
    public SceneObject? avatarOpNode;
    public Image? avatarOp;
    public Text? nameOp, levelOp;
    public SceneObject? betNodeMe, betNodeOp;
    public Text? betTextMe, betTextOp;
    public SceneObject? winCoinNode, winCoinIcon;
    public Text? winCoinText;
    public VsMatchAvatarScroll? avatarScroll;
    public SceneObject? matchButtonNode;
    public Button? matchButton;
    public SceneObject? matchingNode, cancelButton, backButton;
    public SceneObject? coinPanel, iconNoConn;
    /// <summary>
    /// Raised once for each request that passes the checks in TryMatch. It is compared on this side
    /// only and is not part of what MatchReq is given.
    /// </summary>
    public int reqIdLocal;

    /// <summary>The request whose match push has been handled; a later push for it is not the current one.</summary>
    int reqIdPushed;

    /// <summary>The versus scene asked for last (tests; the scene may not be registered yet).</summary>
    public string? sceneAsked;

    /// <summary>
    /// True while the column's event is subscribed. It keeps the subscription single, since a
    /// second one would run Entering twice for one stop.
    /// </summary>
    bool handlersOn;
    readonly DelegateNoti onMatchRet, onMatched, onMatchFail;

    public PanelMatch()
    {
        // Made once here, as field initialisers cannot use instance methods, so Register and
        // UnRegister receive the same delegates.
        onMatchRet = OnMatchRet;
        onMatched = OnMatched;
        onMatchFail = OnMatchFail;
    }

    /// <summary>
    /// Without a level config the price is 0, and the bets and the prize read 0.
    /// </summary>
    int Price => vsLevelCfg?.price ?? 0;

    /// <summary>
    /// Takes the mode and stake before the panel is shown: OnEnable reads _level and vsLevelCfg,
    /// and TryMatch later sends _mode and _level. The level is also written to Prefs under
    /// "vs_level".
    /// </summary>
    public void InitType(int versusMode, int vsLevel)
    {
        _mode = (VsMode)versusMode;
        if (title != null)
            title.Value = BSKGameConfig.vsModeName(versusMode).ToUpperInvariant();
        CommonUtil.ChangeImageSprite(icon, Const.vsModeIconPath(versusMode));
        _level = vsLevel;
        vsLevelCfg = BSKGameConfig.instance?.getVsLevelCfg(vsLevel);
        Prefs.SetInt("vs_level", vsLevel);
    }

    protected override void OnEnable()
    {
        var player = DataPlayer.getInstance();
        if (nameMe != null)
            nameMe.Value = player.uname;
        if (levelMe != null)
            levelMe.Value = player.Level.ToString(CultureInfo.InvariantCulture);
        CommonUtil.ChangeImageSprite(vsLevelIcon, "Sprites/ui/vs_level_" + _level.ToString(CultureInfo.InvariantCulture));
        var center = NotificationCenter.getInstance();
        center.Register("vs_match_ret", onMatchRet);
        center.Register("vs_matched", onMatched);
        center.Register("vs_match_fail", onMatchFail);
        SetText(betTextMe, Coins(Price));
        SetText(betTextOp, Coins(Price));
        // The prize is both bets together, so a price of 500 shows 1,000 in a culture that groups
        // with commas. The 2L makes the product a long, which a large int price cannot overflow.
        SetText(winCoinText, Coins(2L * Price));
        // Entering leaves the prize visible, so it is hidden again each time the screen is shown.
        winCoinNode?.SetActive(false);
        if (avatarScroll != null && !handlersOn)
            avatarScroll.OnScrollStopped += OnScrollStopped;
        handlersOn = true;
    }

    protected override void Start()
    {
        state = PanelMatchState.Idle;
        RefreshControls();
        CommonUtil.ChangeAvatarSprite(avatarMe, DataPlayer.getInstance().avatar);
        NotificationCenter.getInstance().Notify("match_panel_open");
    }

    protected override void OnDisable()
    {
        var center = NotificationCenter.getInstance();
        center.UnRegister("vs_match_ret", onMatchRet);
        center.UnRegister("vs_matched", onMatched);
        center.UnRegister("vs_match_fail", onMatchFail);
        if (avatarScroll != null && handlersOn)
            avatarScroll.OnScrollStopped -= OnScrollStopped;
        handlersOn = false;
    }

    protected override void Update()
    {
        // A missing network manager counts as not connected.
        bool connected = NetworkManagerC.instance is { isClientConnected: true };
        // The icon must be the opposite of the connection, so equal values mean it is out of date.
        // Nothing is set in frames where it already fits.
        if (iconNoConn != null && iconNoConn.ActiveSelf == connected)
            iconNoConn.SetActive(!connected);
        if (matchButton != null && matchButton.Interactable != connected)
            matchButton.Interactable = connected;
    }

    /// <summary>Thousands grouped, no decimals, in the player's culture.</summary>
    public static string Coins(long n) => n.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>The coins of each bet's flight: twice the root of the price, from 20 to 40.</summary>
    public static int CoinsPerFlight(int price) => (int)Math.Clamp(2f * MathF.Sqrt(price), 20f, 40f);

    /// <summary>The versus scene of a mode; the lobby offers no other modes.</summary>
    public static string? SceneOf(VsMode mode) => mode switch
    {
        VsMode.ARCADE => "gameVsArcade",
        VsMode.TIME => "gameVsTimeAttack",
        VsMode.PERIMETER => "gameVsPerimeter",
        VsMode.PTR3 => "gameVs3Ptr",
        _ => null,
    };

    static void SetText(Text? t, string value)
    {
        if (t != null)
            t.Value = value;
    }

    /// <summary>
    /// Derives the controls from state, so call it after each change of state. The cancel button is
    /// always hidden here; ShowCancelLater alone brings it up, and any later change of state takes
    /// it away again.
    /// </summary>
    public void RefreshControls()
    {
        matchButtonNode?.SetActive(state == PanelMatchState.Idle);
        backButton?.SetActive(state == PanelMatchState.Idle);
        matchingNode?.SetActive(state == PanelMatchState.Matching);
        cancelButton?.SetActive(false);
    }

    public void TryMatch()
    {
        var time = TimeManager.instance;
        if (time != null && time.ServerOpenTime > time.getDateTime())
        {
            UIController.instance?.ShowOpenServerCdPanel(0);
            return;
        }
        // Having exactly the price is enough: with a price of 500, 500 coins pass and 499 are
        // refused. Both refusals return before the request number rises, and leave state as it
        // was.
        if (DataPlayer.getInstance().numCoin < Price)
        {
            UIController.instance?.ShowMsgDialog("Coin Not Enough", 0);
            return;
        }
        // The new number comes before the request. It makes the cancel timer of an earlier search
        // stale and differs from reqIdPushed, so the push for this search counts as current.
        reqIdLocal++;
        matchButtonNode?.SetActive(false);
        // A negative level becomes 0 first; cast directly in an unchecked context, -1 would turn
        // into 4294967295.
        VsController.instance?.MatchReq(_mode, (uint)Math.Max(0, _level));
        state = PanelMatchState.Matching;
        RefreshControls();
    }

    /// <summary>
    /// The click sound and the "button_touch" notification follow even when TryMatch refuses to
    /// search.
    /// </summary>
    public void TouchMatch()
    {
        TryMatch();
        SoundController.instance?.playButton();
        var bag = new GenericDictionary();
        bag.Add("button", "match_start");
        NotificationCenter.getInstance().Notify("button_touch", bag);
    }

    /// <summary>
    /// Stopping the column here does not enter a match, because OnScrollStopped acts only in
    /// Matched. A push that arrives while the state is Idle is dropped by OnMatched.
    /// </summary>
    public void TouchCancel()
    {
        avatarScroll?.EndScroll(1);
        state = PanelMatchState.Idle;
        RefreshControls();
        SoundController.instance?.playButton();
    }

    public void TouchBack()
    {
        SceneObject.SetActive(false);
        MenuController.instance?.CloseMatchPanel();
        SoundController.instance?.playButton();
    }

    public void TouchCoin()
    {
        coinPanel?.SetActive(true);
        SoundController.instance?.playButton();
    }

    public void EndScroll(int avatarId)
    {
        Log.Info("PanelMatch.EndScroll " + avatarId.ToString(CultureInfo.InvariantCulture));
        avatarScroll?.EndScroll(avatarId);
    }

    void OnMatchRet(GenericDictionary bag)
    {
        if (bag.GetValueInt("ret", 1) != 0)
        {
            OnMatchFail(bag);
            return;
        }
        // A reply that comes after the push found the opponent must not spin the column again.
        if (state != PanelMatchState.Matching)
            return;
        avatarScroll?.StartScroll();
        StartRoutine(ShowCancelLater(reqIdLocal));
    }

    /// <summary>
    /// The number is taken when the reply arrives and checked after the wait. If request 3 is
    /// cancelled and request 4 is running when the timer of 3 ends, 3 differs from 4 and the button
    /// is not shown too early for the new search.
    /// </summary>
    IEnumerator ShowCancelLater(int request)
    {
        yield return Wait.ForRealSeconds(CancelAfter);
        if (state == PanelMatchState.Matching && request == reqIdLocal)
            cancelButton?.SetActive(true);
    }

    /// <summary>
    /// Serves both the "vs_match_fail" notification and a non-zero "ret" in OnMatchRet. Codes 2 and
    /// 3 have their own text; any other gives the general one.
    /// </summary>
    void OnMatchFail(GenericDictionary bag)
    {
        string msg = bag.GetValueInt("ret", 1) switch
        {
            2 => "Coin not enough",
            3 => "Match disabled",
            _ => "Match Failed",
        };
        UIController.instance?.ShowMsgDialog(msg, 0);
        Log.Info("PanelMatch.MatchFailed");
        state = PanelMatchState.Idle;
        RefreshControls();
    }

    void OnMatched(GenericDictionary bag)
    {
        // A push counts only while searching and only once per request. With reqIdLocal 2 and
        // reqIdPushed 1 it is current; handling it sets reqIdPushed to 2, so a repeat is ignored.
        bool current = state == PanelMatchState.Matching && reqIdPushed != reqIdLocal;
        var players = VsController.instance?.OtherPlayers;
        if (players == null || players.Count == 0)
        {
            if (!current)
                return;
            // A push without an opponent ends the search: the column stops on avatar 1 and the
            // screen returns to Idle, with a log line and no dialog.
            reqIdPushed = reqIdLocal;
            EndScroll(1);
            Log.Info("PanelMatch.MatchFailed");
            state = PanelMatchState.Idle;
            RefreshControls();
            return;
        }
        if (!current)
            return;
        reqIdPushed = reqIdLocal;
        var op = players[0];
        // Must be set before EndScroll below: OnScrollStopped starts Entering only if the state is
        // already Matched when the column comes to rest.
        state = PanelMatchState.Matched;
        RefreshControls();
        SetText(nameOp, op.nickname ?? "");
        SetText(levelOp, op.level.ToString(CultureInfo.InvariantCulture));
        EndScroll(op.avatarId);
        CommonUtil.ChangeAvatarSprite(avatarOp, op.avatarId);
        if (SoundController.instance is { } sound)
            sound.PlayOneShot(sound.completeNewRecord, 1f);
    }

    /// <summary>
    /// Raised for a cancelled or failed search as well, hence the check.
    /// </summary>
    void OnScrollStopped()
    {
        if (state == PanelMatchState.Matched)
            StartRoutine(Entering());
    }

    IEnumerator Entering()
    {
        yield return Wait.ForRealSeconds(0.5f);
        avatarOpNode?.SetActive(true);
        betNodeMe?.SetActive(false);
        betNodeOp?.SetActive(false);
        // For example, a price of 225 gives 2 * 15 = 30 coins, 100 gives 20, and 2500 gives 100,
        // which is cut to 40. Each of the two bets sends that many.
        int n = CoinsPerFlight(Price);
        if (winCoinIcon != null)
        {
            var to = winCoinIcon.Transform.Position;
            if (betTextMe != null)
                UIController.MoneyMoveAnim(MoneyType.COIN, n, betTextMe.Transform.Position, to, Transform, 1.6f);
            if (betTextOp != null)
                UIController.MoneyMoveAnim(MoneyType.COIN, n, betTextOp.Transform.Position, to, Transform, 1.6f);
        }
        if (SoundController.instance is { } sound)
            sound.PlayOneShot(sound.collectGem, 1f);
        winCoinNode?.SetActive(true);
        yield return Wait.ForRealSeconds(2f);
        sceneAsked = SceneOf(_mode);
        // A mode without a scene gives null, and a missing Host compares as not true; both lead to
        // the log line and leave the screen up.
        if (sceneAsked != null && Host.Current?.Scenes.IsRegistered(sceneAsked) == true)
            SceneManager.LoadSceneAsync(sceneAsked);
        else
            Log.Info("PanelMatch load " + sceneAsked + ": the versus scene is not there yet, the screen stays");
        // Posted whether or not a scene was loaded, with the mode and the level of this match.
        ChallengeController.instance?.Post(ChallengeType.VS, (int)_mode, 1, AchieveCountType.SUM, ChallengeConditionType.GE, _level);
    }

    protected override void OnApplicationPause(bool pause) => Log.Info("PanelMatch.OnApplicationPause " + (pause ? "True" : "False"));
}
