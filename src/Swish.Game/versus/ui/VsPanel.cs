using System.Globalization;
using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The versus screen of the home menu: the mode tabs and, for the chosen mode, its page of level cards (made on the
/// first visit and kept); the records button; the scripts' loading panel over it while the game server is not logged in.
/// </summary>
public sealed class VsPanel : Component
{
    public static VsPanel? instance;

    public Transform? loadingRoot;
    public SceneObject? loadingPanel;
    public VsModes? tabsNode;
    public Transform? pagesNode;
    public SceneObject? pagePrefab;
    public readonly Dictionary<VsMode, SceneObject> _pages = new();

    /// <summary>The mode shown (the home menu reads it when it opens the matching screen).</summary>
    public int mode = (int)VsMode.ARCADE;
    public int loadSeq;

    readonly DelegateNoti onChooseMode;

    public VsPanel() => onChooseMode = OnChooseMode;

    public VsMode Mode => (VsMode)mode;

    static VsPanel() => Host.OnReset(() => instance = null);

    protected override void Awake()
    {
        instance = this;
        NotificationCenter.getInstance().Register("vs_choose_mode", onChooseMode);
        if (pagesNode != null)
            foreach (var child in pagesNode.Children.ToArray())
                EngineObject.Destroy(child.SceneObject);
        tabsNode?.CreateTabs();
    }

    // The new tabs come to life after this screen's creation; the stored mode is opened once they listen.
    protected override void Start() => OpenMode(Prefs.GetInt(Const.PREF_VS_MODE, (int)VsMode.ARCADE));

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
        NotificationCenter.getInstance().UnRegister("vs_choose_mode", onChooseMode);
    }

    public void OpenMode(int vsMode)
    {
        var bag = new GenericDictionary();
        bag.Add("mode", vsMode);
        NotificationCenter.getInstance().Notify("vs_choose_mode", bag);
    }

    void OnChooseMode(GenericDictionary bag)
    {
        mode = bag.GetValueInt("mode", mode);
        var m = (VsMode)mode;
        if (!_pages.ContainsKey(m) && pagePrefab != null && pagesNode != null)
        {
            var page = EngineObject.Instantiate(pagePrefab, pagesNode);
            page.Name = "vs_page_" + m.ToString().ToLowerInvariant();
            page.Transform.LocalPosition = Vector3.Zero;
            page.Transform.LocalScale = Vector3.One;
            page.SetActive(true);
            page.GetComponent<VsPageManager>()?.InitWithLevel(mode);
            _pages[m] = page;
        }
        foreach (var (pageMode, page) in _pages)
            page.SetActive(pageMode == m);
        if (MenuController.instance?.panelVsRecords is { ActiveInHierarchy: true } records)
            records.GetComponent<VsRecordsPanel>()?.InitMode(m);
    }

    public void TouchRecords()
    {
        if (MenuController.instance?.panelVsRecords is not { } records)
            return;
        records.SetActive(true);
        records.GetComponent<VsRecordsPanel>()?.InitMode(Mode);
        SoundController.instance?.playButton();
    }

    protected override void OnEnable() => RefreshLoadingPanel();

    /// <summary>The scripts' loading panel covers the screen while the game server is not logged in; made once a script state.</summary>
    public void RefreshLoadingPanel()
    {
        int seq = ScriptLoadSeq();
        if (loadSeq != seq)
        {
            if (loadingPanel != null)
                EngineObject.Destroy(loadingPanel);
            loadingPanel = null;
            loadSeq = seq;
        }
        bool show = NetworkManagerC.instance?.status != NetworkManagerC.NetworkStatus.Loggedin;
        Log.Info("VsPanel.RefreshLoadingPanel showLoadingPanel " + (show ? "True" : "False"));
        if (loadingPanel != null)
        {
            loadingPanel.SetActive(show);
            return;
        }
        if (!show || Util.CallMethod("LoadingCtrl", "CreatePanel") is not [SceneObject panel, ..])
            return;
        panel.Transform.SetParent(loadingRoot, true);
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalPosition = Vector3.Zero;
        loadingPanel = panel;
    }

    /// <summary>The script host's count of update passes: 0 before the host has started.</summary>
    static int ScriptLoadSeq() => GameManager.instance?.LoadSeq ?? 0;
}
