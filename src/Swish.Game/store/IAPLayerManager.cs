using System.Globalization;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// The purchase panel: the products of one money type with their store prices. Showing it is setting it
/// active. Every panel that exists hears every purchase result and tells the player, hidden or not.
/// </summary>
public sealed class IAPLayerManager : Component
{
    public static readonly Vector2 CardSize = new(960f, 1560f);
    public static readonly Vector2 ClosePosition = new(0f, -690f);
    static readonly Vector2 ContentCentre = new(0f, 20f);
    const float RowStep = 235f;
    const int RowsShown = 5;

    public SceneObject? content;
    public MoneyType moneyType = MoneyType.GEM;
    public SceneObject? itemPre;
    public bool inited;

    /// <summary>
    /// The gem panel under <paramref name="parent"/> (a canvas or a panel of one), hidden until shown: a dark card
    /// with the title, the rows and CLOSE.
    /// </summary>
    public static IAPLayerManager Create(Transform parent, MoneyType type = MoneyType.GEM)
    {
        var root = UIFactory.Rect("PanelIAP", parent, Vector2.Zero, new Vector2(1080f, 1920f));
        // Built inactive so that the panel wakes (and subscribes) with its fields set.
        root.SceneObject.SetActive(false);
        var shade = UIFactory.Stretched("Backdrop", root.Transform).SceneObject.AddComponent<Image>();
        shade.Color = DialogViews.Backdrop;
        var card = UIFactory.Image("Card", root.Transform, Vector2.Zero, CardSize, Color.White, DialogViews.Sprite("Sprites/ui/panel_dark"));
        card.PixelsPerUnitMultiplier = 0.5f;
        DialogViews.Label("Title", card.Transform, new Vector2(0f, 700f), new Vector2(800f, 110f), type == MoneyType.GEM ? "GEMS" : "COINS", 72, Color.White);
        var close = DialogViews.PillButton("Close", card.Transform, ClosePosition, "Sprites/ui/btn_gray", "CLOSE", new Vector2(360f, 130f));
        var panel = root.SceneObject.AddComponent<IAPLayerManager>();
        close.OnClick.AddListener(panel.TouchClose);
        panel.content = UIFactory.Rect("Content", card.Transform, ContentCentre, new Vector2(IAPItem.RowSize.X, RowStep * RowsShown)).SceneObject;
        panel.moneyType = type;
        panel.itemPre = type == MoneyType.GEM ? IAPItem.CreateTemplate() : IAPCoinItem.CreateTemplate();
        return panel;
    }

    /// <summary>Where row <paramref name="index"/> stands in its content (rows from the top).</summary>
    public static Vector2 RowPosition(int index) => new(0f, RowStep * (RowsShown - 1) / 2f - RowStep * index);

    /// <summary>A row's buy button from the centre of a panel that stands centred on the screen.</summary>
    public static Vector2 BuyButtonAt(int index) => ContentCentre + RowPosition(index) + IAPItem.BuyPosition;

    protected override void Awake() => NotificationCenter.getInstance().Register(NotificationCenter.IAP_BUY_RES, NotifyBuyResult);

    protected override void OnDestroy() => NotificationCenter.getInstance().UnRegister(NotificationCenter.IAP_BUY_RES, NotifyBuyResult);

    protected override void Start()
    {
        recreateList();
        inited = IAPController.instance?.IsInited() == true;
    }

    protected override void OnEnable()
    {
        CancelInvoke(nameof(MyUpdate));
        InvokeRepeating(nameof(MyUpdate), 1f, 1f);
    }

    protected override void OnDisable() => CancelInvoke(nameof(MyUpdate));

    public void MyUpdate()
    {
        if (inited || IAPController.instance?.IsInited() != true)
            return;
        recreateList();
        inited = true;
    }

    /// <summary>The rows the panel shows now (the ones still standing, not those on their way out).</summary>
    public IEnumerable<Component> Rows =>
        content is null ? [] : content.GetComponentsInChildren<Component>(true).Where(c => c is IAPItem or IAPCoinItem && c.SceneObject != null);

    public void recreateList()
    {
        Log.Info("IAPLayerManager.recreateList");
        if (content is null || itemPre is null)
            return;
        CommonUtil.removeAllChildren(content);
        var table = BSKGameConfig.instance?.iapsConfig;
        if (table is null)
            return;
        int index = 0;
        foreach (var cfg in table)
        {
            if (cfg.moneyType != moneyType)
                continue;
            var row = EngineObject.Instantiate(itemPre, content.Transform);
            if (row.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition = RowPosition(index);
            index++;
            if (moneyType == MoneyType.GEM)
                row.GetComponent<IAPItem>()?.InitWithConfig(cfg);
            else
                row.GetComponent<IAPCoinItem>()?.InitWithConfig(cfg);
        }
    }

    public void NotifyBuyResult(GenericDictionary bag)
    {
        int suc;
        string msg, storeId;
        try
        {
            if (!bag.ContainKeys("suc"))
            {
                Log.Warning("IAPLayerManager.NotifyBuyResult: a result without \"suc\" is unknown, nothing shown");
                return;
            }
            suc = bag.GetValueInt("suc");
            msg = bag.GetValueStr("msg") ?? "";
            storeId = bag.GetValueStr("store_id") ?? "";
        }
        catch (PayloadException e)
        {
            Log.Warning("IAPLayerManager.NotifyBuyResult: " + e.Message);
            return;
        }
        var ui = UIController.instance;
        if (ui is null)
            return;
        if (suc <= 0)
        {
            ui.ShowMsgDialog(null, msg, 0);
            return;
        }
        var cfg = IAPController.instance?.GetIAPConfigByStoreId(storeId);
        var amount = cfg is null ? "" : cfg.num.ToString(CultureInfo.InvariantCulture);
        ui.ShowMsgDialog(Transform, "Received " + amount + (moneyType == MoneyType.GEM ? " gems" : " coins"), 0);
    }

    public void TouchClose()
    {
        SoundController.instance?.playButton();
        Close();
    }

    public void Close() => SceneObject.SetActive(false);
}
