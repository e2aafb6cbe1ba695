/*
 * Lets the local player pick one emoji from a row and send it. Create builds the button, the
 * closed panel and an icon template; Start then fills the row with one copy per emoji id. A press
 * on an icon posts SEND_EMOJI through the NotificationCenter, and the picker, registered for that
 * notification while enabled, closes its panel in reply, so icons need no reference to the picker.
 */
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>The emoji picker: its button opens the panel of the six emojis; any emoji sent closes it.</summary>
public sealed class EmojiList : Component
{
    public SceneObject? listNode;
    public SceneObject? content;
    public SceneObject? itemPrefab;
    bool showingList;

    public bool ShowingList => showingList;

    DelegateNoti? onEmoji;

    /// <summary>
    /// The delegate is made once and kept, so OnDisable can hand the very same one to UnRegister.
    /// </summary>
    protected override void OnEnable() => NotificationCenter.getInstance().Register(NotificationCenter.SEND_EMOJI, onEmoji ??= _ => HideList());

    protected override void OnDisable()
    {
        if (onEmoji != null)
            NotificationCenter.getInstance().UnRegister(NotificationCenter.SEND_EMOJI, onEmoji);
    }

    protected override void Start()
    {
        HideList();
        if (content == null || itemPrefab == null)
            return;
        CommonUtil.removeAllChildren(content);
        // Ids start at 1 and include the last, so six emojis get ids 1 to 6; EmojiPath and the
        // sent notification use the same id.
        for (int id = 1; id <= VsHudArt.Emojis; id++)
        {
            var icon = EngineObject.Instantiate(itemPrefab, content.Transform);
            icon.SetActive(true);
            icon.Transform.LocalScale = Vector3.One;
            icon.GetComponent<EmojiIcon>()!.InitWithId(id);
        }
    }

    /// <summary>
    /// Flips the flag and applies it to the panel. The flag decides, not the node's own state, so
    /// hide the panel through HideList; otherwise the next press would work from an outdated flag.
    /// </summary>
    public void SwitchShowList()
    {
        showingList = !showingList;
        listNode?.SetActive(showingList);
    }

    public void HideList()
    {
        showingList = false;
        listNode?.SetActive(false);
    }

    /// <summary>The picker's button and its panel (a row of the six icons above it), under <paramref name="parent"/>.</summary>
    public static EmojiList Create(Transform parent, Vector2 at)
    {
        var node = UIFactory.Rect("EmojiList", parent, at, new Vector2(120f, 120f));
        var list = node.SceneObject.AddComponent<EmojiList>();
        var button = UIFactory.Image("Button", node.Transform, Vector2.Zero, new Vector2(110f, 110f), Color.White, VsHudLook.Art(VsHudArt.EmojiPath(Const.EMOJI_SMILE)));
        button.SceneObject.AddComponent<Button>().OnClick.AddListener(list.SwitchShowList);
        // With six emojis the panel is 130 * 6 + 30 = 810 wide and the row 780, which holds six
        // icons of 120 and five gaps of 10 (770).
        var panel = UIFactory.Image("List", node.Transform, new Vector2(0f, 170f), new Vector2(130f * VsHudArt.Emojis + 30f, 160f), VsHudLook.Card, VsHudLook.Art("Sprites/ui/panel_dark"));
        list.listNode = panel.SceneObject;
        var row = UIFactory.Rect("Content", panel.Transform, Vector2.Zero, new Vector2(130f * VsHudArt.Emojis, 130f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        list.content = row.SceneObject;
        list.itemPrefab = EmojiIcon.BuildTemplate();
        panel.SceneObject.SetActive(false);
        return list;
    }
}

/// <summary>One emoji of the picker: a press sends it for the local player.</summary>
public sealed class EmojiIcon : Component
{
    int emojiId;
    public Image? image;

    public int EmojiId => emojiId;

    // A copy binds its own press: the template's delegate would call the template.
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Click);

    public void InitWithId(int id)
    {
        emojiId = id;
        CommonUtil.ChangeImageSprite(image, VsHudArt.EmojiPath(id));
    }

    /// <summary>
    /// The id is read at the press, so the listener can be bound in Awake before InitWithId has set
    /// it.
    /// </summary>
    public void Click()
    {
        var bag = new GenericDictionary();
        bag.Add("emoji", emojiId);
        bag.Add("uid", 0L);
        NotificationCenter.getInstance().Notify(NotificationCenter.SEND_EMOJI, bag);
    }

    public static SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateTemplate("EmojiIcon");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(120f, 120f);
        var icon = root.AddComponent<EmojiIcon>();
        icon.image = root.AddComponent<Image>();
        icon.image.Color = Color.White;
        root.AddComponent<Button>();
        return root;
    }
}
