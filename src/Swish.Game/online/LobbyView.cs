using Corvane;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// What the lobby scripts reach beyond the launcher: their panel's texts, colours, switches, name box and buttons
/// by child path, and what the launcher knows of the room they asked for (why it ended, whether a service is set).
/// </summary>
public static class LobbyView
{
    static Transform? Child(SceneObject? panel, string path) =>
        panel is null || EngineObject.IsNone(panel) ? null : panel.Transform.Find(path);

    /// <summary>Writes a child's text; nothing changes (and nothing is laid out again) when it already reads so.</summary>
    public static void SetText(SceneObject? panel, string path, string text)
    {
        if (Child(panel, path)?.SceneObject.GetComponent<Text>() is { } t && t.Value != text)
            t.Value = text;
    }

    public static string GetText(SceneObject? panel, string path) =>
        Child(panel, path)?.SceneObject.GetComponent<Text>()?.Value ?? "";

    /// <summary>Tints a child's text, or its image when it has no text ("#RRGGBB").</summary>
    public static void SetColor(SceneObject? panel, string path, string hex)
    {
        if (Child(panel, path)?.SceneObject is not { } o)
            return;
        var color = Color.FromHex(hex);
        Graphic? g = (Graphic?)o.GetComponent<Text>() ?? o.GetComponent<Image>();
        if (g is not null && g.Color != color)
            g.Color = color;
    }

    public static void SetActive(SceneObject? panel, string path, bool on)
    {
        if (Child(panel, path)?.SceneObject is { } o && o.ActiveSelf != on)
            o.SetActive(on);
    }

    /// <summary>How much of a filled bar shows, 0 to 1.</summary>
    public static void SetFill(SceneObject? panel, string path, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (Child(panel, path)?.SceneObject.GetComponent<Image>() is { } image && image.FillAmount != amount)
            image.FillAmount = amount;
    }

    /// <summary>The name box's value, trimmed.</summary>
    public static string GetInput(SceneObject? panel, string path) =>
        Child(panel, path)?.SceneObject.GetComponent<InputField>()?.Text.Trim() ?? "";

    public static void SetInput(SceneObject? panel, string path, string text)
    {
        if (Child(panel, path)?.SceneObject.GetComponent<InputField>() is { } field)
            field.Text = text;
    }

    /// <summary>Binds a script function to a button of the panel, through the panel's own click records.</summary>
    public static void OnClick(SceneObject? panel, string path, NLua.LuaFunction? function)
    {
        if (Child(panel, path)?.SceneObject is { } button && panel!.GetComponent<LuaBehaviour>() is { } view)
            view.AddClick(button, function);
    }

    /// <summary>The lobby bundle's panel <paramref name="assetName"/>, opened under the scripts' panels once; the open one if it is.</summary>
    public static SceneObject? ShowPanel(string assetName)
    {
        if (AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel) is not { } panels)
            return null;
        return panels.Find(assetName) ?? panels.Open(Bundle, assetName);
    }

    /// <summary>The bundle of the lobby's panels.</summary>
    public const string Bundle = "lobby";

    /// <summary>The room launcher, made on a kept object the first time the lobby needs it.</summary>
    public static GameMultiLauncher Launcher()
    {
        if (GameMultiLauncher.instance is { } live && !EngineObject.IsNone(live))
            return live;
        var o = new SceneObject("GameMultiLauncher");
        SceneManager.KeepAcrossLoads(o);
        return o.AddComponent<GameMultiLauncher>();
    }

    /// <summary>Whether a room service's address is set at all; without one every room fails at once.</summary>
    public static bool HasService =>
        GameMultiLauncher.ServiceAddress(GameMultiLauncher.instance?.serviceAddress ?? CustomConfig.roomService) is not null;

    /// <summary>A room is starting or running for this peer.</summary>
    public static bool InRoom => GameMultiLauncher.instance?.Runner is { } r && !EngineObject.IsNone(r) && !r.IsShutdown;

    /// <summary>Why this peer's last room ended ("RoomNotFound", "HostClosed", ...), or "" before any has.</summary>
    public static string EndReason => GameMultiLauncher.instance?.LastEndReason?.ToString() ?? "";

    /// <summary>The room name the player last hosted or joined.</summary>
    public static string LobbyName
    {
        get => ClientInfo.LobbyName;
        set => ClientInfo.LobbyName = value ?? "";
    }
}
