using Swish.Engine;

namespace Swish.Game;

/// <summary>The home screen's driver, as far as the panels over it need it: its gem counter icon and its overlay.</summary>
public sealed class MenuController : Component
{
    public static MenuController? instance;

    /// <summary>The gem counter's icon, where gem rewards fly to.</summary>
    public SceneObject? iconGemMoney;

    /// <summary>The overlay that flying icons are parented to.</summary>
    public SceneObject? panelOverlay;

    static MenuController() => Host.OnReset(() => instance = null);

    /// <summary>The versus match panel (the home screen's; none until it exists).</summary>
    public SceneObject? panelMatch;

    /// <summary>Whether the versus match panel is open.</summary>
    public bool isShowingPanelMatch() => panelMatch != null && panelMatch.ActiveInHierarchy;

    /// <summary>Turns the level select to a page, counted from 1.</summary>
    public void SetStagePage(int page) => LevelsLayerManager.instance?.SetPage(page);

    protected override void Awake() => Singleton.Claim(this, ref instance);

    protected override void OnDestroy() => Singleton.Release(this, ref instance);
}
