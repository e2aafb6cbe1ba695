using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// A player's box in the perimeter match: the arcade box's parts (name, balls, floating gains, combo, emoji
/// bubble), the court map of the match's spots and a row of icons for the balls of the current turn.
/// </summary>
public sealed class VsPlayerInfoPerimeter : Component
{
    public VsPlayerInfo? playerInfo;
    public Text? ballsCountTxt;
    public Text? plusScoreTxt, plusBallTxt, plusDotsTxt;
    public Transformer? ballIcon;
    public Text? comboTxt, comboBonus;
    public SceneObject? comboNode;
    public SceneObject? emojiDialog;
    public SceneObject? miniCourt;
    public SceneObject? bonusBallsNode;
    public SceneObject? bonusBallPrefab;

    public const float BonusBallSpacing = 34f;
    public static readonly Vector2 CourtAt = new(60f, -150f);
    public const float CourtScale = 0.3f;

    readonly List<SceneObject> bonusBalls = new();

    public MiniCourt? Court => miniCourt?.GetComponent<MiniCourt>();
    public int BonusBallCount => bonusBalls.Count;

    protected override void Start()
    {
        comboNode?.SetActive(false);
        if (bonusBallsNode != null)
            foreach (var child in bonusBallsNode.Transform.Children.ToArray())
                Destroy(child.SceneObject);
        bonusBalls.Clear();
    }

    public void InitWith(VsPlayerData record)
    {
        playerInfo?.InitWith(record);
        if (ballsCountTxt != null)
            ballsCountTxt.Value = VsPlayerInfoArcade.StartBalls;
        if (emojiDialog?.GetComponent<EmojiDialog>() is { } bubble)
            bubble.uid = record.Uid;
        InitCourt();
    }

    public void InitMe()
    {
        playerInfo?.InitMe();
        InitCourt();
    }

    public void InitWithShooter(Shooter shooter)
    {
        foreach (var t in (ReadOnlySpan<Text?>)[plusScoreTxt, plusBallTxt, plusDotsTxt])
            t?.GetComponent<TextAnimate>()?.SetShooter(shooter);
    }

    /// <summary>The match's spots on the court map, in shooting order.</summary>
    public void InitCourt()
    {
        if (Court is not { } court || ControllerVsPerimeter.instance is not { } rules)
            return;
        var positions = new List<Vector2>(rules.ballSeqNum);
        for (int i = 0; i < rules.ballSeqNum; i++)
            positions.Add(rules.getBallSeqPos(i));
        court.SetPositions(positions);
    }

    public SceneObject AddBonusBall()
    {
        var icon = bonusBallPrefab != null ? Instantiate(bonusBallPrefab) : new SceneObject("VsBonusBall");
        icon.SetActive(true);
        if (bonusBallsNode != null)
            icon.Transform.SetParent(bonusBallsNode.Transform, true);
        icon.Transform.LocalScale = Vector3.One;
        icon.Transform.LocalPosition = new Vector3(BonusBallSpacing * bonusBalls.Count, 0f, 0f);
        bonusBalls.Add(icon);
        return icon;
    }

    public void SubBonusBall()
    {
        if (bonusBalls.Count == 0)
            return;
        var last = bonusBalls[^1];
        bonusBalls.RemoveAt(bonusBalls.Count - 1);
        Destroy(last);
    }

    /// <summary>The opponent's box, copied under the rules' parent of the info boxes.</summary>
    public static SceneObject BuildTemplate(string name = "")
    {
        var root = SceneObject.CreateTemplate("VsPlayerInfoPerimeter");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(360f, 120f);
        Fill(root, name, VsHudLook.OpponentTint);
        return root;
    }

    /// <summary>The local player's box, placed in the scene under <paramref name="parent"/>.</summary>
    public static VsPlayerInfoPerimeter Create(Transform parent, Vector2 at, string name = "ME")
    {
        var node = UIFactory.Rect("VsPlayerInfoMe", parent, at, new Vector2(360f, 120f));
        return Fill(node.SceneObject, name, VsHudLook.MeTint);
    }

    static VsPlayerInfoPerimeter Fill(SceneObject root, string name, Color tint)
    {
        // The arcade box lays out the common parts; its own component stays as a passive holder.
        var a = VsPlayerInfoArcade.Fill(root, name, tint);
        var box = root.AddComponent<VsPlayerInfoPerimeter>();
        box.playerInfo = a.playerInfo;
        box.ballsCountTxt = a.ballsCountTxt;
        box.plusScoreTxt = a.plusScoreTxt;
        box.plusBallTxt = a.plusBallTxt;
        box.plusDotsTxt = a.plusDotsTxt;
        box.ballIcon = a.ballIcon;
        box.comboTxt = a.comboTxt;
        box.comboBonus = a.comboBonus;
        box.comboNode = a.comboNode;
        box.emojiDialog = a.emojiDialog;
        // The map sits in a small holder so that its player's turn can grow it twice over, from its own size.
        var holder = UIFactory.Rect("CourtHolder", root.Transform, CourtAt, Vector2.Zero);
        holder.Transform.LocalScale = new Vector3(CourtScale, CourtScale, 1f);
        var court = ThreePointScenes.CourtMap(holder.Transform);
        court.Transform.LocalPosition = Vector3.Zero;
        box.miniCourt = court.SceneObject;
        box.bonusBallsNode = UIFactory.Rect("BonusBalls", root.Transform, new Vector2(-150f, -60f), new Vector2(300f, 40f)).SceneObject;
        box.bonusBallPrefab = VsBonusBall.BuildTemplate();
        return box;
    }
}
