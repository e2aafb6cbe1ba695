/*
 * Fills a list with one cell per colour of the hoop on show and lets the player pick one for it.
 * PoleDecorItems makes the cells and posts the id in use as POLE_CHOOSE_DRESS_ITEM; PaintItem
 * cells pick up this message and mark themselves when kind and id match, so a tap and a rebuild
 * reach the marks by the same road. While enabled, the list follows the hoop and the chosen kind
 * through two page messages. Hoop, colours and ownership come from DecorShown and the data stores
 * at the time of use.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>The list of one decoration kind's choices for the shown hoop: for colours, a cell per colour.</summary>
public sealed class PoleDecorItems : Component
{
    public PoleDressType decorType = PoleDressType.COLOR;
    public SceneObject? root;
    public SceneObject? content;
    public SceneObject? cellTemplate;
    public int currentPoleId;

    protected override void Awake() => root?.SetActive(false);

    protected override void OnEnable()
    {
        Refresh();
        DecorShown.ListenToPage(true, OnSelectPole, OnChooseDecor);
    }

    /// <summary>
    /// Posting the colour in use once more takes the mark back from a colour that was only looked
    /// at and is not owned.
    /// </summary>
    protected override void OnDisable()
    {
        DecorShown.ListenToPage(false, OnSelectPole, OnChooseDecor);
        ChooseItemInUse();
    }

    /// <summary>
    /// Old cells go only once a colour config and a content node are at hand; without either the
    /// list stays as it was. Kinds other than COLOR end with an empty list.
    /// </summary>
    public void Refresh()
    {
        if (DecorShown.Colors is not { } colors || content == null)
            return;
        CommonUtil.removeAllChildren(content);
        if (decorType == PoleDressType.COLOR && cellTemplate != null)
        {
            foreach (var entry in colors.colors)
            {
                var cell = EngineObject.Instantiate(cellTemplate, content.Transform);
                cell.SetActive(true);
                var paint = cell.GetComponent<PaintItem>()!;
                paint.decorType = decorType;
                paint.colorId = entry.id;
                cell.Transform.LocalScale = Vector3.One;
            }
        }
        ChooseItemInUse();
    }

    public void ChooseItemInUse()
    {
        if (ShopPoles.instance == null)
            return;
        int id = DataPoleDressUse.getInstance().getDress(DecorShown.PoleId, decorType);
        Log.Info("PoleDecorItems.ChooseItemInUse " + id);
        var bag = new GenericDictionary();
        bag.Add("type", (int)decorType);
        bag.Add("id", id);
        NotificationCenter.getInstance().Notify(NotificationCenter.POLE_CHOOSE_DRESS_ITEM, bag);
    }

    /// <summary>
    /// currentPoleId is set here and not by Refresh, so the first message with a non-zero id
    /// rebuilds the list even if OnEnable has just filled it. A repeat of the same id only renews
    /// the marks.
    /// </summary>
    public void OnSelectPole(GenericDictionary bag)
    {
        ChooseItemInUse();
        int id = bag.GetValueInt("id");
        if (id == currentPoleId)
            return;
        currentPoleId = id;
        Refresh();
    }

    public void OnChooseDecor(GenericDictionary bag)
    {
        var kind = (PoleDressType)bag.GetValueInt("type");
        Log.Info("PoleDecorItems.OnChooseDecor " + kind);
        if (GetComponent<Image>() is { } image)
            image.Enabled = kind == decorType;
        root?.SetActive(kind == decorType);
        ChooseItemInUse();
    }
}

/// <summary>One colour of the shown hoop: owned ones go in use at a touch, others open the decoration dialog.</summary>
public sealed class PaintItem : Component
{
    public PoleDressType decorType = PoleDressType.COLOR;
    public int colorId;
    public bool isSelected;
    public Image? colorImage;
    public SceneObject? selectedImage;
    public SceneObject? lockNode;

    // Bound by each copy: a template's listener would call the template.
    protected override void Awake() => DialogViews.Bind(SceneObject, OnClick);

    /// <summary>
    /// The list sets colorId after activating the copy, so a draw in OnEnable may still use the
    /// template's id; this one comes with the cell's own.
    /// </summary>
    protected override void Start() => Refresh();

    protected override void OnEnable()
    {
        Refresh();
        DecorShown.Listen(true, OnChooseDressItem, OnUnlockDress);
    }

    protected override void OnDisable() => DecorShown.Listen(false, OnChooseDressItem, OnUnlockDress);

    public void InitWith(PoleDressType kind, int id)
    {
        decorType = kind;
        colorId = id;
    }

    bool Owned => DataPoleDress.getInstance().HasDress(DecorShown.PoleId, decorType, colorId);

    public void Refresh()
    {
        if (DecorShown.Colors is { } colors)
        {
            if (colorImage != null)
                colorImage.Color = colors.getColor(colorId);
            lockNode?.SetActive(!Owned);
        }
        selectedImage?.SetActive(isSelected);
    }

    public void OnChooseDressItem(GenericDictionary bag)
    {
        // Colours and decals share this message and both go by id, so without the kind check decal
        // 3 would mark colour 3.
        if (bag.GetValueInt("type") != (int)decorType)
            return;
        isSelected = bag.GetValueInt("id") == colorId;
        Refresh();
    }

    public void OnClick()
    {
        if (!DecorShown.CanDecorate)
            return;
        SoundController.instance?.playButton();
        if (Owned)
            DataPoleDressUse.getInstance().Use(DecorShown.PoleId, decorType, colorId);
        else
            PoleShopLinks.ShowBuyDecor(DecorShown.PoleId, decorType, colorId);
        NotifySelect();
    }

    public void NotifySelect()
    {
        var bag = new GenericDictionary();
        bag.Add("type", (int)decorType);
        bag.Add("id", colorId);
        NotificationCenter.getInstance().Notify(NotificationCenter.POLE_CHOOSE_DRESS_ITEM, bag);
    }

    /// <summary>
    /// An unlock puts the colour in use only if it is still the selected one and now counts as
    /// owned. The message posted afterwards selects this cell either way.
    /// </summary>
    public void OnUnlockDress(GenericDictionary bag)
    {
        if (bag.GetValueInt("type") != (int)decorType || bag.GetValueInt("id") != colorId)
            return;
        if (isSelected && Owned)
            DataPoleDressUse.getInstance().Use(DecorShown.PoleId, decorType, colorId);
        NotifySelect();
        Refresh();
    }
}
