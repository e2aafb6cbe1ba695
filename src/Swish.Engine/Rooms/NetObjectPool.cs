namespace Swish.Engine.Rooms;

/// <summary>What a spawn asks the pool for: the template's id in the room's table.</summary>
public readonly record struct SpawnInfo(int TemplateId);

/// <summary>Makes and takes back the instances of a room's networked objects; asked on every peer for each spawn and despawn.</summary>
public interface INetObjectPool
{
    NetObject? AcquireInstance(RoomRunner runner, in SpawnInfo info);

    void ReleaseInstance(RoomRunner runner, NetObject instance, bool isSceneObject);
}

/// <summary>No reuse: a copy of the template for every spawn, destroyed at its despawn.</summary>
public sealed class CopyingPool : INetObjectPool
{
    public NetObject? AcquireInstance(RoomRunner runner, in SpawnInfo info)
    {
        var template = runner.Templates.Find(info.TemplateId);
        return template is null ? null : EngineObject.Instantiate(template.SceneObject, Vector3.Zero, Quaternion.Identity).GetComponent<NetObject>();
    }

    public void ReleaseInstance(RoomRunner runner, NetObject instance, bool isSceneObject) => EngineObject.Destroy(instance.SceneObject);
}

/// <summary>The room's networked templates by id; every peer registers the same table.</summary>
public sealed class NetTemplateTable
{
    readonly List<NetObject> templates = new();

    /// <summary>Adds a template; its id is its place in the table, from 1.</summary>
    public int Add(NetObject template)
    {
        templates.Add(template);
        return templates.Count;
    }

    public NetObject? Find(int id) => id >= 1 && id <= templates.Count ? templates[id - 1] : null;

    public int IdOf(NetObject template)
    {
        int i = templates.IndexOf(template);
        return i < 0 ? 0 : i + 1;
    }
}
