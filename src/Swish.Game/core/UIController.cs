using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The shared dialogs. Until the canvas dialogs exist, a message is logged and kept as the last one shown,
/// and <see cref="MessageShown"/> lets a screen present it.
/// </summary>
public sealed class UIController : Component
{
    public static UIController? instance;
    static string? lastMessage;

    static UIController() => Host.OnReset(() =>
    {
        instance = null;
        lastMessage = null;
        MessageShown = null;
    });

    public static event Action<string, float>? MessageShown;

    /// <summary>The text of the last message dialog, or none.</summary>
    public static string? LastMessage => lastMessage;

    protected override void Awake() => Singleton.Claim(this, ref instance);

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    /// <summary>Shows a short message; with a countdown above 0 it closes by itself after that many seconds.</summary>
    public static void ShowMsgDialog(string text, float countdown = 0f)
    {
        Log.Info("message: " + text);
        lastMessage = text;
        MessageShown?.Invoke(text, countdown);
    }
}
