using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The row of versus mode tabs: one per mode, each locked until enough levels are passed; the chosen tab marks
/// itself and remembers the mode in "vs_mode".
/// </summary>
public sealed class VsModes : Component
{
    public static readonly (int mode, int limit)[] Modes = [(9701, 0), (9702, 1), (9704, 3), (9706, 7)];

    public ButtonVsMode? template;
    public float spacing = 200f;

    public static int StoredMode() => Prefs.GetInt(Const.PREF_VS_MODE, (int)VsMode.ARCADE);

    public void CreateTabs()
    {
        CommonUtil.removeAllChildren(SceneObject);
        if (template == null)
            return;
        float left = -spacing * (Modes.Length - 1) / 2f;
        for (int i = 0; i < Modes.Length; i++)
        {
            var tab = EngineObject.Instantiate(template, Transform);
            tab.SceneObject.SetActive(true);
            tab.Transform.LocalPosition = new Vector3(left + spacing * i, 0f, 0f);
            tab.Init(Modes[i].mode, Modes[i].limit);
        }
    }

    public static VsModes Create(Transform parent, Vector2 at)
    {
        var row = UIFactory.Rect("VsModes", parent, at, new Vector2(800f, 110f));
        var modes = row.SceneObject.AddComponent<VsModes>();
        modes.template = ButtonVsMode.Template();
        return modes;
    }
}

/// <summary>One versus mode tab.</summary>
public sealed class ButtonVsMode : Component
{
    public static readonly Color Chosen = Color.White;
    public static readonly Color Other = new(0.55f, 0.55f, 0.55f, 1f);

    public int mode, limit;
    public bool selected;
    public Image? image;
    public SceneObject? lockNode;

    DelegateNoti? onChoose;

    protected override void Awake() => onChoose = NotifyChooseMode;

    protected override void OnEnable() => NotificationCenter.getInstance().Register("vs_choose_mode", onChoose!);

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister("vs_choose_mode", onChoose!);

    public bool isLocked => DataLevels.getInstance().Count < limit;

    public void Init(int versusMode, int missionLimit)
    {
        mode = versusMode;
        limit = missionLimit;
        if (image != null && Resources.Load<Sprite>("Sprites/ui/" + RankRows.Dec(mode)) is { } sprite)
            image.Sprite = sprite;
        lockNode?.SetActive(isLocked);
        Refresh();
    }

    public void Touch()
    {
        if (isLocked)
        {
            UIController.instance?.ShowMsgDialog("Pass Mission " + RankRows.Dec(limit) + " to Unlock", 0);
            return;
        }
        RankRows.Choose("vs_choose_mode", "mode", mode);
    }

    public void NotifyChooseMode(GenericDictionary bag)
    {
        selected = bag.GetValueInt("mode") == mode;
        if (selected)
            Prefs.SetInt(Const.PREF_VS_MODE, mode);
        Refresh();
    }

    void Refresh()
    {
        image?.Color = selected ? Chosen : Other;
        Transform.LocalScale = selected ? new Vector3(1.1f, 1.1f, 1f) : Vector3.One;
    }

    public static ButtonVsMode Template()
    {
        var t = SceneObject.CreateTemplate("ButtonVsMode");
        t.AddComponent<RectTransform>().SizeDelta = new Vector2(110f, 110f);
        var image = t.AddComponent<Image>();
        image.Color = Other;
        var b = t.AddComponent<ButtonVsMode>();
        b.image = image;
        var lockIcon = UIFactory.Image("Lock", t.Transform, new Vector2(32f, -32f), new Vector2(50f, 50f), Color.White, Resources.Load<Sprite>("Sprites/ui/lock"));
        lockIcon.RaycastTarget = false;
        b.lockNode = lockIcon.SceneObject;
        t.AddComponent<Button>();
        t.AddComponent<Touching>();
        return b;
    }

    /// <summary>The tab's tap, bound when a tab is made from the template.</summary>
    public sealed class Touching : Component
    {
        protected override void Awake()
        {
            if (GetComponent<ButtonVsMode>() is { } b)
                DialogViews.Bind(SceneObject, b.Touch);
        }
    }
}
