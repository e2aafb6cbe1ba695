using Swish.Engine;

namespace Swish.Game;

/// <summary>The stage leaderboard: players by the furthest level reached and its stars.</summary>
public sealed class RankStagePanel : Component
{
    public SceneObject? scrollView, content, loadingNode;
    public RankStageItem? itemPre;
    public int itemHeight = 150;

    DelegateNoti? onReceive;

    protected override void Awake()
    {
        RankRows.Clear(content);
        onReceive = NotifyRankReceive;
    }

    protected override void OnEnable()
    {
        NotificationCenter.getInstance().Register("rank_stage_receive", onReceive!);
        RequestForStage();
    }

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister("rank_stage_receive", onReceive!);

    public void NotifyRankReceive(GenericDictionary bag) => reCreateList();

    public void RequestForStage()
    {
        loadingNode?.SetActive(true);
        RankController.instance?.RequestForStage();
    }

    public void Close() => RankRows.Hide(this);

    public void reCreateList() => RankRows.Rebuild(this, loadingNode, content, itemPre, RankController.instance?.getRankStage(),
        itemHeight, true, static (row, data) => row.InitWithData(data), static r => r.uid,
        (own, count) => RankRows.VerticalTarget(own, count, itemHeight, RankRows.ViewHeight(scrollView)));

    public static RankStagePanel Create(Transform parent, Action? close)
    {
        var (o, card) = RankRows.Panel(parent, "RankStagePanel", "LEVEL LEADERBOARD", new Vector2(1000f, 1600f));
        var at = new Vector2(0f, -10f);
        var (view, content) = RankRows.List(card, at, new Vector2(920f, 1260f), true);
        var panel = o.AddComponent<RankStagePanel>();
        panel.scrollView = view;
        panel.content = content;
        panel.itemPre = RankRows.StageRow(900f);
        panel.loadingNode = RankRows.Loading(card, at);
        RankRows.Close(card, -710f, close ?? panel.Close);
        return panel;
    }
}
