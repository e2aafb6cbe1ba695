using System.Globalization;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>The start panel's goal area: one target item made for the level.</summary>
public sealed class LevelStartTargets : Component
{
    public SceneObject? targetItem;

    /// <summary>The item made by the last <see cref="InitWithLevelCfg"/>.</summary>
    public LevelStartTargetItem? item;

    public void InitWithLevelCfg(LevelConfig cfg)
    {
        if (targetItem == null)
            return;
        var o = EngineObject.Instantiate(targetItem, Transform);
        o.SetActive(true);
        LevelPanelLayout.Place(o, Vector3.Zero);
        item = o.GetComponent<LevelStartTargetItem>()!;
        item.Init(cfg);
    }

    public static LevelStartTargets Create(Transform parent) => Create(parent, Vector2.Zero);

    /// <summary>The goal area under <paramref name="parent"/>, its units half the canvas's.</summary>
    public static LevelStartTargets Create(Transform parent, Vector2 at)
    {
        var area = UIFactory.Rect("Targets", parent, at, LevelStartTargetItem.Size);
        area.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var targets = area.SceneObject.AddComponent<LevelStartTargets>();
        targets.targetItem = LevelStartTargetItem.CreateTemplate();
        return targets;
    }
}

/// <summary>
/// The level's goal: in words ("Score 300 points", "Goal 9 balls within 60 seconds") or, on a collecting level,
/// as a row of target icons under "Goal" or "Collect".
/// </summary>
public sealed class LevelStartTargetItem : Component
{
    public static readonly Vector2 Size = new(400f, 160f);

    /// <summary>Icons stand this far apart; a lone one this far in.</summary>
    public const float IconStep = 96f, LoneIconX = 40f;

    /// <summary>Where the icon row's background goes, and how wide, when there is one target.</summary>
    public const float LoneBackgroundX = 50f, LoneBackgroundWidth = 270f;

    public Text? textTitle;
    public Text? textContent;
    public SceneObject? nodeCollects;
    public SceneObject? parentCollects;
    public SceneObject? iconTemplate;
    public Image? collectsBg;

    public static bool isTargetGoal(LevelConfig cfg)
    {
        if (cfg.targets.Count == 0)
            return false;
        foreach (var id in cfg.targets.Keys)
            if (!LevelConfig.isTargetCodeBalls(id))
                return false;
        return true;
    }

    /// <summary>The words of a level's goal, as the content line shows them (none for a collecting level).</summary>
    public static string GoalText(LevelConfig cfg)
    {
        var c = CultureInfo.InvariantCulture;
        switch (cfg.type)
        {
            case LevelType.TIME when isTargetGoal(cfg):
                return string.Format(c, "Goal {0} balls within {1} seconds", TargetSum(cfg, balls: true), cfg.limit);
            case LevelType.TIME when cfg.isTargetScore():
                return string.Format(c, "Score {0} points within {1} seconds", cfg.scores[0], cfg.limit);
            case LevelType.TIME:
                return string.Format(c, "Collect {0} diamonds within {1} seconds", TargetSum(cfg, balls: false), cfg.limit);
            case LevelType.SCORE:
                return string.Format(c, "Score {0} points", cfg.scores[0]);
            default:
                return "";
        }
    }

    static int TargetSum(LevelConfig cfg, bool balls)
    {
        int sum = 0;
        foreach (var (id, count) in cfg.targets)
            if (LevelConfig.isTargetCodeBalls(id) == balls)
                sum += count;
        return sum;
    }

    public void Init(LevelConfig cfg)
    {
        if (parentCollects != null)
            CommonUtil.removeAllChildren(parentCollects);
        textTitle?.SceneObject.SetActive(false);
        textContent?.SceneObject.SetActive(false);
        nodeCollects?.SetActive(false);
        if (cfg.type == LevelType.COLLECT)
        {
            textTitle?.SceneObject.SetActive(true);
            nodeCollects?.SetActive(true);
            if (textTitle != null)
                textTitle.Value = isTargetGoal(cfg) ? "Goal" : "Collect";
            float x = cfg.targets.Count == 1 ? LoneIconX : 0f;
            foreach (var (id, count) in cfg.targets)
            {
                if (iconTemplate != null && parentCollects != null)
                {
                    var o = EngineObject.Instantiate(iconTemplate, parentCollects.Transform);
                    o.SetActive(true);
                    o.GetComponent<LevelStartTargetItemNum>()!.InitWith(id, count);
                    LevelPanelLayout.Place(o, new Vector3(x, 0f, 0f));
                }
                x += IconStep;
            }
        }
        else
        {
            textContent?.SceneObject.SetActive(true);
            if (textContent != null)
                textContent.Value = GoalText(cfg);
        }
        if (cfg.targets.Count == 1 && collectsBg != null)
        {
            // Read in the icon row's own units: the canvas's world units are window pixels.
            LevelPanelLayout.MoveX(collectsBg.RectTransform, LoneBackgroundX);
            collectsBg.RectTransform.SizeDelta = new Vector2(LoneBackgroundWidth, collectsBg.RectTransform.SizeDelta.Y);
        }
    }

    /// <summary>The item's template: title, content line and the icon row on its background.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("LevelStartTargetItem");
        root.AddComponent<RectTransform>().SizeDelta = Size;
        var item = root.AddComponent<LevelStartTargetItem>();
        item.textTitle = DialogViews.Label("Title", root.Transform, new Vector2(0f, 55f), new Vector2(380f, 44f), "Goal", 36, Palette.GoldLight);
        item.textContent = DialogViews.Label("Content", root.Transform, new Vector2(0f, 0f), new Vector2(390f, 130f), "", 34, Color.White);
        item.textContent.ResizeTextMinSize = 20;
        // The row is laid out from x 0, one step apart; it stands so that two icons sit either side of the middle.
        var row = UIFactory.Rect("Collects", root.Transform, new Vector2(-IconStep / 2f, -22f), new Vector2(10f, 10f));
        item.nodeCollects = row.SceneObject;
        item.collectsBg = UIFactory.Image("CollectsBg", row.Transform, new Vector2(IconStep / 2f, 0f), new Vector2(370f, 112f),
            new Color(0f, 0f, 0f, 0.3f), UISprites.RoundedRect);
        item.collectsBg.RaycastTarget = false;
        item.parentCollects = UIFactory.Rect("Icons", row.Transform, Vector2.Zero, new Vector2(10f, 10f)).SceneObject;
        item.iconTemplate = LevelStartTargetItemNum.CreateTemplate();
        return root;
    }
}

/// <summary>One target icon of the start panel: the ball or collectible with the count to reach.</summary>
public sealed class LevelStartTargetItemNum : Component
{
    public Image? icon;
    public Text? text;

    public void InitWith(int targetId, int count)
    {
        if (icon != null)
            icon.Sprite = LevelConfig.getTargetIcon(targetId);
        if (text != null)
            text.Value = "x" + count.ToString(CultureInfo.InvariantCulture);
    }

    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("LevelStartTargetItemNum");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(90f, 110f);
        var num = root.AddComponent<LevelStartTargetItemNum>();
        num.icon = UIFactory.Image("Icon", root.Transform, new Vector2(0f, 12f), new Vector2(68f, 68f), Color.White);
        num.icon.PreserveAspect = true;
        num.text = DialogViews.Label("Num", root.Transform, new Vector2(0f, -38f), new Vector2(90f, 36f), "x0", 30, Color.White);
        return root;
    }
}
