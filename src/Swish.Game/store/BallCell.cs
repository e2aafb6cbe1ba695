/*
 * Shows one ball skin as a store cell and turns taps into selecting, using or buying it. A cell
 * does not reach into its neighbours: Select and UseBall post an id on the notification bus, and
 * the listening cells compare it with their own to set or drop their marks. What is owned and in
 * use is read from DataDress and DataDressUse whenever the cell redraws. initGrid has to supply
 * the config first, as without itemData the cell counts as not owned and selects, uses and buys
 * nothing.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// One ball skin of the store's ball page: its picture and price, owned and in-use marks, the selection. A tap
/// selects (and uses an owned ball); the button uses an owned ball or starts its purchase.
/// </summary>
public sealed class BallGridItem : Component, IPointerClickHandler
{
    public BallConfig? itemData;
    public Image? ballImage;
    public Image? coinImage;
    public Text? coinText;
    public SceneObject? useImage;
    public SceneObject? inuseImage;
    public SceneObject? selectImage;
    public Button? btn;
    public bool isInUsing;
    public bool isSelected;

    // Controls are bound here, so every copy of the cell template binds its own.
    protected override void Awake() => btn?.OnClick.AddListener(OnPressButton);

    protected override void OnEnable()
    {
        var bus = NotificationCenter.getInstance();
        bus.Register("gem_change", OnRefresh);
        bus.Register("shop_buy", OnRefresh);
        bus.Register("shop_select", OnSelect);
        bus.Register("shop_use", OnUse);
    }

    protected override void OnDisable()
    {
        var bus = NotificationCenter.getInstance();
        bus.UnRegister("gem_change", OnRefresh);
        bus.UnRegister("shop_buy", OnRefresh);
        bus.UnRegister("shop_select", OnSelect);
        bus.UnRegister("shop_use", OnUse);
    }

    public void initGrid(BallConfig cfg)
    {
        itemData = cfg;
        coinText?.SetValue(ShopPurchase.Dec(cfg.price));
        if (ballImage != null)
            ballImage.Sprite = Resources.Load<Sprite>("Ball/" + cfg.image);
        selectImage?.SetActive(false);
        UpdateStatus();
    }

    bool Owned => itemData != null && DataDress.getInstance().HasBall(itemData.id);

    public void UpdateStatus()
    {
        if (itemData == null)
            return;
        if (Owned)
            SetInUse(DataDressUse.getInstance().getDress(DressType.BALL, 0) == itemData.id);
        else
        {
            useImage?.SetActive(false);
            inuseImage?.SetActive(false);
        }
        if (coinText != null)
            coinText.Color = ShopPurchase.PriceColor(itemData.price);
    }

    /// <summary>
    /// The flag is stored even for a ball that is not owned, but the marks are left alone then. For
    /// an owned ball the two marks are opposites, and the price is hidden.
    /// </summary>
    public void SetInUse(bool on)
    {
        isInUsing = on;
        if (!Owned)
            return;
        inuseImage?.SetActive(on);
        useImage?.SetActive(!on);
        coinImage?.SceneObject.SetActive(false);
        coinText?.SceneObject.SetActive(false);
    }

    public void OnPointerClick(PointerEventData e) => OnClick();

    public void OnClick()
    {
        Select();
        if (Owned)
            UseBall();
        SoundController.instance?.playButton();
    }

    public void OnPressButton()
    {
        SoundController.instance?.playButton();
        if (Owned)
            UseBall();
        else
            BuyBall();
    }

    public void Select()
    {
        // A selected cell posts nothing more. A tap on an owned ball asks twice, from OnClick and
        // again from UseBall, and this stops the repeat once the first message has marked the
        // cell.
        if (isSelected || itemData == null)
            return;
        var bag = new GenericDictionary();
        bag.Add("id", itemData.id);
        NotificationCenter.getInstance().Notify("shop_select", bag);
    }

    void OnSelect(GenericDictionary e) => MarkSelected(e.GetValueInt("id"));

    void OnUse(GenericDictionary e)
    {
        MarkSelected(e.GetValueInt("id"));
        UpdateStatus();
    }

    void OnRefresh(GenericDictionary e) => UpdateStatus();

    void MarkSelected(int id)
    {
        isSelected = itemData != null && id == itemData.id;
        selectImage?.SetActive(isSelected);
    }

    public void UseBall()
    {
        if (itemData == null || !Owned || isInUsing)
            return;
        // Stored before the message goes out, because OnUse ends in UpdateStatus, which reads the
        // ball in use from here; the other way round, cells could redraw with the old one.
        DataDressUse.getInstance().Use(DressType.BALL, 0, itemData.id);
        Select();
        var bag = new GenericDictionary();
        bag.Add("type", (int)DressType.BALL);
        bag.Add("id", itemData.id);
        NotificationCenter.getInstance().Notify("shop_use", bag);
    }

    public void BuyBall()
    {
        if (itemData == null || Owned)
            return;
        var store = StoreLayerManager.instance;
        // A price equal to the gems held is enough: at a price of 300, 299 gems give the tip and
        // 300 start the purchase.
        if (DataPlayer.getInstance().NumGem < itemData.price)
            store?.gemNotEnoughTip();
        else
        {
            store?.BuyItem(itemData.id);
            Select();
        }
    }
}
