using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The level mode's remaining-balls block: the count and the minus-one-ball sign.</summary>
public sealed class BallsCountBlock : Component
{
    public SceneObject? subBall;
    public SceneObject? ballIcon;
    public Text? ballCountText;

    protected override void Start() => subBall?.SetActive(false);

    public void SetBallCount(int n)
    {
        if (ballCountText != null)
            ballCountText.Value = n.ToString(CultureInfo.InvariantCulture);
    }

    public void RunSubBallAnim()
    {
        if (subBall == null)
            return;
        subBall.SetActive(true);
        subBall.GetComponent<Animator>()?.Play("SubBallCount");
    }
}

/// <summary>One shot of the three-point rack: the ball picture with its goal and miss marks.</summary>
public sealed class BallToShoot : Component
{
    public Image? ball;
    public SceneObject? check;
    public SceneObject? miss;

    protected override void Start() => Init();

    public void Init()
    {
        check?.SetActive(false);
        miss?.SetActive(false);
    }

    public void BallComplete(bool goal)
    {
        check?.SetActive(goal);
        miss?.SetActive(!goal);
    }
}

/// <summary>The complete panel of the score modes and levels: score, experience, coins and the record mark.</summary>
public sealed class PanelComplete : Component
{
    public SceneObject? buttonRmAd;
    public Text? scoreText;
    public Text? expAddText;
    public Text? coinText;
    public SceneObject? newRecordNode;
    public SceneObject? noStarHint;
    public SceneObject? rankPanel;

    /// <summary>How often the practice leaderboard was asked for (once, when the panel first starts).</summary>
    public int rankInits;

    protected override void OnEnable() => Refresh();

    protected override void Start()
    {
        if (rankPanel == null)
            return;
        rankInits++;
        GameController.Tell(rankPanel, "InitLevel", GameController.instance?.levelCode ?? 0);
    }

    public void Refresh()
    {
        var gc = GameController.instance;
        if (gc == null)
            return;
        if (DataPlayer.getInstance().isRmAd)
            buttonRmAd?.SetActive(false);
        if (scoreText != null)
            scoreText.Value = gc.score.ToString(CultureInfo.InvariantCulture);
        if (expAddText != null)
            expAddText.Value = "+" + gc.expAdd.ToString(CultureInfo.InvariantCulture);
        if (coinText != null)
            coinText.Value = gc.coinAdd.ToString(CultureInfo.InvariantCulture);
        newRecordNode?.SetActive(gc.hitRecord);
        if (gc.hitRecord && SoundController.instance is { } sound)
            sound.PlayOneShot(sound.completeNewRecord, 1f);
    }
}

/// <summary>The win panel of the drop-ball and pinball mini-games.</summary>
public sealed class MiniWinPanel : Component
{
    public SceneObject? btnClaim;
    public SceneObject? btnContinue;
    public SceneObject? btnReturn;

    public void Show(bool canContinue)
    {
        SceneObject.SetActive(true);
        btnClaim?.SetActive(!canContinue);
        btnContinue?.SetActive(canContinue);
        btnReturn?.SetActive(canContinue);
    }
}

/// <summary>The revive panel of the single-player modes: the chances left, the gem price and the advert tip.</summary>
public sealed class RevivePanelSingle : Component
{
    public Text? textNumLeft;
    public Text? gemNum;
    public SceneObject? tipAdLoading;
    public int tipAdLoadingCdMs;
    public SceneObject? adNode;
    public SceneObject? gemNode;

    protected override void Start() => tipAdLoadingCdMs = 0;

    protected override void Update()
    {
        if (tipAdLoadingCdMs <= 0)
            return;
        tipAdLoadingCdMs -= (int)(Time.DeltaTime * 1000f);
        if (tipAdLoadingCdMs <= 0)
        {
            tipAdLoading?.SetActive(false);
            // The chances text made way for the tip only while it showed.
            if (textNumLeft != null)
                textNumLeft.Enabled = true;
        }
    }

    public static string NumLeftText(int n) => n.ToString(CultureInfo.InvariantCulture) + " chance" + (n > 1 ? "s" : "") + " left";

    public void SetNumLeft(int n)
    {
        if (textNumLeft != null)
            textNumLeft.Value = NumLeftText(n);
    }

    public void SetNumGem(int n)
    {
        if (gemNum != null)
            gemNum.Value = n.ToString(CultureInfo.InvariantCulture);
    }

    public void showTipAdLoading()
    {
        if (textNumLeft != null)
            textNumLeft.Enabled = false;
        tipAdLoading?.SetActive(true);
        tipAdLoadingCdMs = 3000;
    }
}

/// <summary>A marker the scenes carry on a closing ring.</summary>
public sealed class RingClose : Component;

/// <summary>A marker of the sniper entry panel.</summary>
public sealed class SniperEntryPanel : Component
{
    public SceneObject? limitNode;
}
