namespace Corvane;

/// <summary>A framework message: a name, an optional type and an optional body.</summary>
public sealed class Message(string name, object? body = null, string? type = null)
{
    public string Name { get; } = name;
    public object? Body { get; set; } = body;
    public string? Type { get; set; } = type;

    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body?.ToString() ?? "null") + "\nType:" + (Type ?? "null");
}

/// <summary>The framework's message names.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_DOWNLOADED = "UpdateDownloaded";
}

/// <summary>The names the framework's managers are registered under, in start-up order.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Panel = "PanelManager";
    public const string Sound = "SoundManager";
    public const string Timer = "TimeManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Game = "GameManager";
}

/// <summary>A receiver of the messages it registered for.</summary>
public interface IView
{
    void OnMessage(Message message);
}

/// <summary>A command run on a fresh instance for each message of its name, so it keeps no state.</summary>
public abstract class ControllerCommand
{
    public virtual void Execute(Message message)
    {
    }
}
