using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// The level start panel: the level's title and goal, and the boosters the player may take into it (extra time
/// on a time level, else extra balls; then longer aim dots, except on dunk levels, which have no aim line).
/// </summary>
public sealed class PanelLevelStart : Component
{
    /// <summary>The booster buttons stand this far apart from this x, in the booster node's units.</summary>
    public const float BoosterX = 17f, BoosterStep = 115f;

    public PanelGetBooster? panelGetBooster;
    public SceneObject? nodeBoosters;
    public SceneObject? boosterTemplate;
    public List<LevelBooster> _boosterItems = new();

    /// <summary>The title line ("Level 12"), for the run to write.</summary>
    public Text? levelText;

    /// <summary>The goal area, for the run to fill.</summary>
    public LevelStartTargets? targets;

    public Button? startButton;

    protected override void Start() => panelGetBooster?.SceneObject.SetActive(false);

    /// <summary>The boosters a level of this row offers, in order.</summary>
    public static int[] BoosterIds(LevelConfig cfg, bool dunkLevel)
    {
        int first = cfg.type == LevelType.TIME ? BSKGameConfig.ITEM_ID_BOOSTER_TIME : BSKGameConfig.ITEM_ID_BOOSTER_BALL;
        return dunkLevel ? [first] : [first, BSKGameConfig.ITEM_ID_BOOSTER_DOTS];
    }

    public bool InitWithLevelCfg(LevelConfig cfg) => InitWithLevelCfg(cfg, LevelController.instance?.isDunkLevel() ?? false);

    public bool InitWithLevelCfg(LevelConfig cfg, bool dunkLevel)
    {
        if (nodeBoosters != null)
            CommonUtil.removeAllChildren(nodeBoosters);
        _boosterItems.Clear();
        var ids = BoosterIds(cfg, dunkLevel);
        for (int k = 0; k < ids.Length; k++)
        {
            if (boosterTemplate == null || nodeBoosters == null)
                break;
            var o = EngineObject.Instantiate(boosterTemplate, nodeBoosters.Transform);
            o.SetActive(true);
            var booster = o.GetComponent<LevelBooster>()!;
            booster.InitWithId(ids[k], panelGetBooster);
            LevelPanelLayout.Place(o, new Vector3(BoosterX + BoosterStep * k, 0f, 0f));
            _boosterItems.Add(booster);
        }
        return true;
    }

    /// <summary>The ticked boosters, each mapped to 1; a new map every call.</summary>
    public Dictionary<int, int> getActiveBoosters()
    {
        var active = new Dictionary<int, int>();
        foreach (var b in _boosterItems)
            if (b.IsUse)
                active[b.ItemId] = 1;
        return active;
    }

    public void StartPlay()
    {
        SoundController.instance?.playButton();
        GameController.instance?.StartPlay();
    }

    /// <summary>The panel, hidden, under <paramref name="parent"/>; its get-booster dialog is the scene's to set.</summary>
    public static PanelLevelStart Create(Transform parent)
    {
        var card = UIFactory.Image("LevelStartPanel", parent, new Vector2(0f, -20f), new Vector2(900f, 1300f), Color.White,
            DialogViews.Sprite("Sprites/ui/panel_dark"));
        // Hidden before its component comes, so that its set-up runs when it is first shown, fields filled.
        card.SceneObject.SetActive(false);
        var panel = card.SceneObject.AddComponent<PanelLevelStart>();
        panel.levelText = DialogViews.Label("Title", card.Transform, new Vector2(0f, 530f), new Vector2(800f, 130f), "Level 1", 96, Color.White);
        panel.targets = LevelStartTargets.Create(card.Transform, new Vector2(0f, 250f));
        DialogViews.Label("BoostersTitle", card.Transform, new Vector2(0f, -20f), new Vector2(700f, 70f), "BOOSTERS", 48, Palette.GoldLight);
        // Two buttons at 17 and 132 of a node twice the canvas's units: centred on the card.
        var node = UIFactory.Rect("Boosters", card.Transform, new Vector2(-(2f * BoosterX + BoosterStep), -200f), new Vector2(10f, 10f));
        node.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        panel.nodeBoosters = node.SceneObject;
        panel.boosterTemplate = LevelBooster.CreateTemplate();
        panel.startButton = DialogViews.PillButton("Start", card.Transform, new Vector2(0f, -500f), "Sprites/ui/btn_orange", "START", new Vector2(460f, 160f));
        panel.startButton.OnClick.AddListener(panel.StartPlay);
        return panel;
    }
}
