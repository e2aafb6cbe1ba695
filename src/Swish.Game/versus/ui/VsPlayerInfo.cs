using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The part every versus info box shares: the player's name, level and avatar.</summary>
public sealed class VsPlayerInfo : Component
{
    public Text? nickname;
    public Text? levelText;
    public Image? avatar;

    public void InitWith(VsPlayerData record)
    {
        if (nickname != null)
            nickname.Value = record.nickname ?? "";
        if (levelText != null)
            levelText.Value = record.level.ToString(CultureInfo.InvariantCulture);
        CommonUtil.ChangeAvatarSprite(avatar, record.avatarId);
    }

    /// <summary>The local player: the name text keeps what the scene gave it.</summary>
    public void InitMe()
    {
        var player = DataPlayer.getInstance();
        if (levelText != null)
            levelText.Value = player.level.ToString(CultureInfo.InvariantCulture);
        CommonUtil.ChangeAvatarSprite(avatar, player.avatar);
    }

    /// <summary>The avatar, level badge and name of a box, side by side from <paramref name="at"/>.</summary>
    internal static VsPlayerInfo Build(Transform parent, Vector2 at, string name)
    {
        var node = UIFactory.Rect("PlayerInfo", parent, at, new Vector2(330f, 110f));
        var info = node.SceneObject.AddComponent<VsPlayerInfo>();
        var frame = UIFactory.Image("Frame", node.Transform, new Vector2(-110f, 0f), new Vector2(104f, 104f), VsHudLook.Edge, UISprites.RoundedRect);
        frame.RaycastTarget = false;
        info.avatar = UIFactory.Image("Avatar", frame.Transform, Vector2.Zero, new Vector2(94f, 94f), Color.White, VsHudLook.Art("Sprites/avatars/1"));
        info.avatar.RaycastTarget = false;
        var badge = UIFactory.Image("Level", frame.Transform, new Vector2(40f, -40f), new Vector2(46f, 46f), Color.White, VsHudLook.Art("Sprites/ui/star"));
        badge.RaycastTarget = false;
        info.levelText = VsHudLook.Label("Text", badge.Transform, Vector2.Zero, new Vector2(40f, 30f), "1", 22, VsHudLook.Ink);
        var nick = VsHudLook.Label("Name", node.Transform, new Vector2(60f, 26f), new Vector2(220f, 48f), name, 34, Color.White);
        nick.Alignment = TextAnchor.MiddleLeft;
        info.nickname = nick;
        return info;
    }
}

/// <summary>
/// A player's box in the arcade match: the shared part, the balls left, the floating gains over his hoop, the
/// combo, the emoji bubble and the item queued by him for the next round.
/// </summary>
public sealed class VsPlayerInfoArcade : Component
{
    public VsPlayerInfo? playerInfo;
    public Text? ballsCountTxt;
    public Text? plusScoreTxt, plusBallTxt, plusDotsTxt;
    public Transformer? ballIcon;
    public Text? comboTxt, comboBonus;
    public SceneObject? comboNode;
    public SceneObject? emojiDialog;
    public SceneObject? itemToUseNode;
    public Image? itemToUseIcon;

    public const string StartBalls = "10";

    public static readonly Vector2 BubbleAt = new(-60f, -180f);

    protected override void Start() => comboNode?.SetActive(false);

    public void InitWith(VsPlayerData record)
    {
        playerInfo?.InitWith(record);
        if (ballsCountTxt != null)
            ballsCountTxt.Value = StartBalls;
        if (emojiDialog?.GetComponent<EmojiDialog>() is { } bubble)
            bubble.uid = record.Uid;
    }

    public void InitMe() => playerInfo?.InitMe();

    /// <summary>The floating gains rise over this shooter's ring.</summary>
    public void InitWithShooter(Shooter shooter)
    {
        foreach (var t in (ReadOnlySpan<Text?>)[plusScoreTxt, plusBallTxt, plusDotsTxt])
            t?.GetComponent<TextAnimate>()?.SetShooter(shooter);
    }

    /// <summary>The opponents' box, copied under the rules' parent of the info boxes.</summary>
    public static SceneObject BuildTemplate(string name = "")
    {
        var root = SceneObject.CreateTemplate("VsPlayerInfoArcade");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(360f, 120f);
        Fill(root, name, VsHudLook.OpponentTint);
        return root;
    }

    /// <summary>The local player's box, placed in the scene under <paramref name="parent"/>.</summary>
    public static VsPlayerInfoArcade Create(Transform parent, Vector2 at, string name = "ME")
    {
        var node = UIFactory.Rect("VsPlayerInfoMe", parent, at, new Vector2(360f, 120f));
        return Fill(node.SceneObject, name, VsHudLook.MeTint);
    }

    internal static VsPlayerInfoArcade Fill(SceneObject root, string name, Color tint)
    {
        var box = root.AddComponent<VsPlayerInfoArcade>();
        var t = root.Transform;
        var back = UIFactory.Image("Back", t, Vector2.Zero, new Vector2(360f, 120f), tint, VsHudLook.Art("Sprites/ui/panel_dark"));
        back.RaycastTarget = false;
        box.playerInfo = VsPlayerInfo.Build(t, new Vector2(-10f, 0f), name);
        var ball = UIFactory.Image("BallIcon", t, new Vector2(60f, -26f), new Vector2(44f, 44f), Color.White, VsHudLook.Art("Sprites/ui/ballUI"));
        ball.RaycastTarget = false;
        box.ballIcon = ball.SceneObject.AddComponent<Transformer>();
        box.ballsCountTxt = VsHudLook.Label("BallsCount", t, new Vector2(120f, -26f), new Vector2(70f, 44f), StartBalls, 34, Color.White);

        var combo = UIFactory.Rect("Combo", t, new Vector2(0f, -86f), new Vector2(300f, 50f));
        box.comboNode = combo.SceneObject;
        VsHudLook.Label("Label", combo.Transform, new Vector2(-90f, 0f), new Vector2(120f, 44f), "COMBO", 26, VsHudLook.Gold);
        box.comboTxt = VsHudLook.Label("Count", combo.Transform, new Vector2(0f, 0f), new Vector2(60f, 44f), "0", 34, Color.White);
        box.comboBonus = VsHudLook.Label("Bonus", combo.Transform, new Vector2(90f, 0f), new Vector2(110f, 44f), "0", 30, VsHudLook.Gold);

        // The gains float over the player's hoop, screen-placed by their TextAnimate.
        box.plusScoreTxt = Floating(t, "PlusScore", "+0", 60, VsHudLook.Gold, new Vector3(0f, 60f, 0f));
        box.plusBallTxt = Floating(t, "PlusBall", "+1 BALL", 36, VsHudLook.Green, new Vector3(0f, 130f, 0f));
        box.plusDotsTxt = Floating(t, "PlusDots", "BONUS AIM", 40, VsHudLook.Sky, new Vector3(0f, 190f, 0f));

        // Under the box, clear of the score bar above and of the score blocks beside.
        var bubble = EmojiDialog.Build(t, BubbleAt);
        box.emojiDialog = bubble.SceneObject;

        var queued = UIFactory.Image("ItemToUse", t, new Vector2(-215f, 0f), new Vector2(76f, 76f), VsHudLook.Shade, UISprites.Disc);
        queued.RaycastTarget = false;
        box.itemToUseNode = queued.SceneObject;
        box.itemToUseIcon = UIFactory.Image("Icon", queued.Transform, Vector2.Zero, new Vector2(64f, 64f), Color.White);
        box.itemToUseIcon.RaycastTarget = false;
        queued.SceneObject.SetActive(false);
        return box;
    }

    /// <summary>A gain that floats over the player's hoop, placed on the screen by its <see cref="TextAnimate"/>.</summary>
    internal static Text Floating(Transform parent, string name, string value, int size, Color color, Vector3 offset)
    {
        var text = VsHudLook.Label(name, parent, Vector2.Zero, new Vector2(500f, 90f), value, size, color);
        text.RaycastTarget = false;
        text.SceneObject.AddComponent<TextAnimate>().pivotOffset = offset;
        text.SceneObject.SetActive(false);
        return text;
    }
}
