/*
 * Takes the daily login reward from the server's answer to the player's claim. The controller
 * queries when enabled and stores the result, while a once-a-second routine opens the panel when a
 * reward is waiting. The panel's claim goes back through the controller, which sends the request
 * and reports by onClaimRet or onClaimFail. The two find each other through their static instance
 * fields, so the controller's must be set before the panel is enabled, or the panel misses both
 * events.
 */
using System.Collections;
using Google.Protobuf;
using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The home screen's daily login reward: asks the game server whether coins are waiting, offers the panel once
/// and claims them. The coins themselves arrive by the server's coin push.
/// </summary>
public sealed class LoginRewardController : Component
{
    public static LoginRewardController? instance;

    /// <summary>
    /// Carries the amount from the claim reply, not the one the query returned.
    /// </summary>
    public delegate void OnClaimRet(int reward);

    public SceneObject? panelTemplate;
    /// <summary>
    /// Nothing in this class clears it, so one controller makes its offer once.
    /// </summary>
    public bool showedPanel;
    /// <summary>
    /// Zero means nothing to offer: the query fills it and a successful claim empties it.
    /// </summary>
    public int reward;
    public int streak;
    public event OnClaimRet? onClaimRet;

    /// <summary>A refused or unreadable claim reply, so the open panel can give its way out.</summary>
    public event Action? onClaimFail;

    static LoginRewardController() => Host.OnReset(() => instance = null);

    /// <summary>
    /// Runs at every enabling and so refreshes the reward, while the offer loop is begun only once,
    /// in Start.
    /// </summary>
    protected override void OnEnable() => StartRoutine(Query());

    protected override void Start()
    {
        instance = this;
        StartRoutine(OfferCheck());
    }

    protected override void OnDestroy()
    {
        // Clears the field only if it still points here, so a newer controller that has taken it
        // over is not wiped out.
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    IEnumerator Query()
    {
        yield return new WaitRealSeconds(0.1f);
        // When not logged in the query is dropped, not retried; the next one comes when the
        // component is enabled again.
        if (NetworkManagerC.instance is not { IsLoggedin: true } net)
            yield break;
        Log.At(LogLevel.Info, "LoginRewardController.LoginRewardQueryReq", "");
        net.Request("Login.LoginRewardQuery", this, new Login.LoginRewardQueryReq(), (NetworkRequester.RespHandler)OnLoginRewardQueryRet);
    }

    void OnLoginRewardQueryRet(byte[] body)
    {
        Log.At(LogLevel.Info, "LoginRewardController.OnLoginRewardQueryRet", "");
        // An unreadable reply or a non-zero Ret leaves reward and streak as they were.
        if (Replies.Parse(Login.LoginRewardQueryResp.Parser, body, "LoginRewardController.OnLoginRewardQueryRet") is not { } resp)
            return;
        if (resp.Ret != 0)
        {
            Log.At(LogLevel.Info, "LoginRewardController.OnLoginRewardQueryRet", $"ret {resp.Ret}");
            return;
        }
        Log.At(LogLevel.Info, "LoginRewardController.OnLoginRewardQueryRet", $"reward {resp.Reward}");
        reward = resp.Reward;
        streak = resp.Streak;
    }


    IEnumerator OfferCheck()
    {
        // One wait object serves all turns of the loop, so no new one is allocated each second.
        var second = new WaitRealSeconds(1f);
        while (true)
        {
            yield return second;
            // Polled because the reply can arrive at any time and the matching screen may be in
            // the way. Comparing with "!= true" lets a missing menu count as not matching.
            if (!showedPanel && MenuController.instance?.isShowingPanelMatch() != true && LoginRewardPanel.instance == null && reward > 0)
                ShowPanel();
        }
    }

    public void ShowPanel()
    {
        Log.At(LogLevel.Info, "LoginRewardController.ShowPanel", "");
        // Set before the early returns, so the offer is also used up when a tutorial is running or
        // there is no template.
        showedPanel = true;
        if (TutorialRunning())
            return;
        if (panelTemplate == null)
            return;
        var panel = EngineObject.Instantiate(panelTemplate);
        panel.Name = panelTemplate.Name;
        DialogViews.Place(panel);
        // Needs a LoginRewardPanel on the template's root, where BuildTemplate puts it; otherwise
        // this throws.
        panel.GetComponent<LoginRewardPanel>()!.InitWith(reward, streak);
    }

    /// <summary>The scripts' tutorial; without a script manager there is none (and nothing to ask every frame).</summary>
    internal static bool TutorialRunning() =>
        AppFacade.Instance.GetManager<LuaManager>("LuaManager") is not null && CommonUtil.isTutorialRunning();

    public void LoginRewardReq()
    {
        Log.At(LogLevel.Info, "LoginRewardController.LoginRewardReq", "");
        // With no network manager nothing is sent and neither event fires; the panel's own timeout
        // then gives the way out.
        if (NetworkManagerC.instance is { } net)
            net.Request("Login.LoginReward", this, new Login.LoginRewardReq(), (NetworkRequester.RespHandler)OnLoginRewardRet);
    }

    void OnLoginRewardRet(byte[] body)
    {
        Log.At(LogLevel.Info, "LoginRewardController.OnLoginRewardRet", "");
        var resp = Replies.Parse(Login.LoginRewardResp.Parser, body, "LoginRewardController.OnLoginRewardRet");
        // The pattern fails for a null reply as well as for a non-zero Ret, so both end in
        // onClaimFail.
        if (resp is not { Ret: 0 })
        {
            if (resp != null)
                Log.At(LogLevel.Info, "LoginRewardController.OnLoginRewardRet", $"ret {resp.Ret}");
            onClaimFail?.Invoke();
            return;
        }
        Log.At(LogLevel.Info, "LoginRewardController.OnLoginRewardRet", $"reward {resp.Reward}");
        // Emptied before the listeners run; they get the amount from the reply instead.
        reward = 0;
        onClaimRet?.Invoke(resp.Reward);
    }

    /// <summary>The coins that fly for a claimed reward: one per 30, at least 15 and at most 30.</summary>
    public static int FlyingCoins(int reward) => Math.Clamp(reward / 30, 15, 30);
}

/// <summary>The login reward's panel: the reward and its claim button, then the streak and the close button.</summary>
public sealed class LoginRewardPanel : Component
{
    public const string ObjectName = "LoginRewardPanel";

    /// <summary>How long a claim may go unanswered before the panel offers its close button.</summary>
    public const float ClaimTimeoutSeconds = 10f;

    public static LoginRewardPanel? instance;

    public Text? rewardText;
    public SceneObject? claimButton;
    public SceneObject? closeButton;
    public SceneObject? streakNode;
    public Text? streakText;
    public int _reward;
    /// <summary>
    /// Set only by a successful reply, and read by ClaimTimeout to tell whether an answer came.
    /// </summary>
    bool claimed;

    static LoginRewardPanel() => Host.OnReset(() => instance = null);

    /// <summary>The panel's template, built once per scene from the dialog kit.</summary>
    public static SceneObject BuildTemplate()
    {
        var (root, card) = DialogViews.Frame(ObjectName, new Vector2(900f, 1000f));
        DialogViews.Header(card, "DAILY REWARD");
        var panel = root.AddComponent<LoginRewardPanel>();
        var coin = UIFactory.Image("Coin", card.Transform, new Vector2(0f, 150f), new Vector2(200f, 200f), Color.White, DialogViews.Sprite("Sprites/ui/coin_icon"));
        coin.RaycastTarget = false;
        panel.rewardText = DialogViews.Label("Reward", card.Transform, new Vector2(0f, -20f), new Vector2(600f, 120f), "0", 90, DialogViews.CardText);
        panel.streakNode = UIFactory.Rect("Streak", card.Transform, new Vector2(0f, -150f), new Vector2(700f, 100f)).SceneObject;
        DialogViews.Label("Label", panel.streakNode.Transform, new Vector2(-120f, 0f), new Vector2(400f, 90f), "STREAK", 50, DialogViews.CardText);
        panel.streakText = DialogViews.Label("Value", panel.streakNode.Transform, new Vector2(180f, 0f), new Vector2(240f, 90f), "0", 60, DialogViews.CardText);
        var claim = DialogViews.PillButton("buttonClaim", card.Transform, new Vector2(0f, -330f), "Sprites/ui/btn_orange", "CLAIM");
        panel.claimButton = claim.SceneObject;
        // Sits exactly where the claim button is. Start hides it, and after a failure or timeout
        // it appears on that same spot, over the disabled claim button.
        var close = DialogViews.PillButton("buttonClose", card.Transform, new Vector2(0f, -330f), "Sprites/ui/btn_blue", "CLOSE");
        panel.closeButton = close.SceneObject;
        return root;
    }

    protected override void Awake()
    {
        instance = this;
        // Bound on waking and not in BuildTemplate, so the buttons of a copy call that copy's
        // panel.
        DialogViews.Bind(claimButton, Claim);
        DialogViews.Bind(closeButton, Close);
    }

    protected override void OnEnable()
    {
        // Listens only while enabled; OnDisable removes the same two handlers, so the controller
        // keeps no reference to a closed panel.
        if (LoginRewardController.instance is { } c)
        {
            c.onClaimRet += OnClaimRet;
            c.onClaimFail += ShowWayOut;
        }
    }

    protected override void OnDisable()
    {
        if (LoginRewardController.instance is { } c)
        {
            c.onClaimRet -= OnClaimRet;
            c.onClaimFail -= ShowWayOut;
        }
    }

    protected override void Start()
    {
        // The template leaves both nodes active, so they are hidden here until a reply or the
        // timeout brings them out.
        closeButton?.SetActive(false);
        streakNode?.SetActive(false);
    }

    protected override void Update()
    {
        // Escape is the phone's back key.
        if (Input.GetKeyDown(Key.Escape) || LoginRewardController.TutorialRunning())
            Close();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    public void InitWith(int reward, int streak)
    {
        _reward = reward;
        if (rewardText != null)
            rewardText.Value = reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Shows the streak times 100, so 7 reads "700". The long factor keeps a large streak from
        // overflowing int.
        if (streakText != null)
            streakText.Value = (streak * 100L).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Claim()
    {
        LoginRewardController.instance?.LoginRewardReq();
        // Disabled so that a second tap cannot send another request. Nothing here enables it
        // again: after a failure the player can only close.
        if (claimButton?.GetComponent<Selectable>() is { } button)
            button.Interactable = false;
        StartRoutine(ClaimTimeout());
    }

    IEnumerator ClaimTimeout()
    {
        // Counted in real seconds, so a changed time scale does not stretch it. The timeout only
        // reveals the close button; a late success is still handled while the panel is open.
        yield return new WaitRealSeconds(ClaimTimeoutSeconds);
        if (!claimed)
            ShowWayOut();
    }

    void ShowWayOut() => closeButton?.SetActive(true);

    void OnClaimRet(int reward)
    {
        claimed = true;
        if (SoundController.instance is { } sound)
            sound.PlayOneShot(sound.collectGem, 1f);
        // Hiding the claim button leaves its place to the close button.
        claimButton?.SetActive(false);
        streakNode?.SetActive(true);
        closeButton?.SetActive(true);
        // FlyingCoins sets the number: 600 / 30 gives 20 coins, 90 gives 3 and is raised to 15,
        // 3000 gives 100 and is cut to 30. Without a coin icon to fly to, the animation is
        // skipped.
        if (CoinNode.instance is { iconCoin: { } icon } && rewardText != null)
            UIController.MoneyMoveAnim(MoneyType.COIN, LoginRewardController.FlyingCoins(reward), rewardText.Transform.Position, icon.Transform.Position, Transform, 2f);
    }

    /// <summary>
    /// Sends no claim, so leaving by Escape beforehand leaves the reward unclaimed.
    /// </summary>
    public void Close()
    {
        SoundController.instance?.playButton();
        DestroySelf();
    }

    public void DestroySelf() => EngineObject.Destroy(SceneObject);
}
