namespace Swish.Engine;

/// <summary>A loaded scene: its name and its root objects.</summary>
public sealed class Scene
{
    internal readonly Host host;
    internal readonly List<SceneObject> roots = new();
    internal bool building;
    internal bool unloaded;

    internal Scene(Host host, string name)
    {
        this.host = host;
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public bool IsLoaded => !unloaded;

    public override string ToString() => Name;
}
