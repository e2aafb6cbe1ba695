namespace Swish.Engine;

/// <summary>A scene load in the background: progress up to 0.9 while waiting, 1 once the scene is active.</summary>
public sealed class SceneLoad : IWaitable
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowActivation { get; set; } = true;

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Called once the new scene is active.</summary>
    public event Action<SceneLoad>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
