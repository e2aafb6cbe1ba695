using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// A home button's red number: how many rewards wait. The three badges share this layout and the recount, which
/// waits 0.2 s of game time after its trigger and shows the badge only for a count above 0.
/// </summary>
public abstract class BadgeButton : Component
{
    public SceneObject? numNode;
    public Text? numText;

    [NonSerialized] protected int _num;

    public int Num => _num;

    /// <summary>Gives a home button its red number, hidden until a count says otherwise.</summary>
    public static T AddTo<T>(SceneObject button) where T : BadgeButton, new()
    {
        var num = UIFactory.Image("Badge", button.Transform, new Vector2(70f, 36f), new Vector2(52f, 52f), Color.FromHex("#EF4A5A"), UISprites.RoundedRect);
        num.RaycastTarget = false;
        var badge = button.AddComponent<T>();
        badge.numNode = num.SceneObject;
        badge.numText = DialogViews.Label("Num", num.Transform, Vector2.Zero, new Vector2(48f, 48f), "0", 32, Color.White);
        num.SceneObject.SetActive(false);
        return badge;
    }

    /// <summary>The home screen's three badges: achievements, daily challenges and versus tasks.</summary>
    public static void AttachAll(MenuController menu)
    {
        if (menu.btnAchieve != null)
            AddTo<ButtonAchieve>(menu.btnAchieve);
        if (menu.btnChallenge != null)
            AddTo<ButtonChallenge>(menu.btnChallenge);
        if (menu.btnVsChallenge != null)
            AddTo<ButtonChallengeVs>(menu.btnVsChallenge);
    }

    protected abstract int Count();

    protected virtual void BeforeWait()
    {
    }

    protected virtual void AfterWait()
    {
    }

    public void RefreshNum() => StartRoutine(Recount());

    IEnumerator Recount()
    {
        BeforeWait();
        yield return Wait.ForSeconds(0.2f);
        AfterWait();
        _num = Count();
        numNode?.SetActive(_num > 0);
        if (numText != null)
            numText.Value = _num.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The achievements button: one for every achievement (hidden ones too) whose step in play is reached.</summary>
public sealed class ButtonAchieve : BadgeButton
{
    [NonSerialized] DelegateNoti? handler;

    protected override void Awake() => NotificationCenter.getInstance().Register(NotificationCenter.CLAIM_ACHIEVE, handler = NotifyClaimAchieve);

    protected override void Start() => RefreshNum();

    protected override void OnDestroy()
    {
        if (handler != null)
            NotificationCenter.getInstance().UnRegister(NotificationCenter.CLAIM_ACHIEVE, handler);
    }

    public void NotifyClaimAchieve(GenericDictionary e)
    {
        Log.Info("ButtonAchieve.NotifyClaimAchieve");
        RefreshNum();
    }

    protected override void BeforeWait() => Log.Info("ButtonAchieve.RefreshNum 1");

    protected override void AfterWait() => Log.Info("ButtonAchieve.RefreshNum 2");

    protected override int Count() => CountClaimable();

    public static int CountClaimable()
    {
        int n = 0;
        if (BSKGameConfig.instance is not { } cfg)
            return 0;
        foreach (var achieve in cfg.AchievesConfig)
            if (DataAchieve.getInstance().getItem(achieve.type) is { } record && achieve.getSub(record.claimIdx) is { } step && record.progress >= step.goal)
                n++;
        return n;
    }
}

/// <summary>The daily challenges button: finished rows not yet claimed and gift boxes ready; it listens only while shown.</summary>
public sealed class ButtonChallenge : BadgeButton
{
    [NonSerialized] DelegateNoti? handler;

    protected override void OnEnable()
    {
        NotificationCenter.getInstance().Register(ChallengeController.ClaimEvent, handler ??= NotifyClaimChallenge);
        RefreshNum();
    }

    protected override void OnDisable()
    {
        if (handler != null)
            NotificationCenter.getInstance().UnRegister(ChallengeController.ClaimEvent, handler);
    }

    public void NotifyClaimChallenge(GenericDictionary e)
    {
        Log.Info("ButtonChallenge.NotifyClaimChallenge");
        RefreshNum();
    }

    protected override int Count() => ChallengeController.instance?.NotiNum() ?? 0;
}

/// <summary>The daily versus tasks button.</summary>
public sealed class ButtonChallengeVs : BadgeButton
{
    [NonSerialized] DelegateNoti? handler;

    protected override void Awake() =>
        NotificationCenter.getInstance().Register(NotificationCenter.CHALLENGE_VS_CLAIM, handler = NotifyClaimChallengeVs);

    protected override void OnEnable() => RefreshNum();

    protected override void OnDestroy()
    {
        if (handler != null)
            NotificationCenter.getInstance().UnRegister(NotificationCenter.CHALLENGE_VS_CLAIM, handler);
    }

    public void NotifyClaimChallengeVs(GenericDictionary e)
    {
        Log.Info("ButtonChallengeVs.NotifyClaimChallengeVs");
        RefreshNum();
    }

    protected override int Count() => ChallengeVsModeController.instance?.NotiNum() ?? 0;
}
