using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The item bar of the arcade match: a button per item and the count of items played over the match's limit.</summary>
public sealed class VsItemsNode : Component
{
    public Text? textNum;
    public SceneObject? itemsRoot;
    public SceneObject? itemOpPrefab;
    public readonly List<SceneObject> itemNodes = new();

    public void InitWithItemIds(int[]? itemIds)
    {
        itemNodes.Clear();
        if (itemsRoot != null)
            CommonUtil.removeAllChildren(itemsRoot);
        if (itemIds == null || itemsRoot == null || itemOpPrefab == null)
            return;
        foreach (int id in itemIds)
        {
            var o = EngineObject.Instantiate(itemOpPrefab, itemsRoot.Transform);
            o.SetActive(true);
            o.Transform.LocalScale = Vector3.One;
            o.GetComponent<VsItemNode>()!.InitWith(id);
            itemNodes.Add(o);
        }
    }

    public void UseItem(int itemId)
    {
        foreach (var o in itemNodes)
            if (o.GetComponent<VsItemNode>() is { } node && node.ItemId == itemId)
                node.UseItem();
    }

    public void SetNum(int num, int maxNum)
    {
        if (textNum != null)
            textNum.Value = num.ToString(CultureInfo.InvariantCulture) + "/" + maxNum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The bar, its buttons in a row and the counter at its left, under <paramref name="parent"/>.</summary>
    public static VsItemsNode Create(Transform parent, Vector2 at)
    {
        var back = UIFactory.Image("VsItemsNode", parent, at, new Vector2(520f, 150f), VsHudLook.Shade, UISprites.RoundedRect);
        var bar = back.SceneObject.AddComponent<VsItemsNode>();
        VsHudLook.Label("Label", back.Transform, new Vector2(-200f, 30f), new Vector2(110f, 40f), "ITEMS", 26, VsHudLook.Gold);
        bar.textNum = VsHudLook.Label("Num", back.Transform, new Vector2(-200f, -20f), new Vector2(110f, 56f), "0/0", 44, Color.White);
        var row = UIFactory.Rect("Items", back.Transform, new Vector2(60f, 0f), new Vector2(380f, 130f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        bar.itemsRoot = row.SceneObject;
        bar.itemOpPrefab = VsItemNode.BuildTemplate();
        return bar;
    }
}

/// <summary>One item button: the icon and the stock shown as "x" + count; a press asks before playing it on the opponent.</summary>
public sealed class VsItemNode : Component
{
    public Image? icon;
    public Text? numText;
    int _itemId;
    int _num;

    public int ItemId => _itemId;
    public int Num => _num;

    // A copy binds its own press: the template's delegate would call the template.
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    public void InitWith(int itemId)
    {
        _itemId = itemId;
        CommonUtil.ChangeImageSprite(icon, CommonUtil.ItemSpritePath(itemId));
        _num = DataItems.getInstance().getNum(itemId);
        RefreshNum();
    }

    public void RefreshNum()
    {
        if (numText != null)
            numText.Value = "x" + _num.ToString(CultureInfo.InvariantCulture);
    }

    public void UseItem()
    {
        _num--;
        RefreshNum();
    }

    public void OnClick()
    {
        int stock = DataItems.getInstance().getNum(_itemId);
        var ui = UIController.instance;
        if (stock < 1)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "VsItemNode.OnClick item {0} num {1}", _itemId, stock));
            ui?.ShowMsgDialog("No Items Left", 0);
            return;
        }
        if ((GameVsController.instance?.GetUsedItem(0, _itemId) ?? 0) >= stock)
        {
            ui?.ShowMsgDialog("No Item Available", 0);
            return;
        }
        string name = BSKGameConfig.instance?.getItem(_itemId)?.name ?? "";
        ui?.ShowConfirmDialog(null, "Confirm", "Use Item " + name + "?", ConfirmUseItem);
    }

    /// <summary>Plays the item on the first opponent; with none there is nobody to play it on.</summary>
    public void ConfirmUseItem()
    {
        if (GameVsController.instance is { } driver && driver.otherPlayers.Count > 0)
            driver.UseItem(_itemId, driver.otherPlayers[0].Uid);
    }

    public static SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateTemplate("VsItemNode");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(116f, 116f);
        var back = root.AddComponent<Image>();
        back.Sprite = VsHudLook.Art("Sprites/ui/panel");
        root.AddComponent<Button>();
        var node = root.AddComponent<VsItemNode>();
        node.icon = UIFactory.Image("Icon", root.Transform, new Vector2(0f, 8f), new Vector2(92f, 92f), Color.White);
        node.icon.RaycastTarget = false;
        var tag = UIFactory.Image("NumBack", root.Transform, new Vector2(34f, -44f), new Vector2(64f, 40f), VsHudLook.Ink, UISprites.RoundedRect);
        tag.RaycastTarget = false;
        node.numText = VsHudLook.Label("Num", tag.Transform, Vector2.Zero, new Vector2(60f, 36f), "x0", 28, Color.White);
        return root;
    }
}

/// <summary>The icon of an item on its way to the player it was played on.</summary>
public sealed class VsItemToUse : Component
{
    public Image? itemIcon;

    public void SetItem(int itemId) => CommonUtil.ChangeImageSprite(itemIcon, CommonUtil.ItemSpritePath(itemId));

    public static SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateTemplate("VsItemToUse");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(90f, 90f);
        var use = root.AddComponent<VsItemToUse>();
        use.itemIcon = root.AddComponent<Image>();
        use.itemIcon.RaycastTarget = false;
        return root;
    }
}

/// <summary>One bonus-ball icon of a perimeter player's box; only its visible part comes and goes.</summary>
public sealed class VsBonusBall : Component
{
    public SceneObject? rootObj;

    public void Show() => rootObj?.SetActive(true);

    public void Hide() => rootObj?.SetActive(false);

    public static SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateTemplate("VsBonusBall");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(40f, 40f);
        var ball = root.AddComponent<VsBonusBall>();
        var image = UIFactory.Image("Ball", root.Transform, Vector2.Zero, new Vector2(40f, 40f), Color.White, VsHudLook.Art("Sprites/ui/ballUI"));
        image.RaycastTarget = false;
        ball.rootObj = image.SceneObject;
        return root;
    }
}
