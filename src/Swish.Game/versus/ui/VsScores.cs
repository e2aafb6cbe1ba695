using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>One player's score text; the player classes write the score into it.</summary>
public sealed class VsScoreBlock : Component
{
    public Text? scoreText;

    public static SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateTemplate("VsScoreBlock");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(180f, 90f);
        var block = root.AddComponent<VsScoreBlock>();
        var back = UIFactory.Image("Back", root.Transform, Vector2.Zero, new Vector2(180f, 90f), VsHudLook.Shade, UISprites.RoundedRect);
        back.RaycastTarget = false;
        block.scoreText = VsHudLook.Label("Score", root.Transform, Vector2.Zero, new Vector2(170f, 80f), "0", 56, Color.White);
        block.scoreText.SceneObject.AddComponent<Transformer>();
        return root;
    }
}

/// <summary>A row of score blocks, one per player, 200 apart from x = -100.</summary>
public sealed class VsScoresBlock : Component
{
    public SceneObject? itemsRoot;
    public SceneObject? itemPrefab;
    readonly List<VsScoreBlock> scoreItems = new();

    public int Count => scoreItems.Count;

    public void InitNum(int n)
    {
        scoreItems.Clear();
        if (itemsRoot == null || itemPrefab == null)
            return;
        CommonUtil.removeAllChildren(itemsRoot);
        for (int i = 0; i < n; i++)
        {
            var o = EngineObject.Instantiate(itemPrefab, itemsRoot.Transform);
            o.SetActive(true);
            o.Transform.LocalPosition = new Vector3(-100f + 200f * i, 0f, 0f);
            scoreItems.Add(o.GetComponent<VsScoreBlock>()!);
        }
    }

    public VsScoreBlock getScoreBlock(int i) => scoreItems[i];

    public static VsScoresBlock Create(Transform parent, Vector2 at)
    {
        var node = UIFactory.Rect("VsScoresBlock", parent, at, new Vector2(400f, 90f));
        var scores = node.SceneObject.AddComponent<VsScoresBlock>();
        scores.itemsRoot = UIFactory.Rect("Items", node.Transform, Vector2.Zero, new Vector2(400f, 90f)).SceneObject;
        scores.itemPrefab = VsScoreBlock.BuildTemplate();
        return scores;
    }
}

/// <summary>
/// The two-player score bar: both scores, and a bar filled to the local player's share (held between 12 % and 88 %)
/// whose labels take the winning colour while he leads or draws.
/// </summary>
public sealed class VsScoresPk : Component
{
    public Text? scoreMe, scoreOp;
    public Image? bar;
    public Text[] pkChars = [];
    public Color winColor = VsHudLook.Win, loseColor = VsHudLook.Lose;
    readonly Dictionary<long, int> scores = new();

    public const float Least = 0.12f, Most = 0.88f;

    protected override void Start()
    {
        if (bar != null)
            bar.FillAmount = 0.5f;
        if (scoreMe != null)
            scoreMe.Value = "0";
        if (scoreOp != null)
            scoreOp.Value = "0";
    }

    public void UpdateBar(float val)
    {
        float v = val < Least ? Least : Math.Min(val, Most);
        var color = v >= 0.5f ? winColor : loseColor;
        foreach (var c in pkChars)
            c.Color = color;
        if (bar == null)
            return;
        // A new share takes over from a move still under way.
        Tween.Kill(bar);
        bar.TweenFill(v, 2f).SetLink(SceneObject);
    }

    public void UpdateScore(long uid, int score)
    {
        if (scores.TryGetValue(uid, out int shown) && shown == score)
            return;
        scores[uid] = score;
        // The online match names its local seat itself; elsewhere it is the logged-in player.
        var target = uid == 0 || uid == ControllerMultiArcadePlayer.LocalUid ? scoreMe : scoreOp;
        if (target == null)
            return;
        target.Value = score.ToString(CultureInfo.InvariantCulture);
        target.GetComponent<Transformer>()?.ScaleImpulse(new Vector3(1.3f, 1.3f, 1f), 0.4f, 1);
    }

    public static VsScoresPk Create(Transform parent, Vector2 at)
    {
        var node = UIFactory.Rect("VsScoresPk", parent, at, new Vector2(760f, 110f));
        var pk = node.SceneObject.AddComponent<VsScoresPk>();
        var t = node.Transform;
        var track = UIFactory.Image("Track", t, Vector2.Zero, new Vector2(520f, 44f), VsHudLook.OpponentTint, UISprites.RoundedRect);
        track.RaycastTarget = false;
        pk.bar = UIFactory.Image("Bar", t, Vector2.Zero, new Vector2(520f, 44f), VsHudLook.MeTint, UISprites.RoundedRect);
        pk.bar.Type = Image.ImageType.Filled;
        pk.bar.Method = Image.FillMethod.Horizontal;
        pk.bar.FillAmount = 0.5f;
        pk.bar.RaycastTarget = false;
        pk.pkChars = [VsHudLook.Label("P", t, new Vector2(-24f, 0f), new Vector2(40f, 40f), "P", 34, pk.winColor),
            VsHudLook.Label("K", t, new Vector2(24f, 0f), new Vector2(40f, 40f), "K", 34, pk.winColor)];
        pk.scoreMe = VsHudLook.Label("ScoreMe", t, new Vector2(-320f, 0f), new Vector2(110f, 90f), "0", 60, Color.White);
        pk.scoreOp = VsHudLook.Label("ScoreOp", t, new Vector2(320f, 0f), new Vector2(110f, 90f), "0", 60, Color.White);
        pk.scoreMe.SceneObject.AddComponent<Transformer>();
        pk.scoreOp.SceneObject.AddComponent<Transformer>();
        return pk;
    }
}
