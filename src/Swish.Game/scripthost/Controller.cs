using Swish.Engine;

namespace Corvane;

/// <summary>
/// Routes framework messages: a command registered for the name runs; only without one do the views registered
/// for it hear the message. Workers may send messages; they are carried to the main thread in order, so script
/// views never run elsewhere.
/// </summary>
public sealed class Controller
{
    static Controller? instance;
    static readonly object staticSyncRoot = new();

    readonly object syncRoot = new();
    readonly Dictionary<string, Func<ControllerCommand>> commandMap = new(StringComparer.Ordinal);
    readonly List<(IView View, List<string> Names)> viewCmdMap = [];

    static Controller() => Host.OnReset(() => instance = null);

    public static Controller Instance
    {
        get
        {
            if (instance is not null)
                return instance;
            lock (staticSyncRoot)
                return instance ??= new Controller();
        }
    }

    public void RegisterCommand<T>(string name) where T : ControllerCommand, new()
    {
        lock (syncRoot)
            commandMap[name] = static () => new T();
    }

    public void RemoveCommand(string name)
    {
        lock (syncRoot)
            commandMap.Remove(name);
    }

    public bool HasCommand(string name)
    {
        lock (syncRoot)
            return commandMap.ContainsKey(name);
    }

    public void RegisterViewCommand(IView view, params string[] names)
    {
        lock (syncRoot)
        {
            var i = viewCmdMap.FindIndex(e => ReferenceEquals(e.View, view));
            if (i < 0)
            {
                viewCmdMap.Add((view, []));
                i = viewCmdMap.Count - 1;
            }
            foreach (var name in names)
            {
                if (!viewCmdMap[i].Names.Contains(name))
                    viewCmdMap[i].Names.Add(name);
            }
        }
    }

    public void RemoveViewCommand(IView view, params string[] names)
    {
        lock (syncRoot)
        {
            var i = viewCmdMap.FindIndex(e => ReferenceEquals(e.View, view));
            if (i >= 0)
                viewCmdMap[i].Names.RemoveAll(names.Contains);
        }
    }

    /// <summary>Runs the message now on the main thread; from another thread it is queued for the main thread.</summary>
    public void ExecuteCommand(Message message)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => Dispatch(message));
            return;
        }
        Dispatch(message);
    }

    void Dispatch(Message message)
    {
        Func<ControllerCommand>? make;
        List<IView>? views = null;
        lock (syncRoot)
        {
            if (!commandMap.TryGetValue(message.Name, out make))
            {
                foreach (var (view, names) in viewCmdMap)
                {
                    if (names.Contains(message.Name))
                        (views ??= []).Add(view);
                }
            }
        }
        make?.Invoke().Execute(message);
        if (views is null)
            return;
        foreach (var view in views)
            view.OnMessage(message);
    }
}
