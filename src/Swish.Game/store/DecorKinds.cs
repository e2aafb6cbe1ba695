/*
 * Keeps which kind of decoration the hoop page offers and gives the decoration panels one way to
 * read the hoop shown. PoleDecors holds the kind and posts it as POLE_CHOOSE_DECOR, which the
 * tabs, the tab bar and the lists answer; a POLE_SELECT can make it close the lists or fall back
 * to colours. DecorShown stores nothing: it asks ShopPoles on each call and gives 0 or null when
 * no page or hoop is there, so callers must allow for that.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>The decoration kind chosen on the hoop page (colours or decals); the lists open and close on it.</summary>
public sealed class PoleDecors : Component
{
    public const string PrefDecor = "pole_decor";

    public static PoleDecors? instance;

    public PoleDressType selectedDecorType;

    public PoleDressType SelectedDecorType => selectedDecorType;

    static PoleDecors() => Host.OnReset(() => instance = null);

    /// <summary>
    /// The handler is removed in OnDestroy and not on disabling, so OnEnable can run several times
    /// per registration; the flag keeps the handler from being added twice.
    /// </summary>
    bool subscribed;

    protected override void OnEnable()
    {
        if (subscribed)
            return;
        NotificationCenter.getInstance().Register(NotificationCenter.POLE_SELECT, OnSelectPole);
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        NotificationCenter.getInstance().UnRegister(NotificationCenter.POLE_SELECT, OnSelectPole);
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        instance = this;
        selectedDecorType = PoleDressType.NONE;
        SelectDecor(PoleDressType.COLOR);
    }

    public void SelectDecor(PoleDressType kind)
    {
        // Set before posting, so a listener that reads the field sees the new kind.
        selectedDecorType = kind;
        var bag = new GenericDictionary();
        bag.Add("type", (int)kind);
        NotificationCenter.getInstance().Notify(NotificationCenter.POLE_CHOOSE_DECOR, bag);
    }

    /// <summary>
    /// The hoop is read from DecorShown and not from the message, so ShopPoles must hold the new
    /// selectedPoleId before POLE_SELECT is posted. For a hoop not owned, NONE matches neither the
    /// colour list nor the decal area, and both close.
    /// </summary>
    public void OnSelectPole(GenericDictionary bag)
    {
        if (DataDress.getInstance().HasPole(DecorShown.PoleId))
            ChooseColorIfAbsent();
        else
            SelectDecor(PoleDressType.NONE);
    }

    public void ChooseColorIfAbsent()
    {
        // The decal kind cannot stay on a hoop with no decal places; other kinds are kept.
        if (selectedDecorType == PoleDressType.DECAL && DecorShown.DecalPositions == 0)
            SelectDecor(PoleDressType.COLOR);
    }

    public void ClickDecorTab(PoleDressType kind)
    {
        selectedDecorType = kind;
        Prefs.SetInt(PrefDecor, (int)kind);
        SelectDecor(kind);
    }
}

/// <summary>One tab of the decoration kinds.</summary>
public sealed class PoleDecorTab : Component
{
    public PoleDressType decorType;
    public SceneObject? selected;
    public Text? title;
    public bool isSelected;

    protected override void Start()
    {
        // The kind may have been chosen before this tab listened.
        if (PoleDecors.instance is { } decors)
            isSelected = decors.selectedDecorType == decorType;
        Show();
        // Bound until OnDestroy, not just while active: OnSelectPole can hide the tab, and it must
        // still hear of the next hoop to come back.
        var bus = NotificationCenter.getInstance();
        bus.Register(NotificationCenter.POLE_CHOOSE_DECOR, OnChooseDecor);
        bus.Register(NotificationCenter.POLE_SELECT, OnSelectPole);
    }

    protected override void OnDestroy()
    {
        var bus = NotificationCenter.getInstance();
        bus.UnRegister(NotificationCenter.POLE_CHOOSE_DECOR, OnChooseDecor);
        bus.UnRegister(NotificationCenter.POLE_SELECT, OnSelectPole);
    }

    void Show()
    {
        selected?.SetActive(isSelected);
        if (title != null)
            title.Enabled = isSelected;
    }

    public void Refresh() => Show();

    public void OnChooseDecor(GenericDictionary bag)
    {
        isSelected = bag.GetValueInt("type") == (int)decorType;
        Show();
    }

    /// <summary>
    /// The decal tab goes away at 0 decal places and returns at one or more; tabs of other kinds
    /// stay shown.
    /// </summary>
    public void OnSelectPole(GenericDictionary bag) =>
        SceneObject.SetActive(!(decorType == PoleDressType.DECAL && DecorShown.DecalPositions == 0));

    public void OnClick()
    {
        if (PoleDecors.instance is { } decors)
        {
            decors.selectedDecorType = decorType;
            Prefs.SetInt(PoleDecors.PrefDecor, (int)decorType);
            decors.SelectDecor(decorType);
        }
        SoundController.instance?.playButton();
    }
}

/// <summary>The tab bar's toggle: the same kind announced twice hides the bar.</summary>
public sealed class PoleDecorTabs : Component
{
    public PoleDressType selectedDecorType;

    protected override void Start() => NotificationCenter.getInstance().Register(NotificationCenter.POLE_CHOOSE_DECOR, OnChooseDecor);

    protected override void OnDestroy() => NotificationCenter.getInstance().UnRegister(NotificationCenter.POLE_CHOOSE_DECOR, OnChooseDecor);

    /// <summary>
    /// COLOR announced twice running hides the bar at the second message and resets the kind to
    /// NONE, so a third COLOR counts as a new choice and is saved.
    /// </summary>
    public void OnChooseDecor(GenericDictionary bag)
    {
        var kind = (PoleDressType)bag.GetValueInt("type");
        if (kind == selectedDecorType)
        {
            selectedDecorType = PoleDressType.NONE;
            SceneObject.SetActive(false);
            return;
        }
        selectedDecorType = kind;
        // Saves kinds that no tab set as well, such as the NONE posted for a hoop not owned.
        Prefs.SetInt(PoleDecors.PrefDecor, (int)kind);
    }
}

/// <summary>The hoop the page shows, as the decoration panels read it at the moment they need it.</summary>
public static class DecorShown
{
    public static int PoleId => ShopPoles.instance?.selectedPoleId ?? 0;

    public static SceneObject? Model => ShopPoles.instance?.currentPole;

    public static PoleColorsConfig? Colors => Model?.GetComponent<PoleColorsConfig>();

    public static PoleConfig? Config => Model?.GetComponent<PoleConfig>();

    public static int DecalPositions => Config?.decals.Length ?? 0;

    /// <summary>A decoration cell's two subscriptions: the choice announced and a decoration unlocked.</summary>
    public static void Listen(bool on, DelegateNoti chooseDressItem, DelegateNoti unlockDress) =>
        Listen(on, NotificationCenter.POLE_CHOOSE_DRESS_ITEM, chooseDressItem, NotificationCenter.POLE_UNLOCK_DRESS, unlockDress);

    /// <summary>A list's two subscriptions: the hoop shown and the kind chosen.</summary>
    public static void ListenToPage(bool on, DelegateNoti selectPole, DelegateNoti chooseDecor) =>
        Listen(on, NotificationCenter.POLE_SELECT, selectPole, NotificationCenter.POLE_CHOOSE_DECOR, chooseDecor);

    /// <summary>
    /// On and off must name the same methods of the same object; such delegates compare equal even
    /// when separate calls make new ones.
    /// </summary>
    static void Listen(bool on, string first, DelegateNoti onFirst, string second, DelegateNoti onSecond)
    {
        var bus = NotificationCenter.getInstance();
        if (on)
        {
            bus.Register(first, onFirst);
            bus.Register(second, onSecond);
        }
        else
        {
            bus.UnRegister(first, onFirst);
            bus.UnRegister(second, onSecond);
        }
    }

    /// <summary>A hoop can be decorated while the player owns it everywhere.</summary>
    public static bool CanDecorate => DataDress.getInstance().HasPole(PoleId);
}
