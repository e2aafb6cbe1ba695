using System.Globalization;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// One booster button of the level mode: the item's icon with its count, a tick while it is chosen for the next
/// level start, a plus when the player has none (a touch then opens the get-booster dialog). The choice is kept
/// in the preference "booster_check_" + id, so a chosen booster stays chosen while the player holds any.
/// </summary>
public sealed class LevelBooster : Component
{
    public const string ItemChange = "item_change";
    public const string CheckPrefix = "booster_check_";

    /// <summary>Its size in the units of the node it stands in.</summary>
    public static readonly Vector2 Size = new(100f, 100f);

    public SceneObject? button;
    public SceneObject? iconCheck;
    public SceneObject? iconAdd;
    public SceneObject? nodeNum;
    public Text? textNum;

    public int _itemId;
    public int _num;
    public bool _isUse;
    public PanelGetBooster? _panelGetBooster;

    /// <summary>The button's press is <see cref="Touch"/> (a start booster); the hint button's is the run's instead.</summary>
    public bool touchOnPress = true;

    DelegateNoti? onItemAdd;

    public int ItemId => _itemId;
    public bool IsUse => _isUse;

    public static string CheckKey(int itemId) => CheckPrefix + itemId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Notifies that the counts of these items changed.</summary>
    public static void NotifyItemChange(params int[] ids)
    {
        var bag = new GenericDictionary();
        bag.Add("ids", ids);
        NotificationCenter.getInstance().Notify(ItemChange, bag);
    }

    protected override void Awake()
    {
        if (touchOnPress)
            button?.GetComponent<Button>()?.OnClick.AddListener(Touch);
    }

    protected override void Start()
    {
        onItemAdd = OnItemAdd;
        NotificationCenter.getInstance().Register(ItemChange, onItemAdd);
    }

    protected override void OnDestroy()
    {
        if (onItemAdd != null)
            NotificationCenter.getInstance().UnRegister(ItemChange, onItemAdd);
    }

    public void InitWithId(int itemId, PanelGetBooster? panelGetBooster)
    {
        _itemId = itemId;
        _panelGetBooster = panelGetBooster;
        if (button?.GetComponent<Image>() is { } image)
            image.Sprite = CommonUtil.LoadSprite(CommonUtil.ItemSpritePath(itemId));
        RefreshStatus();
    }

    public void RefreshStatus()
    {
        _num = DataItems.getInstance().getNum(_itemId);
        if (textNum != null)
            textNum.Value = _num.ToString(CultureInfo.InvariantCulture);
        iconCheck?.SetActive(false);
        iconAdd?.SetActive(false);
        nodeNum?.SetActive(false);
        if (_num <= 0)
        {
            iconAdd?.SetActive(true);
            return;
        }
        if (_itemId == BSKGameConfig.ITEM_ID_BOOSTER_HINT)
        {
            nodeNum?.SetActive(true);
            return;
        }
        _isUse = Prefs.GetInt(CheckKey(_itemId)) > 0;
        (_isUse ? iconCheck : nodeNum)?.SetActive(true);
    }

    public void Touch()
    {
        if (_num <= 0)
        {
            if (_panelGetBooster != null)
            {
                _panelGetBooster.SetItemId(_itemId);
                _panelGetBooster.SceneObject.SetActive(true);
            }
        }
        else
        {
            var key = CheckKey(_itemId);
            Prefs.SetInt(key, Prefs.GetInt(key) <= 0 ? 1 : 0);
            RefreshStatus();
        }
        SoundController.instance?.playButton();
    }

    public void OnItemAdd(GenericDictionary payload)
    {
        var ids = payload.GetValueIntArr("ids") ?? payload.emptyArr;
        if (Array.IndexOf(ids, _itemId) >= 0)
            RefreshStatus();
    }

    /// <summary>A wobble and a swell, to draw the eye to the button.</summary>
    public void Shake()
    {
        var t = Transform;
        var turn = Tween.Sequence();
        foreach (float z in (ReadOnlySpan<float>)[10f, -10f, -6f, 6f, -6f, 6f, 0f])
            turn.Append(t.TweenLocalRotate(new Vector3(0f, 0f, z), 0.1f));
        Tween.Sequence()
            .Append(t.TweenScale(1.1f, 0.3f))
            .Append(t.TweenScale(1f, 0.3f));
    }

    /// <summary>A start booster's button under <paramref name="parent"/>, bound to no item yet.</summary>
    public static LevelBooster Create(Transform parent) => Make(parent, true);

    /// <summary>The in-play hint button under <paramref name="parent"/>: a press asks the level run to use a hint.</summary>
    public static LevelBooster CreateHintButton(Transform parent)
    {
        var hint = Make(parent, false);
        hint.button?.GetComponent<Button>()?.OnClick.AddListener(() => LevelController.instance?.UseHintItem());
        return hint;
    }

    static LevelBooster Make(Transform parent, bool touchOnPress)
    {
        var template = CreateTemplate();
        template.GetComponent<LevelBooster>()!.touchOnPress = touchOnPress;
        var o = EngineObject.Instantiate(template, parent);
        o.SetActive(true);
        return o.GetComponent<LevelBooster>()!;
    }

    /// <summary>The button's template: a round icon, a count badge, the tick and the plus over its corner.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("LevelBooster");
        root.AddComponent<RectTransform>().SizeDelta = Size;
        var booster = root.AddComponent<LevelBooster>();
        UIFactory.Image("Back", root.Transform, Vector2.Zero, Size, Palette.PanelDark, UISprites.Disc).RaycastTarget = false;
        var icon = UIFactory.Image("Icon", root.Transform, Vector2.Zero, Size * 0.78f, Color.White);
        icon.SceneObject.AddComponent<Button>();
        booster.button = icon.SceneObject;

        var corner = new Vector2(36f, 36f);
        var badge = UIFactory.Image("Num", root.Transform, corner, new Vector2(40f, 40f), Palette.Orange, UISprites.Disc);
        badge.RaycastTarget = false;
        booster.nodeNum = badge.SceneObject;
        booster.textNum = DialogViews.Label("Text", badge.Transform, Vector2.Zero, new Vector2(36f, 32f), "0", 26, Color.White);

        var check = UIFactory.Image("Check", root.Transform, corner, new Vector2(40f, 40f), Palette.Green, UISprites.Disc);
        check.RaycastTarget = false;
        // A tick from two bars.
        var shortBar = UIFactory.Image("Short", check.Transform, new Vector2(-6f, -3f), new Vector2(5f, 14f), Color.White);
        shortBar.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        var longBar = UIFactory.Image("Long", check.Transform, new Vector2(4f, 1f), new Vector2(5f, 24f), Color.White);
        longBar.Transform.LocalEulerAngles = new Vector3(0f, 0f, -35f);
        booster.iconCheck = check.SceneObject;

        var add = UIFactory.Image("Add", root.Transform, corner, new Vector2(40f, 40f), Palette.Green, UISprites.Disc);
        add.RaycastTarget = false;
        DialogViews.Label("Plus", add.Transform, new Vector2(0f, 1f), new Vector2(36f, 36f), "+", 34, Color.White);
        booster.iconAdd = add.SceneObject;
        foreach (var mark in new[] { badge.SceneObject, check.SceneObject, add.SceneObject })
            mark.SetActive(false);
        return root;
    }
}
