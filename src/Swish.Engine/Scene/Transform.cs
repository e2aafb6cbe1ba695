namespace Swish.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with the parent and children links.
/// World values are cached and recomputed when the transform or an ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new(0);
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    bool worldDirty = true;
    Matrix4x4 localToWorld;
    Quaternion worldRotation;

    /// <summary>Bumped whenever the world placement of this transform changes.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped whenever any transform changes parent or sibling order (the canvas redraws its order then).</summary>
    internal static int HierarchyVersion;

    /// <summary>Bumped whenever any transform moves (a still canvas skips its checks, and keeps its pointer hit, until it changes).</summary>
    internal static int MoveVersion;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (!Numbers.IsFinite(value))
            {
                Log.Warning($"{SceneObject.Name}: refused a position that is not a finite number");
                return;
            }
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (!Numbers.IsFinite(value))
            {
                Log.Warning($"{SceneObject.Name}: refused a rotation that is not a finite number");
                return;
            }
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (!Numbers.IsFinite(value))
            {
                Log.Warning($"{SceneObject.Name}: refused a scale that is not a finite number");
                return;
            }
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
                Recompute();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (worldDirty)
                Recompute();
            return worldRotation;
        }
        set
        {
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The world scale, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent)
                s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Rotations.FromTo(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Rotations.FromTo(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                Log.Warning($"{SceneObject.Name} cannot become a child of its own descendant");
                return;
            }
        }
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var owner = SceneObject;
        HierarchyVersion++;
        var oldScene = owner.scene;
        if (parent is not null)
            parent.children.Remove(this);
        else
            oldScene?.roots.Remove(owner);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (newParent.SceneObject.scene != oldScene)
                Scenes.MoveTree(owner, newParent.SceneObject.scene);
        }
        else
        {
            oldScene?.roots.Add(owner);
        }
        if (worldPositionStays)
        {
            var ps = newParent?.LossyScale ?? Vector3.One;
            localRotation = newParent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
            localScale = new Vector3(Numbers.SafeDivide(scale.X, ps.X), Numbers.SafeDivide(scale.Y, ps.Y), Numbers.SafeDivide(scale.Z, ps.Z));
            MarkDirty();
            Position = pos;
        }
        else
        {
            MarkDirty();
        }
        owner.scene?.host.Lifecycle.RefreshActive(owner);
    }

    public int GetSiblingIndex()
    {
        if (parent is not null)
            return parent.children.IndexOf(this);
        return SceneObject.scene?.roots.IndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
            return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        parent.Version++;
        HierarchyVersion++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.SceneObject.Name == part && !c.destroyed)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    /// <summary>The first descendant with this name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.destroyed)
                continue;
            if (c.SceneObject.Name == name)
                return c;
            var hit = c.FindDeep(name);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other)
                return true;
        return false;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : Vector3.Transform(delta, Rotation);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotations.Euler(eulerDegrees);
        if (worldSpace)
            Rotation = q * Rotation;
        else
            LocalRotation = localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Numbers.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = Rotations.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--)
            children[i].SetParent(null, true);
    }

    void MarkDirty()
    {
        Version++;
        MoveVersion++;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++)
            children[i].MarkDirty();
    }

    void Recompute()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }

    internal void AttachChildRaw(Transform child)
    {
        child.parent = this;
        children.Add(child);
        child.MarkDirty();
        HierarchyVersion++;
    }
}
