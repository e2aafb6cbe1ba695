using Swish.Engine;

namespace Swish.Game;

/// <summary>The level mode's strip: one level's leaderboard as cells side by side, the player's brought to the left edge.</summary>
public sealed class RankLevelPanel : Component
{
    public SceneObject? scrollView, content, loadingNode;
    public RankPracticeItem? itemPre;
    public int level;
    public int itemWidth = 160;

    DelegateNoti? onReceive;

    protected override void Awake()
    {
        RankRows.Clear(content);
        onReceive = NotifyRankReceive;
    }

    protected override void Start()
    {
        if (LevelController.instance is { } mode)
            InitLevel(mode._level);
    }

    protected override void OnEnable()
    {
        NotificationCenter.getInstance().Register("rank_receive", onReceive!);
        RequestForLevel();
    }

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister("rank_receive", onReceive!);

    public void InitLevel(int l)
    {
        level = l;
        reCreateList();
        RequestForLevel();
    }

    public void NotifyRankReceive(GenericDictionary bag)
    {
        if (bag.GetValueInt("level") == level)
            reCreateList();
    }

    public void RequestForLevel()
    {
        loadingNode?.SetActive(true);
        RankController.instance?.RequestForLevel(level);
    }

    public void Close() => RankRows.Hide(this);

    public void reCreateList() => RankRows.Rebuild(this, loadingNode, content, itemPre, RankController.instance?.getRankLevel(level),
        itemWidth, false, static (row, data) => row.InitWithData(data), static r => r.uid,
        (own, count) => RankRows.HorizontalTarget(own, count, itemWidth, RankRows.ViewWidth(scrollView)));

    public const float StripHeight = 230f;

    /// <summary>The strip under <paramref name="parent"/>, centred at <paramref name="at"/>, <paramref name="width"/> wide.</summary>
    public static RankLevelPanel Create(Transform parent, Vector2 at, float width)
    {
        var root = UIFactory.Rect("RankLevelPanel", parent, at, new Vector2(width, StripHeight + 60f));
        DialogViews.Label("Title", root.Transform, new Vector2(0f, StripHeight / 2f + 5f), new Vector2(width, 50f), "LEVEL LEADERBOARD", 34, RankRows.Dim)
            .RaycastTarget = false;
        var listAt = new Vector2(0f, -25f);
        var (view, content) = RankRows.List(root.Transform, listAt, new Vector2(width, StripHeight), false);
        var panel = root.SceneObject.AddComponent<RankLevelPanel>();
        panel.scrollView = view;
        panel.content = content;
        panel.itemPre = RankRows.StripCell(StripHeight - 10f);
        panel.loadingNode = RankRows.Loading(root.Transform, listAt);
        return panel;
    }
}
