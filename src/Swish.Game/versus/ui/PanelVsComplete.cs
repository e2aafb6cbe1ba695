/*
 * Shows how a versus match ended and plays out its rewards. Create builds the panel hidden;
 * InitWith must then set the outcome and figures before it is activated, because OnEnable starts
 * the timed counts that read them. WatchAdDouble can double the gem bonus through the advert's
 * reward event, and Claim flies the coins and gems to their counters, then makes the game quit.
 * The advert's extra gems are the only reward booked here; for the rest, the panel just brings the
 * displayed totals up to the player's real ones.
 */
using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The result of a versus match: the title by outcome, the coins, the gem bonus and the experience counting up, the
/// advert that doubles the gem bonus, and the claim that flies coins and gems to the counters and leaves the scene.
/// </summary>
public sealed class PanelVsComplete : Component
{
    public Text? title;
    public Text? coinNumSign;
    public Text? coinNum;
    public Text? textExp;
    public Text? textGemBonus;
    public Button? claimButton;
    public SceneObject? adButton;
    public Color winColor = VsHudLook.Win, drawColor = VsHudLook.Draw, loseColor = VsHudLook.Lose;
    public int winCoin;
    public int numGem;
    public int numExp;
    public string adName = "vs_double";
    public bool isRewardedAdFinished;

    /// <summary>The advert's gems are booked once a panel, however many rewards arrive.</summary>
    bool rewardBooked;

    public bool RewardBooked => rewardBooked;

    /// <summary>The gem figure shows the bonus until its first count, which runs up from 0.</summary>
    bool gemFromZero;

    /// <summary>Real seconds after the panel shows at which the coins, the gems and the experience start counting.</summary>
    public float[] countDelays = [0.4f, 0.9f, 1.4f];

    public const float CountSeconds = 1f;

    protected override void OnEnable() => StartRoutine(CountInTurn());

    /// <summary>
    /// Delays are measured from the moment of showing, so each wait is the difference to the one
    /// before: 0.4, 0.5 and 0.5 seconds by default. The entries must therefore be in ascending
    /// order.
    /// </summary>
    IEnumerator CountInTurn()
    {
        float waited = 0f;
        for (int i = 0; i < countDelays.Length; i++)
        {
            yield return Wait.ForRealSeconds(countDelays[i] - waited);
            waited = countDelays[i];
            switch (i)
            {
                case 0: CountCoin(); break;
                case 1: CountGem(); break;
                default: CountExp(); break;
            }
        }
    }

    /// <summary>
    /// A win of 1 or more is a victory, 0 a draw and anything below a loss. Fills the labels and
    /// stores the targets that the Count methods run to later.
    /// </summary>
    public void InitWith(int win, int coin, int exp, int gemBonus)
    {
        winCoin = coin;
        // A win or draw counts up from 0, so the counter has to start there.
        Counter(coinNum)?.OriginValue = 0f;
        Set(coinNumSign, "+");
        if (win >= 1)
            SetTitle("You Win !", winColor);
        else if (win == 0)
            SetTitle("Draw", drawColor);
        else
        {
            SetTitle("Lose", loseColor);
            // On a loss the number is written at once without the plus, so a coin of -50 reads
            // "-50". CountCoin then leaves it alone, since it runs only for amounts above 0.
            Set(coinNumSign, "");
            Counter(coinNum)?.OriginValue = coin;
            Set(coinNum, coin.ToString(CultureInfo.InvariantCulture));
        }
        numGem = gemBonus;
        numExp = exp;
        // Held by the counter itself, so that the counter's first showing does not write 0 over it.
        if (Counter(textGemBonus) is { } gems)
            gems.OriginValue = gemBonus;
        gemFromZero = true;
        Set(textGemBonus, gemBonus.ToString(CultureInfo.InvariantCulture));
    }

    void SetTitle(string text, Color color)
    {
        Set(title, text);
        if (title != null)
            title.Color = color;
    }

    static void Set(Text? t, string value)
    {
        if (t != null)
            t.Value = value;
    }

    /// <summary>
    /// Gives null for a missing label or one without a counter, and the callers then skip the
    /// count.
    /// </summary>
    static CountingNumber? Counter(Text? t) => t?.GetComponent<CountingNumber>();

    public void CountCoin()
    {
        if (winCoin > 0)
            Counter(coinNum)?.ChangeTo(winCoin, CountSeconds);
    }

    public void CountGem()
    {
        if (numGem <= 0 || Counter(textGemBonus) is not { } gems)
            return;
        // Only the first count restarts from 0. With a bonus of 5 it runs 0 to 5; after the advert
        // the target is 10 and the figure is not thrown back to 0.
        if (gemFromZero)
            gems.OriginValue = 0f;
        gemFromZero = false;
        gems.ChangeTo(numGem, CountSeconds);
    }

    public void CountExp()
    {
        if (numExp > 0)
            Counter(textExp)?.ChangeTo(numExp, CountSeconds);
    }

    protected override void Update()
    {
        // The button is offered only while an advert is loaded and no reward has been taken. A
        // missing AdController gives null, which is not true, so the button stays hidden.
        bool offer = !isRewardedAdFinished && !rewardBooked && AdController.instance?.isShopRewardedAdLoaded() == true;
        if (adButton != null && adButton.ActiveSelf != offer)
            adButton.SetActive(offer);
    }

    public void WatchAdDouble()
    {
        if (rewardBooked)
            return;
        isRewardedAdFinished = false;
        Log.Info("PanelVsComplete.watchAd");
        var events = EventController.instance;
        events?.rewardAdTouch(adName);
        if (AdController.instance is { } ads && ads.isShopRewardedAdLoaded())
        {
            // Both handlers are added before the advert is shown, so its reward and close events
            // find them in place.
            ads.addShopRewardedAdOnUserEarnedReward(HandleRewardedAdWatchComplete);
            ads.addShopRewardedAdOnAdClosed(HandleRewardedAdClosed);
            ads.ShowShopRewardedAd();
            return;
        }
        events?.rewardAdCantWatch(adName);
        UIController.instance?.ShowMsgDialog("Trying to find Ad", 2);
    }

    /// <summary>
    /// The reward doubles the bonus on arrival, before or after the advert's close, and books the added gems once.
    /// </summary>
    public void HandleRewardedAdWatchComplete(object? sender, AdReward reward)
    {
        Log.Info("PanelVsComplete.HandleRewardedAdWatchComplete event received");
        if (rewardBooked)
            return;
        // Set before the gems are added, so a further reward event returns at the check above and
        // cannot book again.
        rewardBooked = true;
        // Books numGem while it still holds the plain bonus. For a bonus of 5 this adds 5 and the
        // doubling below makes the figure 10; in the reverse order 10 would be added.
        DataPlayer.getInstance().AddGem(numGem, BookingEventType.VS_REWARDED_AD, "", true);
        isRewardedAdFinished = true;
        numGem *= 2;
        CountGem();
        EventController.instance?.rewardAdComplete(adName);
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args) =>
        Log.Info("PanelVsComplete.HandleRewardedAdClosed event received, rewarded " + isRewardedAdFinished);

    public void Claim()
    {
        StartRoutine(_quitAfter());
        // Switched off after the first press, so a second one cannot start another flight and
        // another quit.
        if (claimButton != null)
            claimButton.Interactable = false;
        if (winCoin > 0)
            SoundController.instance?.PlaySoundByName("vs/victory", 1f);
    }

    /// <summary>
    /// Updates the displayed totals, sends the flights and then quits. It takes about 3 real
    /// seconds when coins were won and 2 otherwise, since the coin step and its wait are skipped.
    /// </summary>
    IEnumerator _quitAfter()
    {
        var player = DataPlayer.getInstance();
        var sound = SoundController.instance;
        player.NumCoinDisplay = player.numCoin;
        if (winCoin > 0)
        {
            if (CoinNode.instance is { iconCoin: { } coin } && coinNum != null)
                UIController.MoneyMoveAnim(MoneyType.COIN, 20, coinNum.Transform.Position, coin.Transform.Position, Transform, 2f);
            sound?.PlayOneShot(sound.collectGem, 1f);
            yield return Wait.ForRealSeconds(1f);
        }
        player.NumGemDisplay = player.numGem;
        // numGem is passed as the amount to fly, so after the advert the flight is doubled too.
        if (GemNode.instance is { iconGem: { } gem } && textGemBonus != null)
            UIController.MoneyMoveAnim(MoneyType.GEM, numGem, textGemBonus.Transform.Position, gem.Transform.Position, Transform, 2f);
        sound?.PlayOneShot(sound.collectGem, 1f);
        yield return Wait.ForRealSeconds(2f);
        GameVsController.instance?.ForceQuit();
        // SendMessage finds the method by its name, so a rename of ForceQuit has to change this
        // string as well.
        GameMultiLocal.instance?.SendMessage("ForceQuit");
    }

    /// <summary>The panel, hidden, over the whole screen under <paramref name="parent"/>.</summary>
    public static PanelVsComplete Create(Transform parent)
    {
        var (back, card) = VsHudLook.Frame("PanelVsComplete", parent, new Vector2(860f, 1080f));
        var panel = back.SceneObject.AddComponent<PanelVsComplete>();
        var t = card.Transform;
        panel.title = VsHudLook.Label("Title", t, new Vector2(0f, 410f), new Vector2(780f, 150f), "You Win !", 100, panel.winColor);
        Row(t, "Coin", 200f, "Sprites/ui/coin_icon", out var sign, out panel.coinNum);
        panel.coinNumSign = sign;
        Row(t, "Gem", 60f, "Sprites/ui/gem_icon", out var gemSign, out panel.textGemBonus);
        // No field keeps this sign, because InitWith changes only the coin sign; the gem bonus
        // keeps its plus on a loss too.
        gemSign.Value = "+";
        var expLabel = VsHudLook.Label("ExpLabel", t, new Vector2(-200f, -80f), new Vector2(180f, 60f), "EXP", 44, VsHudLook.Sky);
        expLabel.RaycastTarget = false;
        panel.textExp = Counting(VsHudLook.Label("Exp", t, new Vector2(90f, -80f), new Vector2(300f, 90f), "0", 64, Color.White));
        var ad = DialogViews.PillButton("Ad", t, new Vector2(0f, -250f), "Sprites/ui/btn_blue", "DOUBLE GEMS", new Vector2(520f, 140f));
        ad.OnClick.AddListener(panel.WatchAdDouble);
        panel.adButton = ad.SceneObject;
        // Hidden until Update finds an advert loaded.
        ad.SceneObject.SetActive(false);
        panel.claimButton = DialogViews.PillButton("Claim", t, new Vector2(0f, -420f), "Sprites/ui/btn_green", "CLAIM", new Vector2(440f, 150f));
        panel.claimButton.OnClick.AddListener(panel.Claim);
        // Left off so that activating it, after InitWith, runs OnEnable and starts the counts.
        back.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the icon, sign and number on one line at height y. The number comes back with its
    /// counter attached, ready for the Count methods.
    /// </summary>
    static void Row(Transform card, string name, float y, string icon, out Text sign, out Text? number)
    {
        var image = UIFactory.Image(name + "Icon", card, new Vector2(-200f, y), new Vector2(100f, 100f), Color.White, VsHudLook.Art(icon));
        image.RaycastTarget = false;
        sign = VsHudLook.Label(name + "Sign", card, new Vector2(-90f, y), new Vector2(60f, 90f), "+", 64, VsHudLook.Gold);
        number = Counting(VsHudLook.Label(name + "Num", card, new Vector2(90f, y), new Vector2(300f, 100f), "0", 72, VsHudLook.Gold));
    }

    /// <summary>
    /// Attaches the CountingNumber that Counter looks up later; a label without it would never
    /// count. Left alignment keeps the first digit beside the sign as the number grows.
    /// </summary>
    static Text Counting(Text text)
    {
        text.Alignment = TextAnchor.MiddleLeft;
        var counter = text.SceneObject.AddComponent<CountingNumber>();
        counter.text = text;
        counter.enableSound = false;
        return text;
    }
}
