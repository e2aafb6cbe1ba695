using Swish.Engine;

namespace Swish.Game;

/// <summary>Builds the versus mode tabs; the versus screen and the versus leaderboard each have one.</summary>
public sealed class VsModes : Component
{
    /// <summary>The modes offered, in tab order, with the levels of the level mode to pass first.</summary>
    public static readonly (VsMode mode, int levelLimit)[] Tabs =
        [(VsMode.ARCADE, 0), (VsMode.TIME, 1), (VsMode.PERIMETER, 3), (VsMode.PTR3, 7)];

    public Transform? rootNode;
    public SceneObject? levelItemPrefab;

    /// <summary>The mode chosen last ("vs_mode"), the arcade at first.</summary>
    public static int StoredMode() => Prefs.GetInt(Const.PREF_VS_MODE, (int)VsMode.ARCADE);

    /// <summary>A row of mode tabs at <paramref name="at"/> with its own hidden tab template beside it.</summary>
    public static VsModes Create(Transform parent, Vector2 at)
    {
        var templates = UIFactory.Rect("VsModeTemplates", parent, Vector2.Zero, Vector2.Zero);
        templates.SceneObject.SetActive(false);
        return VersusTabView.ModeTabs(parent, at, templates.Transform);
    }

    public void CreateTabs()
    {
        if (rootNode == null || levelItemPrefab == null)
            return;
        foreach (var child in rootNode.Children.ToArray())
            EngineObject.Destroy(child.SceneObject);
        foreach (var (mode, limit) in Tabs)
        {
            var tab = EngineObject.Instantiate(levelItemPrefab, rootNode);
            tab.Name = "Tab" + (int)mode;
            tab.Transform.LocalScale = Vector3.One;
            tab.SetActive(true);
            if (tab.GetComponent<ButtonVsMode>() is { } b)
            {
                b.InitWithLevel((int)mode);
                b.levelLimit = limit;
            }
        }
    }
}

/// <summary>One versus mode tab: selected when its mode is chosen, locked until enough levels of the level mode are passed.</summary>
public sealed class ButtonVsMode : Component
{
    public static readonly Color LockedTitle = new(0.5f, 0.5f, 0.5f, 1f);

    public Text? textTitle;
    public int _mode;
    public Image? modeIcon;
    public bool isSelected;
    public Button? button;
    public Image? buttonImage, buttonImageSelect;
    public SceneObject? nodeLock;
    public int levelLimit;
    public bool isLocked;

    // Method groups, not delegates kept in fields: a copied tab's delegates would still call its template.
    protected override void Awake()
    {
        NotificationCenter.getInstance().Register("vs_choose_mode", OnChooseMode);
        // Bound here, on the copy: a template's listeners would call the template.
        button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => NotificationCenter.getInstance().UnRegister("vs_choose_mode", OnChooseMode);

    public void InitWithLevel(int mode)
    {
        _mode = mode;
        if (textTitle != null)
            textTitle.Value = BSKGameConfig.vsModeName(mode).ToUpperInvariant();
        if (modeIcon != null)
            modeIcon.Sprite = Resources.Load<Sprite>(Const.vsModeIconPath(mode));
    }

    void OnChooseMode(GenericDictionary bag)
    {
        int mode = bag.GetValueInt("mode", 0);
        Log.Info("ButtonVsMode.OnChooseMode " + mode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        isSelected = mode == _mode;
        Refresh();
        if (isSelected)
            Prefs.SetInt(Const.PREF_VS_MODE, _mode);
    }

    public void Refresh()
    {
        buttonImage?.SceneObject.SetActive(!isSelected);
        buttonImageSelect?.SceneObject.SetActive(isSelected);
        if (button != null)
            button.TargetGraphic = isSelected ? buttonImageSelect : buttonImage;
        isLocked = DataLevels.getInstance().items.Count < levelLimit;
        nodeLock?.SetActive(isLocked);
        if (textTitle != null)
            textTitle.Color = isLocked ? LockedTitle : Color.White;
    }

    public void OnClick()
    {
        SoundController.instance?.playButton();
        if (isLocked)
        {
            UIController.instance?.ShowMsgDialog("Pass Mission " + levelLimit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to Unlock", 0);
            return;
        }
        var bag = new GenericDictionary();
        bag.Add("mode", _mode);
        NotificationCenter.getInstance().Notify("vs_choose_mode", bag);
    }
}
