using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// What the window shows in place of a game when the configuration tables did not load: a card naming the
/// table and the field, and the way out (the QUIT button, or Esc). Nothing else runs in the scene.
/// </summary>
public sealed class StartErrorScreen : Component
{
    public const string ObjectName = "StartError";
    public const string Title = "CANNOT START";
    public static readonly Vector2 CardSize = new(960f, 1000f);
    public static readonly Vector2 QuitButtonAt = new(0f, -350f);

    public Text? message;
    public Button? quitButton;

    /// <summary>Builds the screen in the active scene: a camera for the background and the card with <paramref name="error"/>.</summary>
    public static StartErrorScreen Build(string error)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Color.FromHex("#1A2238");

        var (template, card) = DialogViews.Frame(ObjectName, CardSize);
        DialogViews.Header(card, Title);
        var screen = template.AddComponent<StartErrorScreen>();
        screen.message = DialogViews.Label("Message", card.Transform, new Vector2(0f, 60f), new Vector2(860f, 560f), Describe(error), 46, DialogViews.CardText);
        screen.message.ResizeTextMinSize = 22;
        screen.quitButton = DialogViews.PillButton("buttonQuit", card.Transform, QuitButtonAt, "Sprites/ui/btn_orange", "QUIT");
        var made = EngineObject.Instantiate(template);
        made.Name = ObjectName;
        DialogViews.Place(made);
        return made.GetComponent<StartErrorScreen>()!;
    }

    /// <summary>The card's text: the table and the field on lines of their own, then the way out.</summary>
    public static string Describe(string error)
    {
        // A table's error reads "table: field: problem".
        var parts = error.Split(": ", 3);
        var what = parts.Length == 3
            ? $"The table {parts[0]} is broken.\n\n{parts[1]}:\n{parts[2]}"
            : "The game's tables did not load.\n\n" + error;
        return what + "\n\nReinstall the game to mend it.\nPress QUIT or Esc to close the game.";
    }

    protected override void Awake() => DialogViews.Bind(quitButton?.SceneObject, Quit);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            Quit();
    }

    public void Quit()
    {
        Log.Info("quit from the start error screen");
        Application.Quit();
    }
}
