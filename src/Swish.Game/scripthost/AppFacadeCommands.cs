using Corvane;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The facade's commands, messages and the start-up that registers the framework's managers.</summary>
public sealed partial class AppFacade
{
    readonly List<string> managerOrder = [];
    readonly Controller controller = InitFramework();

    static Controller InitFramework()
    {
        var c = Controller.Instance;
        c.RegisterCommand<StartUpCommand>(NotiConst.START_UP);
        return c;
    }

    /// <summary>Manager names in the order they were first registered.</summary>
    public IReadOnlyList<string> ManagerOrder => managerOrder;

    /// <summary>Runs the start-up command once; a second call finds no command and does nothing.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveCommand(NotiConst.START_UP);
    }

    public void SendMessageCommand(string name, object? body = null) => controller.ExecuteCommand(new Message(name, body));

    public void RegisterCommand<T>(string name) where T : ControllerCommand, new() => controller.RegisterCommand<T>(name);

    public void RemoveCommand(string name) => controller.RemoveCommand(name);

    public bool HasCommand(string name) => controller.HasCommand(name);

    public void RegisterMessage(IView view, params string[] names) => controller.RegisterViewCommand(view, names);

    public void RemoveMessage(IView view, params string[] names) => controller.RemoveViewCommand(view, names);

    /// <summary>
    /// Registers a new <typeparamref name="T"/> under <paramref name="name"/> and answers null; when the name is
    /// taken, adds nothing and answers the manager there (one of another type is the caller's error).
    /// </summary>
    public T? AddManager<T>(string name) where T : class, new()
    {
        if (GetManager(name) is { } existing)
            return (T)existing;
        AddManager(name, new T());
        if (!managerOrder.Contains(name))
            managerOrder.Add(name);
        return null;
    }
}

/// <summary>Registers the socket command and the nine managers, in their fixed order.</summary>
public sealed class StartUpCommand : ControllerCommand
{
    public override void Execute(Message message)
    {
        var facade = AppFacade.Instance;
        if (SceneObject.Find("GlobalGenerator") is { } generator && generator.GetComponent<AppView>() is null)
            generator.AddComponent<AppView>();
        facade.RegisterCommand<SocketCommand>(NotiConst.DISPATCH_MESSAGE);
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<Corvane.TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.GetManager<ThreadManager>(ManagerName.Thread)?.Start();
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<GameManager>(ManagerName.Game);
        GameManager.instance ??= facade.GetManager<GameManager>(ManagerName.Game);
    }
}

/// <summary>Hands socket data (a message id and its buffer) to the scripts' Network.OnSocket.</summary>
public sealed class SocketCommand : ControllerCommand
{
    public override void Execute(Message message)
    {
        if (message.Body is not (int id, ByteBuffer buffer))
            return;
        Util.CallMethod("Network", "OnSocket", id, buffer);
    }
}
