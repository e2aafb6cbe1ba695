using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

// Plain placeholders of the level panels, with only the members the level run calls, so the level scene plays
// headless and in the window until the panels themselves arrive. Each panel is made by its own Create.

/// <summary>Placeholder of the level start panel: the boosters offered by level type, a START button.</summary>
public sealed class PanelLevelStart : Component
{
    public SceneObject? panelGetBooster;
    public Button? startButton;
    [NonSerialized] readonly List<int> offered = new();

    public static PanelLevelStart Create(Transform parent, SceneObject? getBooster)
    {
        var box = UIFactory.Image("PanelLevelStart", parent, new Vector2(0f, -40f), new Vector2(900f, 1200f), new Color(0.08f, 0.11f, 0.2f, 0.92f));
        var p = box.SceneObject.AddComponent<PanelLevelStart>();
        p.panelGetBooster = getBooster;
        p.startButton = UIFactory.Button("Start", box.Transform, new Vector2(0f, -450f), new Vector2(460f, 150f), Color.FromHex("#F08A24"), "START", 68);
        return p;
    }

    public bool InitWithLevelCfg(LevelConfig cfg)
    {
        offered.Clear();
        offered.Add(cfg.type == LevelType.TIME ? 2 : 1);
        if (LevelController.instance?._levelData?.playMode != LevelData.LevelPlayMode.DUNK)
            offered.Add(3);
        return true;
    }

    /// <summary>The offered boosters the player holds and has ticked ("booster_check_" + id above 0), each to 1.</summary>
    public Dictionary<int, int> getActiveBoosters()
    {
        var map = new Dictionary<int, int>();
        foreach (int id in offered)
            if (DataItems.getInstance().getNum(id) > 0 && Prefs.GetInt("booster_check_" + id.ToString(CultureInfo.InvariantCulture), 0) > 0)
                map[id] = 1;
        return map;
    }
}

/// <summary>Placeholder of the start panel's target area: the level's goal in words.</summary>
public sealed class LevelStartTargets : Component
{
    public Text? text;

    public static LevelStartTargets Create(Transform parent)
    {
        var rect = UIFactory.Rect("LevelStartTargets", parent, new Vector2(0f, 150f), new Vector2(800f, 300f));
        var t = rect.SceneObject.AddComponent<LevelStartTargets>();
        t.text = UIFactory.Text("Goal", rect.Transform, "", 48, Color.White);
        return t;
    }

    public void InitWithLevelCfg(LevelConfig cfg)
    {
        if (text == null)
            return;
        var s = "Score " + cfg.scores[0].ToString(CultureInfo.InvariantCulture) + " points";
        foreach (var (id, n) in cfg.targets)
            s += "\n" + (LevelConfig.isTargetCodeBalls(id) ? "Goals " : "Collect ") + "x" + n.ToString(CultureInfo.InvariantCulture);
        text.Value = s;
    }
}

/// <summary>Placeholder of a booster button: the item's count; its click is bound by the scene.</summary>
public sealed class LevelBooster : Component
{
    public Button? button;
    public Text? textNum;
    public int _itemId;

    public static LevelBooster Create(Transform parent)
    {
        var b = UIFactory.Button("LevelBooster", parent, Vector2.Zero, new Vector2(130f, 130f), Color.FromHex("#3B6FD8"), "", 40);
        var booster = b.SceneObject.AddComponent<LevelBooster>();
        booster.button = b;
        booster.textNum = b.GetComponentInChildren<Text>(true);
        return booster;
    }

    public void InitWithId(int itemId, SceneObject? getBooster)
    {
        _itemId = itemId;
        if (textNum != null)
            textNum.Value = "HINT " + DataItems.getInstance().getNum(itemId).ToString(CultureInfo.InvariantCulture);
    }

    public void Shake() => Transform.TweenShakeLocal(0.6f, 6f);
}

/// <summary>Placeholder of the get-booster dialog: the item asked for and a close button.</summary>
public sealed class PanelGetBooster : Component
{
    public Text? textTitle;
    public Button? closeButton;
    public int _itemId;

    public static PanelGetBooster Create(Transform parent)
    {
        var box = UIFactory.Image("PanelGetBooster", parent, Vector2.Zero, new Vector2(820f, 700f), new Color(0.08f, 0.11f, 0.2f, 0.95f));
        var p = box.SceneObject.AddComponent<PanelGetBooster>();
        p.textTitle = UIFactory.Text("Title", UIFactory.Rect("TitleBox", box.Transform, new Vector2(0f, 200f), new Vector2(760f, 120f)).Transform, "", 60, Color.White);
        p.closeButton = UIFactory.Button("Close", box.Transform, new Vector2(0f, -220f), new Vector2(360f, 130f), Color.FromHex("#5A6275"), "CLOSE", 56);
        box.SceneObject.SetActive(false);
        return p;
    }

    public void SetItemId(int itemId)
    {
        _itemId = itemId;
        if (textTitle != null)
            textTitle.Value = BSKGameConfig.instance?.getItem(itemId)?.name ?? "";
    }
}

/// <summary>Placeholder of the win panel: the stars and gems of the pass, NEXT LEVEL, RETRY and HOME.</summary>
public sealed class PanelLevelComplete : Component
{
    public Text? starsText;
    public Button? nextButton, retryButton, homeButton;
    public int _score, _star;

    public static PanelLevelComplete Create(Transform parent)
    {
        var box = UIFactory.Image("PanelLevelComplete", parent, Vector2.Zero, new Vector2(860f, 1000f), new Color(0.08f, 0.11f, 0.2f, 0.95f));
        var p = box.SceneObject.AddComponent<PanelLevelComplete>();
        UIFactory.Text("Title", UIFactory.Rect("TitleBox", box.Transform, new Vector2(0f, 380f), new Vector2(800f, 140f)).Transform, "LEVEL COMPLETE", 80, Color.White);
        p.starsText = UIFactory.Text("Stars", UIFactory.Rect("StarsBox", box.Transform, new Vector2(0f, 150f), new Vector2(800f, 240f)).Transform, "", 64, new Color(1f, 0.85f, 0.3f, 1f));
        p.nextButton = UIFactory.Button("Next", box.Transform, new Vector2(0f, -180f), new Vector2(460f, 140f), Color.FromHex("#F08A24"), "NEXT LEVEL", 56);
        p.retryButton = UIFactory.Button("Retry", box.Transform, new Vector2(-130f, -360f), new Vector2(240f, 120f), Color.FromHex("#3B6FD8"), "RETRY", 48);
        p.homeButton = UIFactory.Button("Home", box.Transform, new Vector2(130f, -360f), new Vector2(240f, 120f), Color.FromHex("#5A6275"), "HOME", 48);
        return p;
    }

    public void Show(int score, int star)
    {
        _score = score;
        _star = star;
        int gems = LevelController.instance?.GemReward ?? 0;
        if (starsText != null)
            starsText.Value = new string('*', star) + "\nScore " + score.ToString(CultureInfo.InvariantCulture) + "\nGems x" + gems.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Placeholder of the fail panel: RETRY and HOME.</summary>
public sealed class LevelFailPanel : Component
{
    public Button? retryButton, homeButton;

    public static LevelFailPanel Create(Transform parent)
    {
        var box = UIFactory.Image("LevelFailPanel", parent, Vector2.Zero, new Vector2(860f, 800f), new Color(0.08f, 0.11f, 0.2f, 0.95f));
        var p = box.SceneObject.AddComponent<LevelFailPanel>();
        UIFactory.Text("Title", UIFactory.Rect("TitleBox", box.Transform, new Vector2(0f, 280f), new Vector2(800f, 140f)).Transform, "LEVEL FAILED", 80, Color.White);
        p.retryButton = UIFactory.Button("Retry", box.Transform, new Vector2(0f, 0f), new Vector2(460f, 140f), Color.FromHex("#F08A24"), "RETRY", 56);
        p.homeButton = UIFactory.Button("Home", box.Transform, new Vector2(0f, -200f), new Vector2(460f, 140f), Color.FromHex("#5A6275"), "HOME", 56);
        return p;
    }
}
