using Swish.Engine;

namespace Swish.Game;

/// <summary>A player's box in the time attack: the shared part, the floating gains over his hoop and the combo.</summary>
public sealed class VsPlayerInfoTimeAttack : Component
{
    public VsPlayerInfo? playerInfo;
    public Text? plusDotsTxt, plusScoreTxt;
    public Text? comboTxt;
    public SceneObject? comboNode;

    protected override void Start() => comboNode?.SetActive(false);

    public void InitWith(VsPlayerData record) => playerInfo?.InitWith(record);

    public void InitMe() => playerInfo?.InitMe();

    /// <summary>The floating gains rise over this shooter's ring.</summary>
    public void InitWithShooter(Shooter shooter)
    {
        plusDotsTxt?.GetComponent<TextAnimate>()?.SetShooter(shooter);
        plusScoreTxt?.GetComponent<TextAnimate>()?.SetShooter(shooter);
    }

    /// <summary>The opponents' box, copied under the rules' parent of the info boxes.</summary>
    public static SceneObject BuildTemplate(string name = "")
    {
        var root = SceneObject.CreateTemplate("VsPlayerInfoTimeAttack");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(360f, 120f);
        Fill(root, name, VsHudLook.OpponentTint);
        return root;
    }

    /// <summary>The local player's box, placed in the scene under <paramref name="parent"/>.</summary>
    public static VsPlayerInfoTimeAttack Create(Transform parent, Vector2 at, string name = "ME")
    {
        var node = UIFactory.Rect("VsPlayerInfoMe", parent, at, new Vector2(360f, 120f));
        return Fill(node.SceneObject, name, VsHudLook.MeTint);
    }

    static VsPlayerInfoTimeAttack Fill(SceneObject root, string name, Color tint)
    {
        var box = root.AddComponent<VsPlayerInfoTimeAttack>();
        var t = root.Transform;
        var back = UIFactory.Image("Back", t, Vector2.Zero, new Vector2(360f, 120f), tint, VsHudLook.Art("Sprites/ui/panel_dark"));
        back.RaycastTarget = false;
        box.playerInfo = VsPlayerInfo.Build(t, new Vector2(-10f, 0f), name);

        var combo = UIFactory.Rect("Combo", t, new Vector2(0f, -86f), new Vector2(300f, 50f));
        box.comboNode = combo.SceneObject;
        VsHudLook.Label("Label", combo.Transform, new Vector2(-60f, 0f), new Vector2(140f, 44f), "COMBO", 26, VsHudLook.Gold);
        box.comboTxt = VsHudLook.Label("Count", combo.Transform, new Vector2(50f, 0f), new Vector2(60f, 44f), "0", 34, Color.White);

        box.plusScoreTxt = VsPlayerInfoArcade.Floating(t, "PlusScore", "+0", 60, VsHudLook.Gold, new Vector3(0f, 60f, 0f));
        box.plusDotsTxt = VsPlayerInfoArcade.Floating(t, "PlusDots", "BONUS AIM", 40, VsHudLook.Sky, new Vector3(0f, 190f, 0f));
        return box;
    }
}
