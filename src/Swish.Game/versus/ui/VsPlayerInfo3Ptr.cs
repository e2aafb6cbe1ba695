/*
 * Builds and fills a player's box for the three-point contest, in two variants that share Fill.
 * Create places the local player's box in the scene with a rack map; BuildTemplate makes an
 * opponent's box for copying, without one. InitWith or InitMe then supplies the player's details
 * and the map's spots, and InitWithShooter ties the floating texts to a shooter. The map is a
 * scaled node holding copies of a rack template, whose markers stack four images for the states of
 * a ball.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// A player's box in the versus three-point contest: the shared part, his score block, the floating bonus texts,
/// the combo and the map of the racks he has shot.
/// </summary>
public sealed class VsPlayerInfo3Ptr : Component
{
    public VsPlayerInfo? playerInfo;
    public Text? plusDotsTxt, plusScoreTxt, comboTxt;
    public SceneObject? scoreBlock;
    public SceneObject? comboNode;
    public SceneObject? miniCourt;

    public static readonly Vector2 BoxSize = new(360f, 120f);
    public static readonly Vector2 MapSize = new(340f, 220f);
    /// <summary>
    /// Applies to the racks' parent only: a distance of 100 set by the map is drawn as 70, while
    /// the background and the hoop dot keep their size.
    /// </summary>
    public const float MapScale = 0.7f;

    /// <summary>
    /// Fill leaves the combo node active, so it is hidden here when the box starts.
    /// </summary>
    protected override void Start() => comboNode?.SetActive(false);

    public void InitWith(VsPlayerData record)
    {
        playerInfo?.InitWith(record);
        // Does nothing on a box built without a map, because miniCourt is null there.
        InitCourt();
    }

    public void InitMe()
    {
        playerInfo?.InitMe();
        InitCourt();
    }

    /// <summary>The map shows the contest's rack spots.</summary>
    public void InitCourt() => miniCourt?.GetComponent<MiniCourtPtr3Vs>()?.SetPositions(ControllerVs3Ptr.SpotPoints());

    public void InitWithShooter(Shooter shooter)
    {
        // Each text places itself through its own TextAnimate, so both need the shooter; a missing
        // text is skipped.
        plusDotsTxt?.GetComponent<TextAnimate>()?.SetShooter(shooter);
        plusScoreTxt?.GetComponent<TextAnimate>()?.SetShooter(shooter);
    }

    /// <summary>The opponents' box, copied under the rules' parent of the info boxes.</summary>
    public static SceneObject BuildTemplate(string name = "")
    {
        var root = SceneObject.CreateTemplate("VsPlayerInfo3Ptr");
        // Added by hand because the template root is a bare object, whereas Create gets its rect
        // from UIFactory.
        root.AddComponent<RectTransform>().SizeDelta = BoxSize;
        Fill(root, name, VsHudLook.OpponentTint, withMap: false);
        return root;
    }

    /// <summary>The local player's box with his rack map, placed in the scene under <paramref name="parent"/>.</summary>
    public static VsPlayerInfo3Ptr Create(Transform parent, Vector2 at, string name = "ME")
    {
        var node = UIFactory.Rect("VsPlayerInfoMe", parent, at, BoxSize);
        return Fill(node.SceneObject, name, VsHudLook.MeTint, withMap: true);
    }

    /// <summary>
    /// Expects a root that already has its rect and size; it adds the component and the children
    /// and assigns their references.
    /// </summary>
    static VsPlayerInfo3Ptr Fill(SceneObject root, string name, Color tint, bool withMap)
    {
        var box = root.AddComponent<VsPlayerInfo3Ptr>();
        var t = root.Transform;
        var back = UIFactory.Image("Back", t, Vector2.Zero, BoxSize, tint, VsHudLook.Art("Sprites/ui/panel_dark"));
        back.RaycastTarget = false;
        box.playerInfo = VsPlayerInfo.Build(t, new Vector2(-10f, 0f), name);
        var block = EngineObject.Instantiate(VsScoreBlock.BuildTemplate(), t);
        // Activated explicitly, so the block shows whatever state the template leaves its copies
        // in.
        block.SetActive(true);
        block.Transform.LocalPosition = new Vector3(100f, -26f, 0f);
        // The block's own layout is kept and the whole shrunk to 60 percent to fit the 120 high
        // box.
        block.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        box.scoreBlock = block;

        var combo = UIFactory.Rect("Combo", t, new Vector2(0f, -86f), new Vector2(300f, 50f));
        box.comboNode = combo.SceneObject;
        VsHudLook.Label("Label", combo.Transform, new Vector2(-60f, 0f), new Vector2(120f, 44f), "COMBO", 26, VsHudLook.Gold);
        box.comboTxt = VsHudLook.Label("Count", combo.Transform, new Vector2(30f, 0f), new Vector2(60f, 44f), "0", 34, Color.White);

        // The two offsets differ by 70 in height, so a score gain and a bonus shown together do
        // not cover each other.
        box.plusScoreTxt = VsPlayerInfoArcade.Floating(t, "PlusScore", "+1", 48, VsHudLook.Gold, new Vector3(0f, 60f, 0f));
        box.plusDotsTxt = VsPlayerInfoArcade.Floating(t, "PlusDots", "BONUS AIM", 40, VsHudLook.Sky, new Vector3(0f, 130f, 0f));
        if (withMap)
            box.miniCourt = RackMap(t, new Vector2(-10f, -200f)).SceneObject;
        return box;
    }

    // ---- the rack map ----

    /// <summary>The arc seen from above, the hoop at the bottom: a rack of five markers appears at each spot in turn.</summary>
    public static MiniCourtPtr3Vs RackMap(Transform parent, Vector2 at)
    {
        var map = UIFactory.Image("MiniCourt", parent, at, MapSize, VsHudLook.Shade, UISprites.RoundedRect);
        map.RaycastTarget = false;
        var court = map.SceneObject.AddComponent<MiniCourtPtr3Vs>();
        // 24 above the map's lower edge: -110 + 24 = -86. The racks' parent uses the same point,
        // so rack positions are measured from the hoop.
        var hoopAt = new Vector2(0f, -MapSize.Y * 0.5f + 24f);
        UIFactory.Image("Hoop", map.Transform, hoopAt, new Vector2(22f, 22f), VsHudLook.Gold, UISprites.Disc).RaycastTarget = false;
        // The map places the racks 32 apart a foot; the box is smaller than that.
        var balls = UIFactory.Rect("Balls", map.Transform, hoopAt, Vector2.Zero);
        balls.Transform.LocalScale = new Vector3(MapScale, MapScale, 1f);
        court.nodeBalls = balls.SceneObject;
        court.ballSetPrefab = RackTemplate();
        return court;
    }

    static SceneObject RackTemplate()
    {
        var t = SceneObject.CreateTemplate("Rack");
        t.AddComponent<RectTransform>().SizeDelta = new Vector2(90f, 20f);
        var set = t.AddComponent<MiniCourtPtr3Ballset>();
        // With five balls x runs -36, -18, 0, 18, 36, centred on the rack; another count would
        // need a new start offset. The last ball is the money ball and gets the gold tint.
        for (int i = 0; i < ControllerVs3Ptr.NUM_PER_SITE; i++)
            set.balls.Add(Marker(t.Transform, new Vector2(-36f + 18f * i, 0f), i == ControllerVs3Ptr.NUM_PER_SITE - 1));
        return t;
    }

    /// <summary>
    /// All four state images share one centre and are left active here; their references go to
    /// MiniCourtBall, so the states can be switched separately.
    /// </summary>
    static MiniCourtBall Marker(Transform parent, Vector2 at, bool money)
    {
        var o = UIFactory.Rect("Ball", parent, at, new Vector2(16f, 16f));
        var m = o.SceneObject.AddComponent<MiniCourtBall>();
        m.imageBall = Dot(o.Transform, "Shooting", 18f, money ? VsHudLook.Gold : Color.White, VsHudLook.Art("Sprites/ui/ballUI"));
        m.imageCheck = Dot(o.Transform, "Check", 14f, VsHudLook.Green, UISprites.Disc);
        m.imageMiss = Dot(o.Transform, "Miss", 14f, VsHudLook.OpponentTint, UISprites.Disc);
        m.imageTodo = Dot(o.Transform, "Todo", 10f, new Color(1f, 1f, 1f, 0.55f), UISprites.Disc);
        return m;
    }

    /// <summary>
    /// Returns the scene object rather than the image, because the marker's fields hold nodes that
    /// can be shown or hidden.
    /// </summary>
    static SceneObject Dot(Transform parent, string name, float size, Color color, Sprite? sprite)
    {
        var image = UIFactory.Image(name, parent, Vector2.Zero, new Vector2(size, size), color, sprite);
        image.RaycastTarget = false;
        return image.SceneObject;
    }
}
