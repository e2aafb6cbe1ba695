using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

/// <summary>The free instances of one networked template, oldest first.</summary>
public sealed class NetObjectPool
{
    public List<NetObject> _free = new();

    /// <summary>A free instance placed there, or none when the list ran out.</summary>
    public NetObject? GetFromPool(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        NetObject? result = null;
        while (_free.Count > 0 && result is null)
        {
            var candidate = _free[0];
            if (!EngineObject.IsNone(candidate) && !EngineObject.IsNone(candidate.SceneObject))
            {
                candidate.Transform.SetParent(parent, false);
                candidate.Transform.SetPositionAndRotation(position, rotation);
                result = candidate;
            }
            else
            {
                Log.At(LogLevel.Warning, "NetObjectPool.GetFromPool", "Recycled object was destroyed - not re-using!");
            }
            _free.RemoveAt(0);
        }
        return result;
    }

    public void ReturnToPool(NetObject instance) => _free.Add(instance);

    public void Clear()
    {
        foreach (var o in _free)
        {
            if (EngineObject.IsNone(o))
                continue;
            Log.At(LogLevel.Info, "NetObjectPool.Clear", "Destroying pooled object: " + o.Name);
            EngineObject.Destroy(o.SceneObject);
        }
        _free = new List<NetObject>();
    }
}

/// <summary>
/// The room's object pool: a released instance is parked, inactive, under this object, and the next spawn of its
/// template takes it again instead of making a new one.
/// </summary>
public sealed class NetObjectPoolRoot : Component, INetObjectPool
{
    public Dictionary<NetObject, NetObjectPool> _poolsByPrefab = new();

    // Outlives ClearPools on purpose: an instance still alive then goes back to its old pool when released.
    public readonly Dictionary<NetObject, NetObjectPool> _poolsByInstance = new();

    public NetObject? AcquireInstance(RoomRunner runner, in SpawnInfo info)
    {
        var template = runner.Templates.Find(info.TemplateId);
        if (template is null)
        {
            Log.At(LogLevel.Error, "NetObjectPoolRoot.AcquireInstance", "No prefab for " + info.TemplateId);
            return null;
        }
        var pool = GetPool(template);
        var instance = pool.GetFromPool(Vector3.Zero, Quaternion.Identity, null);
        if (instance is null)
        {
            instance = Instantiate(template.SceneObject, Vector3.Zero, Quaternion.Identity).GetComponent<NetObject>()!;
            _poolsByInstance[instance] = pool;
        }
        instance.SceneObject.SetActive(true);
        return instance;
    }

    public void ReleaseInstance(RoomRunner runner, NetObject instance, bool isSceneObject)
    {
        Log.At(LogLevel.Info, "NetObjectPoolRoot.ReleaseInstance", $"Releasing {instance} instance, isSceneObject={(isSceneObject ? "True" : "False")}");
        if (EngineObject.IsNone(instance))
            return;
        if (!_poolsByInstance.TryGetValue(instance, out var pool))
        {
            instance.SceneObject.SetActive(false);
            instance.Transform.SetParent(null, false);
            Destroy(instance.SceneObject);
            return;
        }
        pool.ReturnToPool(instance);
        instance.SceneObject.SetActive(false);
        instance.Transform.SetParent(Transform, false);
    }

    public void ClearPools()
    {
        foreach (var pool in _poolsByPrefab.Values)
            pool.Clear();
        foreach (var pool in _poolsByInstance.Values)
            pool.Clear();
        _poolsByPrefab = new Dictionary<NetObject, NetObjectPool>();
    }

    public NetObjectPool GetPool(NetObject template)
    {
        if (!_poolsByPrefab.TryGetValue(template, out var pool))
            _poolsByPrefab[template] = pool = new NetObjectPool();
        return pool;
    }
}
