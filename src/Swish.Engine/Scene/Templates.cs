using System.Collections.Concurrent;
using System.Reflection;

namespace Swish.Engine;

/// <summary>
/// Copies an object tree: every object, every component with its fields. References that point inside the
/// copied tree are pointed at the copies; references outside it stay as they are. Lists and arrays are copied.
/// </summary>
internal static class Templates
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Instantiate(SceneObject? template, Vector3? position, Quaternion? rotation, Transform? parent,
        bool worldPositionStays)
    {
        if (template is null || template.destroyed)
            throw new ArgumentNullException(nameof(template), "the template to copy is none");
        var host = Host.Require();
        var scene = parent?.SceneObject.scene ?? host.Scenes.ActiveScene;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(template, map);
        foreach (var pair in map)
            if (pair.Value is Component c && c is not Transform)
                RemapFields(c, map);

        // Place it, then bring it to life.
        if (parent is not null)
        {
            parent.AttachChildRaw(root.Transform);
            SetScene(root, scene);
        }
        else
        {
            SetScene(root, scene);
            scene.roots.Add(root);
        }
        if (position.HasValue)
            root.Transform.Position = position.Value;
        if (rotation.HasValue)
            root.Transform.Rotation = rotation.Value;
        host.Lifecycle.RefreshActive(root);
        return root;
    }

    static void SetScene(SceneObject o, Scene scene)
    {
        o.scene = scene;
        foreach (var child in o.Transform.children)
            SetScene(child.SceneObject, scene);
    }

    static SceneObject CopyTree(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(source.Name, (Scene?)null)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.activeSelf = source.activeSelf;
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.components)
        {
            if (c is Transform || c.destroyed)
                continue;
            var cc = c.CloneForCopy();
            cc.ResetRuntimeState();
            copy.AddComponent(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.children)
        {
            if (child.destroyed)
                continue;
            var childCopy = CopyTree(child.SceneObject, map);
            copy.Transform.AttachChildRaw(childCopy.Transform);
        }
        return copy;
    }

    static void RemapFields(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is null)
                continue;
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value))
                f.SetValue(c, mapped);
        }
    }

    static object? Remap(object value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case Array arr when arr.Rank == 1:
                {
                    var copy = (Array)arr.Clone();
                    if (NeedsRemap(arr.GetType().GetElementType()!))
                        for (int i = 0; i < copy.Length; i++)
                            if (copy.GetValue(i) is { } item)
                                copy.SetValue(Remap(item, map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    bool remap = NeedsRemap(value.GetType().GetGenericArguments()[0]);
                    foreach (var item in list)
                        copy.Add(remap && item is not null ? Remap(item, map) : item);
                    return copy;
                }
            case IEnumerable when IsCopyableCollection(value.GetType()):
                return Activator.CreateInstance(value.GetType(), value);
            default:
                return value;
        }
    }

    static bool IsCopyableCollection(Type t) =>
        t.IsGenericType && t.Namespace == "System.Collections.Generic" &&
        t.GetGenericTypeDefinition() is var d &&
        (d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>) || d == typeof(SortedDictionary<,>));

    static bool NeedsRemap(Type element) => typeof(EngineObject).IsAssignableFrom(element) || element == typeof(object);

    static FieldInfo[] FieldsOf(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var result = new List<FieldInfo>();
        for (var x = type; x is not null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !f.IsDefined(typeof(NonSerializedAttribute)))
                    result.Add(f);
        return result.ToArray();
    });

    /// <summary>The component of <paramref name="copy"/> that stands where <paramref name="original"/> stands in <paramref name="source"/>.</summary>
    public static Component Counterpart(SceneObject source, SceneObject copy, Component original)
    {
        var path = new List<int>();
        var t = original.Transform;
        while (t != source.Transform)
        {
            path.Add(t.GetSiblingIndex());
            t = t.Parent!;
        }
        var target = copy.Transform;
        for (int i = path.Count - 1; i >= 0; i--)
            target = target.GetChild(path[i]);
        int index = original.SceneObject.components.IndexOf(original);
        return target.SceneObject.components[index];
    }
}
