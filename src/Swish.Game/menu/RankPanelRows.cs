using System.Collections;
using System.Globalization;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>One row of a practice or level leaderboard: place, medal, avatar, name, score and how long ago.</summary>
public sealed class RankPracticeItem : Component
{
    public Text? rankText, nameText, scoreText, timeText;
    public Image? avatarIcon, crownIcon, bg;

    public void InitWithData(RankDataPracticeItem data)
    {
        rankText?.Value = RankRows.Dec(data.rank);
        nameText?.Value = RankRows.ShownName(data.uname, data.uid);
        scoreText?.Value = RankRows.Dec(data.score);
        timeText?.Value = RankRows.TimeAgo(TimeManager.instance?.getDateTime() ?? TimeManager.Unknown, data.time);
        RankRows.Dress(avatarIcon, crownIcon, bg, data.avatarId, data.rank, data.uid);
    }
}

/// <summary>One row of the stage leaderboard: the furthest level and its stars in place of score and time.</summary>
public sealed class RankStageItem : Component
{
    public Text? rankText, nameText, stageText, starText;
    public Image? avatarIcon, crownIcon, bg;

    public void InitWithData(RankDataStageItem data)
    {
        rankText?.Value = RankRows.Dec(data.rank);
        nameText?.Value = RankRows.ShownName(data.uname, data.uid);
        stageText?.Value = RankRows.Dec(data.stage);
        starText?.Value = RankRows.Dec(data.star);
        RankRows.Dress(avatarIcon, crownIcon, bg, data.avatarId, data.rank, data.uid);
    }
}

/// <summary>What the leaderboard rows and lists share: names, times, medals, the own-row scroll and the row art.</summary>
public static class RankRows
{
    public static readonly Color Card = new(0.09f, 0.13f, 0.28f, 0.96f);
    public static readonly Color Shade = new(0.02f, 0.03f, 0.08f, 0.72f);
    public static readonly Color OwnRow = new(1f, 0.78f, 0.24f, 0.35f);
    public static readonly Color Dim = new(1f, 1f, 1f, 0.7f);

    public static string Dec(long n) => n.ToString(CultureInfo.InvariantCulture);

    public static string MedalPath(int rank) => "Sprites/medal_" + Dec(rank);

    /// <summary>The name shown for a player without one: derived from the uid, so it stays the same everywhere.</summary>
    public static string GeneratedName(long uid)
    {
        double n = Math.Sqrt(Math.Sqrt((double)(uid + 101)) + 29) * 1_000_000 % 987_654_321;
        return "u" + Dec((int)n);
    }

    public static string ShownName(string? uname, long uid) => string.IsNullOrEmpty(uname) ? GeneratedName(uid) : uname;

    /// <summary>How long ago a score was made, by whole days, else hours, else minutes (at least one).</summary>
    public static string TimeAgo(DateTime now, DateTime time)
    {
        var span = now - time;
        if (span.Days >= 2)
            return Dec(span.Days) + " Days Ago";
        if (span.Days == 1)
            return "Yesterday";
        if (span.Hours >= 1)
            return Dec(span.Hours) + " Hours";
        return Dec(Math.Max(span.Minutes, 1)) + " Minutes";
    }

    /// <summary>A vertical list's offset that brings row <paramref name="index"/> to the top, as far as the list allows.</summary>
    public static float VerticalTarget(int index, int rows, float itemHeight, float viewport) =>
        Math.Min(index * itemHeight, Math.Max(itemHeight * rows - viewport, 0f));

    /// <summary>A horizontal strip's offset that brings cell <paramref name="index"/> to the left edge, as far as the strip allows.</summary>
    public static float HorizontalTarget(int index, int cells, float itemWidth, float viewport) =>
        Math.Max(-index * itemWidth, Math.Min(viewport - cells * itemWidth, 0f));

    /// <summary>The index of the last row that is the player's, 0 when none is.</summary>
    public static int LastOwn<T>(IReadOnlyList<T> rows, Func<T, long> uid)
    {
        long me = DataPlayer.getInstance().uid;
        int own = 0;
        for (int i = 0; i < rows.Count; i++)
            if (uid(rows[i]) == me)
                own = i;
        return own;
    }

    /// <summary>Avatar, medal for the first three places, and the own-row highlight.</summary>
    public static void Dress(Image? avatarIcon, Image? crownIcon, Image? bg, int avatarId, int rank, long uid)
    {
        CommonUtil.ChangeAvatarSprite(avatarIcon, avatarId);
        if (crownIcon != null)
        {
            crownIcon.SceneObject.SetActive(false);
            if (rank <= 3)
            {
                crownIcon.Sprite = Resources.Load<Sprite>(MedalPath(rank));
                crownIcon.SceneObject.SetActive(true);
            }
        }
        bg?.SceneObject.SetActive(uid == DataPlayer.getInstance().uid);
    }

    /// <summary>
    /// A list's rebuild: the loading mark hidden, the old rows destroyed, a row per cached entry, and, while the
    /// panel shows, its content moved at the end of the frame to <paramref name="target"/> of the own row's index.
    /// </summary>
    public static void Rebuild<TRow, TData>(Component panel, SceneObject? loadingNode, SceneObject? content, TRow? itemPre, IReadOnlyList<TData>? rows,
        float step, bool vertical, Action<TRow, TData> fill, Func<TData, long> uid, Func<int, int, float> target, string? log = null)
        where TRow : Component
    {
        loadingNode?.SetActive(false);
        Clear(content);
        if (content == null || itemPre == null || rows == null || rows.Count == 0)
            return;
        for (int i = 0; i < rows.Count; i++)
            fill(AddRow(itemPre, content, i, step, vertical), rows[i]);
        SizeContent(content, rows.Count, step, vertical);
        float to = target(LastOwn(rows, uid), rows.Count);
        if (panel.SceneObject.ActiveInHierarchy && panel.Enabled)
            panel.StartRoutine(SetAxisAtEndOfFrame(content.Transform, to, vertical, log));
    }

    /// <summary>A tab's or button's choice: one notification with its one value, and the button click.</summary>
    public static void Choose(string name, string key, int value)
    {
        var bag = new GenericDictionary();
        bag.Add(key, value);
        NotificationCenter.getInstance().Notify(name, bag);
        SoundController.instance?.playButton();
    }

    public static void Choose(string name, string key, bool value)
    {
        var bag = new GenericDictionary();
        bag.Add(key, value);
        NotificationCenter.getInstance().Notify(name, bag);
        SoundController.instance?.playButton();
    }

    /// <summary>A panel's close: hidden, with the button click.</summary>
    public static void Hide(Component panel)
    {
        panel.SceneObject.SetActive(false);
        SoundController.instance?.playButton();
    }

    /// <summary>A chosen period or season button stands larger and its text fully opaque.</summary>
    public static void MarkChosen(Transform button, Text? text, bool chosen)
    {
        button.LocalScale = chosen ? new Vector3(1.1f, 1.1f, 1.1f) : Vector3.One;
        if (text != null)
            text.Color = text.Color.WithAlpha(chosen ? 1f : 0.8f);
    }

    /// <summary>Destroys every row of a list.</summary>
    public static void Clear(SceneObject? content)
    {
        if (content != null)
            CommonUtil.removeAllChildren(content);
    }

    /// <summary>A row from its template under the content, at its place along the list.</summary>
    public static T AddRow<T>(T template, SceneObject content, int index, float step, bool vertical) where T : Component
    {
        var row = EngineObject.Instantiate(template, content.Transform);
        row.SceneObject.SetActive(true);
        if (row.GetComponent<RectTransform>() is { } rt)
            rt.AnchoredPosition = vertical ? new Vector2(0f, -index * step) : new Vector2(index * step, 0f);
        return row;
    }

    /// <summary>Sizes the content to its rows, so a drag stops at the list's end.</summary>
    public static void SizeContent(SceneObject content, int rows, float step, bool vertical)
    {
        if (content.GetComponent<RectTransform>() is { } rt)
            rt.SizeDelta = vertical ? new Vector2(rt.SizeDelta.X, rows * step) : new Vector2(rows * step, rt.SizeDelta.Y);
    }

    public static float ViewHeight(SceneObject? view) => view?.GetComponent<RectTransform>()?.Rect.Height ?? 0f;

    public static float ViewWidth(SceneObject? view) => view?.GetComponent<RectTransform>()?.Rect.Width ?? 0f;

    /// <summary>Waits for the end of the frame (the rows are laid out), then moves the content along one axis.</summary>
    public static IEnumerator SetAxisAtEndOfFrame(Transform content, float value, bool vertical, string? log = null)
    {
        yield return Wait.EndOfFrame;
        if (log != null)
            Log.Info(log + Dec((long)value));
        var p = content.LocalPosition;
        content.LocalPosition = vertical ? new Vector3(p.X, value, p.Z) : new Vector3(value, p.Y, p.Z);
    }

    // ---- the art of the lists ----

    /// <summary>A hidden full-screen panel: the shade, its card and its title.</summary>
    public static (SceneObject panel, Transform card) Panel(Transform parent, string name, string title, Vector2 cardSize)
    {
        var back = UIFactory.Stretched(name, parent);
        back.SceneObject.AddComponent<Image>().Color = Shade;
        var card = UIFactory.Image("Card", back.Transform, new Vector2(0f, -20f), cardSize, Card, Resources.Load<Sprite>("Sprites/ui/panel_dark"));
        DialogViews.Label("Title", card.Transform, new Vector2(0f, cardSize.Y / 2f - 80f), new Vector2(cardSize.X - 80f, 110f), title, 72, Color.White);
        back.SceneObject.SetActive(false);
        return (back.SceneObject, card.Transform);
    }

    /// <summary>A masked viewport with a content of rows anchored at its top (or left) edge.</summary>
    public static (SceneObject view, SceneObject content) List(Transform parent, Vector2 at, Vector2 size, bool vertical)
    {
        var view = UIFactory.Image("ScrollView", parent, at, size, new Color(0f, 0f, 0f, 0.25f), UISprites.RoundedRect);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        scroll.MovementType = ScrollRect.MovementKind.Clamped;
        var viewport = UIFactory.Stretched("Viewport", view.Transform);
        // Pivot at the top left corner: the content's local position is then its scroll offset.
        viewport.Pivot = new Vector2(0f, 1f);
        viewport.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject("Content", viewport.Transform).AddComponent<RectTransform>();
        content.AnchorMin = vertical ? new Vector2(0f, 1f) : new Vector2(0f, 0f);
        content.AnchorMax = vertical ? new Vector2(1f, 1f) : new Vector2(0f, 1f);
        content.Pivot = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        scroll.Viewport = viewport;
        scroll.Content = content;
        return (view.SceneObject, content.SceneObject);
    }

    public static SceneObject Loading(Transform parent, Vector2 at)
    {
        var t = DialogViews.Label("Loading", parent, at, new Vector2(600f, 90f), "Loading ...", 48, Dim);
        t.RaycastTarget = false;
        return t.SceneObject;
    }

    public static Button Close(Transform card, float y, Action close) =>
        Pill(card, "Close", new Vector2(0f, y), new Vector2(320f, 120f), "Sprites/ui/btn_gray", "CLOSE", close);

    public static Button Pill(Transform parent, string name, Vector2 at, Vector2 size, string sprite, string label, Action action)
    {
        var b = DialogViews.PillButton(name, parent, at, sprite, label, size);
        b.OnClick.AddListener(action);
        return b;
    }

    /// <summary>A row's frame, anchored at the top (or left) of the content, with its own-row highlight.</summary>
    static (SceneObject row, Image bg) RowFrame(string name, Vector2 size, bool vertical)
    {
        var t = SceneObject.CreateTemplate(name);
        var rt = t.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        rt.Pivot = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        rt.SizeDelta = size;
        var back = UIFactory.Image("Back", t.Transform, Vector2.Zero, size - new Vector2(8f, 8f), new Color(1f, 1f, 1f, 0.06f), UISprites.RoundedRect);
        back.RaycastTarget = false;
        var bg = UIFactory.Image("Own", t.Transform, Vector2.Zero, size - new Vector2(8f, 8f), OwnRow, UISprites.RoundedRect);
        bg.RaycastTarget = false;
        bg.SceneObject.SetActive(false);
        return (t, bg);
    }

    static Text RowText(Transform row, string name, float x, float width, float height, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = DialogViews.Label(name, row, new Vector2(x, 0f), new Vector2(width, height), "", size, color);
        t.Alignment = align;
        t.RaycastTarget = false;
        return t;
    }

    static Image RowImage(Transform row, string name, float x, float side, string? sprite = null)
    {
        var i = UIFactory.Image(name, row, new Vector2(x, 0f), new Vector2(side, side), Color.White, sprite == null ? null : Resources.Load<Sprite>(sprite));
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>The practice row template, <paramref name="width"/> wide and 100 high.</summary>
    public static RankPracticeItem PracticeRow(float width)
    {
        var (t, bg) = RowFrame("RankPracticeItem", new Vector2(width, 100f), true);
        var item = t.AddComponent<RankPracticeItem>();
        float left = -width / 2f;
        item.bg = bg;
        item.rankText = RowText(t.Transform, "Rank", left + 60f, 100f, 80f, 44, Color.White);
        item.crownIcon = RowImage(t.Transform, "Medal", left + 60f, 80f, MedalPath(1));
        item.avatarIcon = RowImage(t.Transform, "Avatar", left + 160f, 80f, CommonUtil.AvatarSpritePath(1));
        item.nameText = RowText(t.Transform, "Name", left + 340f, 250f, 70f, 38, Color.White, TextAnchor.MiddleLeft);
        item.scoreText = RowText(t.Transform, "Score", width / 2f - 270f, 160f, 70f, 44, Palette.Gold);
        item.timeText = RowText(t.Transform, "Time", width / 2f - 100f, 180f, 60f, 28, Dim);
        return item;
    }

    /// <summary>The level strip's cell, 160 wide: place and medal on top, avatar, name and score below.</summary>
    public static RankPracticeItem StripCell(float height)
    {
        var (t, bg) = RowFrame("RankLevelCell", new Vector2(160f, height), false);
        var item = t.AddComponent<RankPracticeItem>();
        item.bg = bg;
        item.rankText = RowText(t.Transform, "Rank", 0f, 120f, 50f, 36, Color.White);
        item.rankText.RectTransform.AnchoredPosition = new Vector2(0f, height / 2f - 35f);
        item.crownIcon = RowImage(t.Transform, "Medal", 0f, 56f, MedalPath(1));
        item.crownIcon.RectTransform.AnchoredPosition = new Vector2(0f, height / 2f - 35f);
        item.avatarIcon = RowImage(t.Transform, "Avatar", 0f, 80f, CommonUtil.AvatarSpritePath(1));
        item.avatarIcon.RectTransform.AnchoredPosition = new Vector2(0f, 10f);
        item.nameText = RowText(t.Transform, "Name", 0f, 150f, 40f, 26, Color.White);
        item.nameText.RectTransform.AnchoredPosition = new Vector2(0f, -50f);
        item.scoreText = RowText(t.Transform, "Score", 0f, 150f, 44f, 32, Palette.Gold);
        item.scoreText.RectTransform.AnchoredPosition = new Vector2(0f, -height / 2f + 28f);
        item.timeText = RowText(t.Transform, "Time", 0f, 0f, 0f, 20, Dim);
        item.timeText.SceneObject.SetActive(false);
        return item;
    }

    /// <summary>The stage row template, <paramref name="width"/> wide and 150 high.</summary>
    public static RankStageItem StageRow(float width)
    {
        var (t, bg) = RowFrame("RankStageItem", new Vector2(width, 150f), true);
        var item = t.AddComponent<RankStageItem>();
        float left = -width / 2f;
        item.bg = bg;
        item.rankText = RowText(t.Transform, "Rank", left + 70f, 110f, 90f, 48, Color.White);
        item.crownIcon = RowImage(t.Transform, "Medal", left + 70f, 96f, MedalPath(1));
        item.avatarIcon = RowImage(t.Transform, "Avatar", left + 190f, 110f, CommonUtil.AvatarSpritePath(1));
        item.nameText = RowText(t.Transform, "Name", left + 390f, 260f, 80f, 40, Color.White, TextAnchor.MiddleLeft);
        RowImage(t.Transform, "LevelIcon", width / 2f - 300f, 60f, "Sprites/ui/icon_levels");
        item.stageText = RowText(t.Transform, "Stage", width / 2f - 220f, 100f, 80f, 44, Palette.Gold);
        RowImage(t.Transform, "StarIcon", width / 2f - 130f, 60f, "Sprites/ui/star");
        item.starText = RowText(t.Transform, "Star", width / 2f - 55f, 90f, 80f, 44, Color.White);
        return item;
    }
}
