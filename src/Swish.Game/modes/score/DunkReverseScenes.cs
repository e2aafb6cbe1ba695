using Swish.Engine;

namespace Swish.Game;

/// <summary>The game scenes of the dunk and the reverse courts.</summary>
public static class DunkReverseScenes
{
    public const string Dunk = "gameDunk";
    public const string Reverse = "gameReverse";

    /// <summary>The mode code the dunk scene plays (the menu opens it for both dunk codes).</summary>
    public static int dunkLevelCode = (int)SingleMode.DUNK;

    static DunkReverseScenes() => Host.OnReset(() => dunkLevelCode = (int)SingleMode.DUNK);

    /// <summary>The dunk scene as the menu opens it, for <see cref="dunkLevelCode"/>.</summary>
    public static void BuildDunkScene() => BuildDunk(dunkLevelCode);

    public static void BuildReverseScene() => BuildReverse();

    public static (ScoreScene.Parts parts, ControllerDunk mode) BuildDunk(int levelCode)
    {
        var parts = ScoreScene.Build(levelCode, ScoreScene.Thrower.Dunker, "DUNK",
            "The ball is tossed toward the ring.\nCatch it in flight and push it\nthrough the ring before the\ntouch time runs out.",
            "A clean dunk gives one more ball.\nFive clean dunks in a row\ngrow the ring. Higher scores\nwiden the spots and shorten\nthe touch time.");
        var mode = parts.Driver.SceneObject.AddComponent<ControllerDunk>();
        mode.dunker = parts.Dunker;
        parts.Driver.SceneObject.AddComponent<FirstSpotFraming>().spot = () => parts.Dunker!.newBallPosition;
        float w = ControllerDunk.BoxWidth(1);
        ScoreRules.PlaceBox(parts.SpawnBox, ControllerDunk.BoxCentre(w, false), w);
        mode.startPanel = parts.StartPanel;
        mode.revivePanel = parts.RevivePanel;
        mode.opNode = parts.OpNode;
        mode.ballsCountTxt = parts.BallsCountText;
        mode.scoreTxt = parts.ScoreText;
        mode.bestScoreTxt = parts.BestScoreText;
        mode.plusScoreTxt = parts.PlusScoreText;
        mode.plusBallTxt = parts.PlusBallText;
        mode.plusDotsTxt = parts.PlusDotsText;
        mode.superBallIcon = parts.SuperBallIcon;
        mode.superBallEffect = parts.SuperBallEffect;
        mode.ballIcon = parts.BallIcon.GetComponent<Transformer>();
        mode.spawnCollider = parts.SpawnBox;
        parts.ReviveGemButton.OnClick.AddListener(mode.PressReviveButtonGem);
        parts.ReviveAdButton.OnClick.AddListener(mode.PressReviveButton);
        parts.GiveUpButton.OnClick.AddListener(mode.PressGiveupButton);
        parts.HelpToggle.OnClick.AddListener(mode.toggleNoShowAgain);
        return (parts, mode);
    }

    public static (ScoreScene.Parts parts, ControllerReverse mode) BuildReverse()
    {
        var parts = ScoreScene.Build((int)FunkyMode.REVERSE, ScoreScene.Thrower.ReverseShooter, "REVERSE",
            "The throw is made for you.\nDrag up or down to move the\nhoop into the ball's flight,\nthen let go to throw.",
            "A clean goal gives one more ball.\nFive clean goals in a row\ngrow the ring. Eight goals in a\nrow at higher levels give the\nfull aim line.");
        var mode = parts.Driver.SceneObject.AddComponent<ControllerReverse>();
        mode.shooter = parts.ReverseShooter;
        mode.subBallCount = parts.SubBallCount;
        parts.Driver.SceneObject.AddComponent<FirstSpotFraming>().spot = () => parts.ReverseShooter!.newBallPosition;
        float w = ControllerReverse.BoxWidth(1);
        ScoreRules.PlaceBox(parts.SpawnBox, ControllerReverse.BoxCentre(w), w);
        // The reverse court's hoop stands on nothing.
        CommonUtil.getChildByName(parts.Pole, "pole", true)?.SetActive(false);
        mode.startPanel = parts.StartPanel;
        mode.revivePanel = parts.RevivePanel;
        mode.opNode = parts.OpNode;
        mode.ballsCountTxt = parts.BallsCountText;
        mode.scoreTxt = parts.ScoreText;
        mode.bestScoreTxt = parts.BestScoreText;
        mode.plusScoreTxt = parts.PlusScoreText;
        mode.plusBallTxt = parts.PlusBallText;
        mode.plusDotsTxt = parts.PlusDotsText;
        mode.superBallIcon = parts.SuperBallIcon;
        mode.superBallEffect = parts.SuperBallEffect;
        mode.ballIcon = parts.BallIcon.GetComponent<Transformer>();
        mode.spawnCollider = parts.SpawnBox;
        parts.ReviveGemButton.OnClick.AddListener(mode.PressReviveButtonGem);
        parts.ReviveAdButton.OnClick.AddListener(mode.PressReviveButton);
        parts.GiveUpButton.OnClick.AddListener(mode.PressGiveupButton);
        parts.HelpToggle.OnClick.AddListener(mode.toggleNoShowAgain);
        return (parts, mode);
    }
}

/// <summary>Frames the court on the first ball's spot once the mode has chosen it (the throwers frame every later ball).</summary>
public sealed class FirstSpotFraming : Component
{
    public Func<Vector3>? spot;

    protected override void Start()
    {
        if (spot != null)
            AdaptiveCamera.AdaptCam(spot(), null, 0);
    }
}
