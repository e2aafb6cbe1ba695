using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The shared dialogs: each request makes a fresh dialog from its template at the top level of the current scene
/// (or under a parent), fills it and hands it back. The texts are held by the dialog components; the canvas
/// shows them once the dialogs' templates are drawn.
/// </summary>
public sealed class UIController : Component
{
    public static UIController? instance;

    static UIController() => Host.OnReset(() => instance = null);

    public SceneObject? msgDialogPrefab;
    public SceneObject? confirmDialogPrefab;
    public SceneObject? adConfirmDialogPrefab;
    public SceneObject? serverOpenCdPanelPrefab;
    public SceneObject? giftPanelPrefab;
    public SceneObject? newStarRewardPanelPrefab;
    public SceneObject? miniGameCdPanelPrefab;
    public SceneObject? comboRootPrefab;
    public SceneObject? vsItemToUsePrefab;

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Log.Error(SceneObject.Name + " component is singleton, Destroying object " + SceneObject.Name);
            EngineObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneManager.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    /// <summary>Plain templates of the four dialogs, for a start-up scene that has no drawn ones yet.</summary>
    public void UseDefaultTemplates()
    {
        msgDialogPrefab ??= MessageDialog.CreateTemplate();
        confirmDialogPrefab ??= PanelConfirm.CreateTemplate("ConfirmDialog");
        adConfirmDialogPrefab ??= PanelConfirm.CreateTemplate("AdConfirmDialog");
        if (serverOpenCdPanelPrefab is null)
        {
            serverOpenCdPanelPrefab = SceneObject.CreateTemplate("ServerOpenCdPanel");
            serverOpenCdPanelPrefab.AddComponent<ServerOpenCdPanel>();
        }
    }

    static T Make<T>(SceneObject? template, string what, Transform? parent) where T : Component
    {
        if (template is null)
            throw new InvalidOperationException($"UIController has no {what} template");
        var go = EngineObject.Instantiate(template, parent);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"the {what} template has no {typeof(T).Name}");
    }

    public MessageDialog ShowMsgDialog(string msg, int countDown = 0) => ShowMsgDialog(null, msg, countDown);

    public MessageDialog ShowMsgDialog(Transform? parent, string msg, int countDown)
    {
        Log.Info(msg);
        var dialog = Make<MessageDialog>(msgDialogPrefab, "message dialog", parent);
        dialog.SetContent(msg);
        dialog.setCountDown(countDown);
        return dialog;
    }

    public ServerOpenCdPanel ShowOpenServerCdPanel(int countDown)
    {
        var panel = Make<ServerOpenCdPanel>(serverOpenCdPanelPrefab, "server opening countdown", null);
        panel.setCountDown(countDown);
        return panel;
    }

    public void ShowConfirmDialog(Transform? parent, string title, string msg, PanelConfirm.ConfirmAction? onConfirm)
    {
        var panel = Make<PanelConfirm>(confirmDialogPrefab, "confirm dialog", parent);
        if (onConfirm is not null)
            panel.OnConfirmAction += onConfirm;
        panel.setTitle(title);
        panel.setContent(msg);
    }

    public void ShowAdConfirmDialog(PanelConfirm.ConfirmAction? onConfirm)
    {
        var panel = Make<PanelConfirm>(adConfirmDialogPrefab, "advert confirm dialog", null);
        if (onConfirm is not null)
            panel.OnConfirmAction += onConfirm;
    }
}

/// <summary>A one-line notice, closed by its button or by itself after a number of real seconds.</summary>
public sealed class MessageDialog : Component
{
    public delegate void CloseCallback();

    public string title = "";
    public string message = "";
    public SceneObject? buttonClose;
    public int closeCountdown;
    public event CloseCallback? closeCb;
    bool closed;

    public static SceneObject CreateTemplate()
    {
        var t = SceneObject.CreateTemplate("MessageDialog");
        var close = new SceneObject("buttonClose", t.Transform);
        t.AddComponent<MessageDialog>().buttonClose = close;
        return t;
    }

    protected override void Start()
    {
        if (closeCountdown > 0)
            StartRoutine(CloseLater(closeCountdown));
    }

    IEnumerator CloseLater(int seconds)
    {
        yield return new WaitRealSeconds(seconds);
        Close();
    }

    public void SetContent(string content) => message = content;

    public void SetTitle(string str) => title = str;

    public void setCountDown(int second)
    {
        closeCountdown = second;
        buttonClose?.SetActive(second <= 0);
    }

    public void setCloseCallback(CloseCallback cb) => closeCb += cb;

    /// <summary>Runs the close handlers once, then destroys the dialog.</summary>
    public void Close()
    {
        if (closed)
            return;
        closed = true;
        closeCb?.Invoke();
        EngineObject.Destroy(SceneObject);
    }

    public Vector3 CenterPos => Transform.Position;
}

/// <summary>A title, a text, a confirm and a close button; confirming runs the caller's actions.</summary>
public sealed class PanelConfirm : Component
{
    public delegate void ConfirmAction();

    public string title = "";
    public string content = "";
    public event ConfirmAction? OnConfirmAction;

    public static SceneObject CreateTemplate(string name)
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<PanelConfirm>();
        return t;
    }

    public void setTitle(string t) => title = t;

    public void setContent(string c) => content = c;

    public void OnConfirm()
    {
        SoundController.instance?.playButton();
        OnConfirmAction?.Invoke();
        SceneObject.SetActive(false);
    }

    public void Close()
    {
        SoundController.instance?.playButton();
        SceneObject.SetActive(false);
    }
}

/// <summary>A live countdown to the game server's opening time.</summary>
public sealed class ServerOpenCdPanel : Component
{
    public string cdText = "";
    public int closeCountdown;

    protected override void Start()
    {
        Refresh();
        if (closeCountdown > 0)
            Invoke(Close, closeCountdown, realTime: true);
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        var clock = TimeManager.instance;
        cdText = clock == null ? FormatSpan(TimeSpan.Zero) : FormatSpan(clock.ServerOpenTime - clock.getDateTime());
    }

    public void setCountDown(int second) => closeCountdown = second;

    public void Close() => EngineObject.Destroy(SceneObject);

    /// <summary>Hours (may pass 23), minutes and seconds, each at least two digits: 26:03:04.</summary>
    public static string FormatSpan(TimeSpan span)
    {
        static string Two(long v) => v.ToString("00", CultureInfo.InvariantCulture);
        return Two((long)span.TotalHours) + ":" + Two(span.Minutes) + ":" + Two(span.Seconds);
    }
}

/// <summary>The prompt that a newer version exists, with a forced mode that cannot be closed.</summary>
public sealed class PanelUpdate : Component
{
    public string text = "";
    public SceneObject? buttonClose;

    protected override void OnEnable() => text = "Version " + DataPlayer.getInstance().lastestVersion + " is available!";

    public void SetForced() => buttonClose?.SetActive(false);

    public void GoToUpdate()
    {
        if (CustomConfig.storeUrl.Length > 0)
            Application.OpenUrl(CustomConfig.storeUrl);
        else
            Log.Warning("no store page address set");
        EventController.instance?.updateRemind("goto", DataPlayer.getInstance().lastestVersion);
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        EventController.instance?.updateRemind("close", DataPlayer.getInstance().lastestVersion);
    }
}
