using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The match's pause panel: resume and surrender ("QUIT" once the local player has won the arcade match); after a
/// surrender its buttons freeze until the quit button comes, the way out when no verdict does.
/// </summary>
public sealed class PauseVsPanel : Component
{
    public SceneObject? quitButton;
    public Text? quitText;
    public Button?[] buttonsFrezze = [];

    public const string Surrender = "SURRENDER", Quit = "QUIT";

    protected override void OnEnable()
    {
        quitButton?.SetActive(false);
        if (quitText == null)
            return;
        quitText.Value = ControllerVsArcade.instance is { } arcade && arcade.isWin(0) ? Quit : Surrender;
    }

    public void Freeze() => SetInteractable(false);

    public void UnFreeze() => SetInteractable(true);

    void SetInteractable(bool on)
    {
        foreach (var b in buttonsFrezze)
            if (b != null)
                b.Interactable = on;
    }

    public void ShowQuitButton() => quitButton?.SetActive(true);

    /// <summary>
    /// The panel, hidden, under <paramref name="parent"/>; its buttons call the actions given, by default the versus
    /// scene driver's resume, surrender and leave.
    /// </summary>
    public static PauseVsPanel Create(Transform parent, Action? resume = null, Action? surrender = null, Action? quit = null)
    {
        var (back, card) = VsHudLook.Frame("PauseVsPanel", parent, new Vector2(820f, 900f));
        var panel = back.SceneObject.AddComponent<PauseVsPanel>();
        var t = card.Transform;
        VsHudLook.Label("Title", t, new Vector2(0f, 320f), new Vector2(760f, 140f), "PAUSED", 84, Color.White);
        var resumeButton = DialogViews.PillButton("Resume", t, new Vector2(0f, 110f), "Sprites/ui/btn_orange", "RESUME", new Vector2(460f, 150f));
        resumeButton.OnClick.AddListener(resume ?? (() => GameVsController.instance?.togglePause()));
        var surrenderButton = DialogViews.PillButton("Surrender", t, new Vector2(0f, -80f), "Sprites/ui/btn_gray", Surrender, new Vector2(460f, 150f));
        surrenderButton.OnClick.AddListener(surrender ?? (() => GameVsController.instance?.quitEarly()));
        panel.quitText = surrenderButton.GetComponentInChildren<Text>(true);
        var quitButton = DialogViews.PillButton("Quit", t, new Vector2(0f, -290f), "Sprites/ui/btn_blue", Quit, new Vector2(360f, 130f));
        quitButton.OnClick.AddListener(quit ?? (() => GameVsController.instance?.ForceQuit()));
        panel.quitButton = quitButton.SceneObject;
        panel.buttonsFrezze = [resumeButton, surrenderButton];
        back.SceneObject.SetActive(false);
        return panel;
    }
}
