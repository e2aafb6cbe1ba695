/*
 * Builds one card per configured versus level in a paged strip and keeps the focused card, its
 * lock state and the stored page in step. InitWithLevel has to run first: it fills the strip, and
 * the next Update restores the saved page. From then on a page change stores its index and sends
 * "vs_choose_level", which enabled cards receive; each compares the level with its own and
 * refreshes. A tap on an unfocused card only turns the page to it, so focus comes back through
 * that same notification. Page indexes count from 0 and levels from 1.
 */
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The paged strip of one versus mode's level cards; remembers the card last shown per mode.</summary>
public sealed class VsPageManager : Component
{
    public PageView? pageView;
    public SceneObject? defPage;
    public SceneObject? gridItem;
    public int _mode;
    public List<SceneObject> levelList = new();
    /// <summary>
    /// False until Update has restored the saved page for the current set of cards; InitWithLevel
    /// clears it to request that again.
    /// </summary>
    public bool inited;
    public Button? prevButton, nextButton;

    protected override void Awake()
    {
        pageView ??= GetComponent<PageView>();
        if (pageView == null)
            return;
        prevButton?.OnClick.AddListener(pageView.PrePage);
        nextButton?.OnClick.AddListener(pageView.NextPage);
    }

    /// <summary>
    /// One key per mode, so each mode keeps its own last page; for mode 2 the key is the prefix
    /// followed by "2".
    /// </summary>
    string PageKey => Const.PREF_VS_PAGE + _mode.ToString(CultureInfo.InvariantCulture);

    public void InitWithLevel(int mode)
    {
        _mode = mode;
        // Looked up here as well as in Awake, so that building the cards does not depend on Awake
        // having found the view.
        pageView ??= GetComponent<PageView>();
        if (pageView == null || defPage == null || gridItem == null)
            return;
        // ToArray takes a snapshot of the children, so destroying them cannot disturb the loop.
        if (pageView.content != null)
            foreach (var child in pageView.content.Transform.Children.ToArray())
                EngineObject.Destroy(child.SceneObject);
        levelList = new List<SceneObject>();
        pageView.OnPageChanged += OnPageChange;
        inited = false;
        pageView.InitGridPage(defPage, 1);
        // Without a loaded configuration the count is 0, and the strip is built with no cards.
        int levels = BSKGameConfig.instance?.vsLevelsCfg.Count ?? 0;
        for (int level = 1; level <= levels; level++)
        {
            var card = EngineObject.Instantiate(gridItem);
            card.Name = "VsLevelItem_" + level.ToString(CultureInfo.InvariantCulture);
            card.GetComponent<VsLevelItem>()?.InitWith((VsMode)mode, level, pageView);
            pageView.AddGrid(card);
            levelList.Add(card);
        }
    }

    protected override void Update()
    {
        if (inited || pageView == null)
            return;
        // A mode with no stored page opens at index 0, which is level 1.
        int index = Prefs.GetInt(PageKey, 0);
        pageView.SetPage(index, true);
        // Announced explicitly, so the cards learn their focus even if setting the page raises no
        // page change.
        ChooseLevel(index + 1);
        inited = true;
    }

    void OnPageChange(int index)
    {
        Prefs.SetInt(PageKey, index);
        ChooseLevel(index + 1);
    }

    /// <summary>
    /// The message carries the level but not the mode; it is every enabled card that compares it
    /// with its own level.
    /// </summary>
    static void ChooseLevel(int level)
    {
        var bag = new GenericDictionary();
        bag.Add("level", level);
        NotificationCenter.getInstance().Notify("vs_choose_level", bag);
    }
}

/// <summary>One versus level card: name, trophy and bet; locked until the linked single mode has enough stars; leads to the matching screen.</summary>
public sealed class VsLevelItem : Component
{
    public static readonly Color LockedTint = new(0.5f, 0.5f, 0.5f, 1f);

    public VsMode _mode;
    public int vsLevel;
    public Text?[] betTexts = [];
    public Text? title;
    public Image? modeIcon, buttonImage, iconTrophy;
    public SceneObject? lockNode;
    public Text? lockText;
    public SceneObject? buttonMatch;
    public Color[] titleColors = [];
    public bool isFocused;
    public PageView? _pageview;
    public SingleMode singleMode;
    /// <summary>
    /// Recomputed by Refresh from the stored best score, so it stays false until the first level
    /// choice arrives.
    /// </summary>
    public bool isLocked;

    /// <summary>The single mode whose stars open a versus mode's cards, and the cards' background.</summary>
    public static (SingleMode single, string background) Linked(VsMode mode) => mode switch
    {
        VsMode.TIME => (SingleMode.TIME, "orange"),
        VsMode.DISTANCE => (SingleMode.DISTANCE, "green"),
        VsMode.PERIMETER => (SingleMode.PERIMETER, "blue"),
        VsMode.PTR3 => (SingleMode.PTR3, "purple"),
        _ => (SingleMode.ARCADE, "green"),
    };

    /// <summary>"1 Star", "2 Stars", "3 Stars", then "Trophy".</summary>
    public static string StarText(int n) => n < 2 ? n.ToString(CultureInfo.InvariantCulture) + " Star"
        : n <= 3 ? n.ToString(CultureInfo.InvariantCulture) + " Stars" : "Trophy";

    public void InitWith(VsMode mode, int level, PageView? pageView)
    {
        string background;
        (singleMode, background) = Linked(mode);
        _mode = mode;
        vsLevel = level;
        _pageview = pageView;
        CommonUtil.ChangeImageSprite(modeIcon, Const.vsModeIconPath((int)mode));
        CommonUtil.ChangeImageSprite(buttonImage, "Sprites/ui/game_bg_" + background);
        CommonUtil.ChangeImageSprite(iconTrophy, "Sprites/ui/vs_level_" + level.ToString(CultureInfo.InvariantCulture));
        if (title != null)
        {
            title.Value = (BSKGameConfig.instance?.getVsLevelCfg(level)?.name ?? "").ToUpperInvariant();
            // Levels beyond the palette reuse its last colour: with 3 colours, level 5 takes index
            // 2. The level must be at least 1, or the index would be negative.
            if (titleColors.Length > 0)
                title.Color = titleColors[Math.Min(level, titleColors.Length) - 1];
        }
    }

    protected override void Start()
    {
        // Reads vsLevel, so InitWith must have run before Start; a level with no configuration
        // shows a bet of 0.
        string bet = PanelMatch.Coins(BSKGameConfig.instance?.getVsLevelCfg(vsLevel)?.price ?? 0);
        foreach (var t in betTexts)
            if (t != null)
                t.Value = bet;
    }

    protected override void Awake()
    {
        // Bound on the copy: a template's listeners would call the template.
        GetComponent<Button>()?.OnClick.AddListener(TouchButton);
        buttonMatch?.GetComponent<Button>()?.OnClick.AddListener(TouchMatch);
    }

    /// <summary>
    /// Listening only while enabled keeps cards on a hidden mode's page from reacting to a choice
    /// that names no mode.
    /// </summary>
    protected override void OnEnable() => NotificationCenter.getInstance().Register("vs_choose_level", OnChooseLevel);

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister("vs_choose_level", OnChooseLevel);

    void OnChooseLevel(GenericDictionary bag)
    {
        isFocused = bag.GetValueInt("level", 0) == vsLevel;
        Refresh();
    }

    public void Refresh()
    {
        isLocked = false;
        // Level 1 is open to all, and with no configuration loaded no level is locked.
        if (vsLevel >= 2 && BSKGameConfig.instance is { } cfg)
        {
            int stars = cfg.calSingleStar((int)singleMode, DataBestScore.getInstance().getBestScore((int)singleMode));
            // Each level needs one star fewer than its number: level 3 needs 2, so with 1 star it
            // is locked and reads "Require 2 Stars in Single Mode". Level 5 needs 4, which
            // StarText words as "Trophy".
            isLocked = stars < vsLevel - 1;
            if (lockText != null)
                lockText.Value = string.Format(CultureInfo.InvariantCulture, "Require {0} in Single Mode", StarText(vsLevel - 1));
        }
        lockNode?.SetActive(isLocked);
        buttonMatch?.SetActive(isFocused && !isLocked);
        if (iconTrophy != null)
            iconTrophy.Color = isLocked ? LockedTint : Color.White;
    }

    public void TouchButton()
    {
        if (!isFocused)
        {
            // The first tap only brings the card to the front; isFocused changes when the
            // resulting page change is announced.
            _pageview?.SetPage(vsLevel - 1, false);
            return;
        }
        SoundController.instance?.playButton();
        if (isLocked)
        {
            UIController.instance?.ShowMsgDialog(string.Format(CultureInfo.InvariantCulture, "Get {0} in {1} Single Mode to unlock",
                StarText(vsLevel - 1), BSKGameConfig.singleLevelName((int)singleMode)), 0);
            return;
        }
        MenuController.instance?.openMatchPanel(vsLevel, false);
    }

    public void TouchMatch()
    {
        // Makes no lock check of its own: Refresh shows this button only on a focused, unlocked
        // card.
        MenuController.instance?.openMatchPanel(vsLevel, true);
        SoundController.instance?.playButton();
    }
}
