/*
 * Shows a kind's label and icon on a store tab and turns a click into a "shop_touch_tab" notice
 * that carries the kind as a number. StoreLayerManager answers the notice by switching the page.
 * InitType must run before the first click, since OnClick sends the kind stored there.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>One tab of the store: its label and icon by kind, tinted while its page shows.</summary>
public sealed class ShopTab : Component
{
    public Image? image;
    public Image? icon;
    public Text? typeName;
    public Button? button;
    public DressType _type;

    protected override void Awake() => button?.OnClick.AddListener(OnClick);

    public void InitType(DressType type)
    {
        _type = type;
        // A kind without a label gives null and leaves the present text as it is.
        if (typeName != null && Label(type) is { } label)
            typeName.Value = label;
        if (icon != null)
            icon.Sprite = Resources.Load<Sprite>("Sprites/ui/shop_tab_" + ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static string? Label(DressType type) => type switch
    {
        DressType.BALL => "BALL",
        DressType.POLE => "POLE",
        DressType.DECOR => "DECOR",
        DressType.ENV => "SCENE",
        DressType.DOT => "AIM",
        _ => null,
    };

    public void SetSelected(bool on)
    {
        // The same two tints as in StoreLayerManager, whose ShowType colours the image directly;
        // keep them equal.
        if (image != null)
            image.Color = on ? new Color(1f, 1f, 1f, 1f) : new Color(0.5f, 0.5f, 0.5f, 1f);
    }

    public void OnClick()
    {
        var bag = new GenericDictionary();
        bag.Add("type", (int)_type);
        NotificationCenter.getInstance().Notify("shop_touch_tab", bag);
        SoundController.instance?.playButton();
    }
}
