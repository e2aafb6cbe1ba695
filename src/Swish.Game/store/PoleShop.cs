using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The store's hoop page: one hoop of the level code's list at a time as a large turned model, arrows through the
/// list (wrapping round), the use, buy and level-lock controls, and the colour painted on the model. The decoration
/// panels read the shown hoop from <see cref="instance"/>.
/// </summary>
public sealed class ShopPoles : Component, IShopPolePage
{
    /// <summary>The model's placement on the page: scale 60 on every axis, turned (-5, 60, -10).</summary>
    public const float PreviewScale = 60f;
    public static readonly Vector3 PreviewEuler = new(-5f, 60f, -10f);

    public const int DefaultListCode = 9901;

    public static ShopPoles? instance;

    public int currentLevel;
    public SceneObject? cellTemplate;
    public SceneObject? polePos;
    public SceneObject? currentPole;
    public int poleIdx;
    public SceneObject? useButton;
    public Text? levelLockHint;
    public SceneObject? buyButton;
    public SceneObject? leftButton;
    public SceneObject? rightButton;
    public int selectedPoleId;
    public LevelPoleConfig? selectedPoleCfg;
    public List<LevelPoleConfig> levelPoleCfgs = new();

    /// <summary>The price shown on the buy control (the scene's own label).</summary>
    public Text? buyPriceText;

    public SceneObject? CurrentPole => currentPole;
    public int SelectedPoleId => selectedPoleId;

    static ShopPoles() => Host.OnReset(() => instance = null);

    bool levelGiven;

    protected override void Awake()
    {
        instance = this;
        // A page built inside a scene wakes with the scene, after its code may already have been given.
        if (!levelGiven && BSKGameConfig.instance?.GetLevelPolesCfgByLevel(DefaultListCode) is { } list)
            levelPoleCfgs = list;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnEnable() => NotificationCenter.getInstance().Register(NotificationCenter.POLE_CHOOSE_DRESS_ITEM, OnChooseDressItem);

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister(NotificationCenter.POLE_CHOOSE_DRESS_ITEM, OnChooseDressItem);

    protected override void Start()
    {
        if (currentPole == null)
        {
            int id = DataDressUse.getInstance().getDress(DressType.POLE, currentLevel);
            SelectPole(id);
            int idx = levelPoleCfgs.FindIndex(p => p.id == id);
            if (idx >= 0)
                poleIdx = idx;
        }
        if (levelPoleCfgs.Count < 2)
        {
            leftButton?.SetActive(false);
            rightButton?.SetActive(false);
        }
    }

    void IShopPolePage.InitLevel(int level, List<LevelPoleConfig>? levelPoleCfgs) => InitLevel(level);

    public void InitLevel(int level)
    {
        currentLevel = level;
        levelGiven = true;
        levelPoleCfgs = BSKGameConfig.instance?.GetLevelPolesCfgByLevel(level) ?? new List<LevelPoleConfig>();
    }

    public void SelectPole(int id)
    {
        if (currentPole != null)
        {
            // The hoop being left gets its colour in use back, and the scenes hear it.
            ApplyDecor(PoleDressType.COLOR, DataPoleDressUse.getInstance().getColor(selectedPoleId));
            EngineObject.Destroy(currentPole);
        }
        selectedPoleId = id;
        var template = BSKGameConfig.instance?.getPoleById(id);
        currentPole = template == null ? null
            : PolePreview.Make(template, Transform, polePos?.Transform.LocalPosition ?? Vector3.Zero, PreviewScale, PreviewEuler);
        var bag = new GenericDictionary();
        bag.Add("id", id);
        NotificationCenter.getInstance().Notify(NotificationCenter.POLE_SELECT, bag);
        Refresh();
    }

    public void ApplyDecor(PoleDressType type, int dressId)
    {
        if (currentPole == null || type != PoleDressType.COLOR)
            return;
        currentPole.GetComponent<BasketballPole>()?.ChangeColor(dressId);
        if (!DataPoleDress.getInstance().HasDress(selectedPoleId, PoleDressType.COLOR, dressId))
            return;
        var bag = new GenericDictionary();
        bag.Add("uid", 0L);
        bag.Add("type", (int)PoleDressType.COLOR);
        bag.Add("id", dressId);
        NotificationCenter.getInstance().Notify(NotificationCenter.APPLY_POLE_DRESS, bag);
    }

    /// <summary>Whether the shown hoop is the player's for this code (bought or unlocked here, or the code's default).</summary>
    public bool IsOwned(int id) => DataDressLevel.getInstance().IsUnlocked(DressType.POLE, currentLevel, id);

    public void Refresh()
    {
        useButton?.SetActive(false);
        buyButton?.SetActive(false);
        if (levelLockHint != null)
            levelLockHint.Enabled = false;
        var cfg = BSKGameConfig.instance?.GetLevelPoleCfg(currentLevel, selectedPoleId);
        // A hoop outside the code's list can be neither bought nor used here.
        if (cfg == null)
            return;
        if (!IsOwned(selectedPoleId))
        {
            BuyItem(selectedPoleId);
            if (buyPriceText != null)
                buyPriceText.Value = cfg.price.ToString(CultureInfo.InvariantCulture);
            buyButton?.SetActive(true);
            return;
        }
        if (DataDressUse.getInstance().getDress(DressType.POLE, currentLevel) == selectedPoleId)
            return;
        if (DataPlayer.getInstance().Level < cfg.levelLimit)
        {
            if (levelLockHint != null)
            {
                levelLockHint.Value = "Reach Level " + cfg.levelLimit.ToString(CultureInfo.InvariantCulture) + " to Use";
                levelLockHint.Enabled = true;
            }
        }
        else
            useButton?.SetActive(true);
    }

    public void UsePole()
    {
        if (DataDressUse.getInstance().getDress(DressType.POLE, currentLevel) == selectedPoleId)
            return;
        DataDressUse.getInstance().Use(DressType.POLE, currentLevel, selectedPoleId);
        Refresh();
        var bag = new GenericDictionary();
        bag.Add("pole", selectedPoleId);
        NotificationCenter.getInstance().Notify(NotificationCenter.SCENE_CHANGE_POLE, bag);
    }

    public void NextPole() => Step(1);

    public void PrevPole() => Step(-1);

    void Step(int by)
    {
        int n = levelPoleCfgs.Count;
        if (n == 0)
            return;
        poleIdx = ((poleIdx + by) % n + n) % n;
        SelectPole(levelPoleCfgs[poleIdx].id);
    }

    public void BuyItem(int id) => selectedPoleCfg = BSKGameConfig.instance?.GetLevelPoleCfg(currentLevel, id);

    /// <summary>The buy control: the confirmation, or the gem purchase panel when the gems are short.</summary>
    public void TouchBuy()
    {
        SoundController.instance?.playButton();
        if (selectedPoleCfg is not { } cfg)
            return;
        if (DataPlayer.getInstance().NumGem < cfg.price)
        {
            PoleShopLinks.ShowGemPanel();
            return;
        }
        UIController.instance?.ShowConfirmDialog(null, "Confirm", "Spend " + cfg.price.ToString(CultureInfo.InvariantCulture) + " gems to buy?", ConfirmBuyItem);
    }

    /// <summary>Buys the hoop named by <see cref="BuyItem"/>: silent when it is already the player's or the gems are short.</summary>
    public void ConfirmBuyItem()
    {
        SoundController.instance?.playButton();
        if (selectedPoleCfg is not { } cfg || IsOwned(cfg.id))
            return;
        if (DataPlayer.getInstance().NumGem < cfg.price)
            return;
        string note = currentLevel.ToString(CultureInfo.InvariantCulture) + "_" + cfg.id.ToString(CultureInfo.InvariantCulture);
        if (!PoleShopLinks.BuyPole(currentLevel, cfg.id, cfg.price, note))
            return;
        var bus = NotificationCenter.getInstance();
        bus.Notify(NotificationCenter.GEM_CHANGE);
        bus.Notify(NotificationCenter.SHOP_BUY);
        Refresh();
    }

    public void OnChooseDressItem(GenericDictionary bag)
    {
        var type = (PoleDressType)bag.GetValueInt("type");
        if (type != PoleDressType.COLOR)
            return;
        ApplyDecor(type, bag.GetValueInt("id"));
    }
}
