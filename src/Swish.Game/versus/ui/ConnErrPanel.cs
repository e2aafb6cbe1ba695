using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// Shown while the match clock is out of step with the game server: the quit button comes once the link has been
/// out of step for more than 10 s, or at once when the server refuses to resynchronise.
/// </summary>
public sealed class ConnErrPanel : Component
{
    public SceneObject? quitButton;
    public SceneObject? connErr;
    public SceneObject? lostCon;

    public const double QuitAfterSeconds = 10;

    /// <summary>Given up: the panel stays so, shown again or not, until the scene is left.</summary>
    bool lost;

    protected override void OnEnable()
    {
        if (lost)
            return;
        lostCon?.SetActive(false);
        connErr?.SetActive(true);
        quitButton?.SetActive(false);
    }

    protected override void Update()
    {
        if (quitButton == null || quitButton.ActiveSelf)
            return;
        // With no connection at all (a versus scene opened on its own) nothing will come back: quit at once.
        if (network.NetworkManagerC.instance is not { } net || net.getDisconnectTimeSpan().TotalSeconds > QuitAfterSeconds)
            quitButton.SetActive(true);
    }

    public void LostConnection()
    {
        lost = true;
        lostCon?.SetActive(true);
        connErr?.SetActive(false);
        quitButton?.SetActive(true);
    }

    /// <summary>The panel, hidden, under <paramref name="parent"/>; its quit button leaves the match by <paramref name="quit"/>.</summary>
    public static ConnErrPanel Create(Transform parent, Action? quit = null)
    {
        var (back, card) = VsHudLook.Frame("ConnErrPanel", parent, new Vector2(820f, 720f));
        var panel = back.SceneObject.AddComponent<ConnErrPanel>();
        var t = card.Transform;
        var icon = UIFactory.Image("Icon", t, new Vector2(0f, 210f), new Vector2(130f, 130f), Color.White, VsHudLook.Art("Sprites/ui/net_off"));
        icon.RaycastTarget = false;
        var waiting = UIFactory.Rect("ConnErr", t, new Vector2(0f, 20f), new Vector2(760f, 200f));
        VsHudLook.Label("Text", waiting.Transform, Vector2.Zero, new Vector2(740f, 180f), "CONNECTING ...", 60, Color.White);
        panel.connErr = waiting.SceneObject;
        var lost = UIFactory.Rect("LostCon", t, new Vector2(0f, 20f), new Vector2(760f, 200f));
        VsHudLook.Label("Text", lost.Transform, Vector2.Zero, new Vector2(740f, 180f), "CONNECTION LOST", 60, VsHudLook.OpponentTint);
        panel.lostCon = lost.SceneObject;
        var quitButton = DialogViews.PillButton("Quit", t, new Vector2(0f, -220f), "Sprites/ui/btn_orange", "QUIT", new Vector2(400f, 140f));
        quitButton.OnClick.AddListener(quit ?? (() => GameVsController.instance?.ForceQuit()));
        panel.quitButton = quitButton.SceneObject;
        lost.SceneObject.SetActive(false);
        quitButton.SceneObject.SetActive(false);
        back.SceneObject.SetActive(false);
        return panel;
    }
}
