/*
 * Per-body contact reports from the physics library come in through Begin and End, which keep a
 * count of touching shapes for each collider pair and queue an event only when that count leaves
 * or returns to zero. Trigger events join the same queue through Enqueue. Dispatch then calls both
 * sides' components and empties the queue together with the contact points that queued events
 * refer to by index. A body must be passed to Watch before its contacts are seen, and Forget must
 * run while a leaving collider's entry still has its owner.
 */
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Swish.Engine;

/// <summary>
/// Turns the world's per-shape contact begin and end into one enter and one exit per pair of colliders, and
/// holds every contact and trigger event of a step until the step is over, so that callbacks may change the world.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>
    /// A failing callback is logged as "On" plus the member name, so renaming a member changes the
    /// log text.
    /// </summary>
    internal enum Kind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    internal struct Event
    {
        public Kind Kind;
        public Collider A, B;
        public Vector3 RelativeVelocity;
        /// <summary>
        /// A slice of the shared points list, usable until Dispatch clears it. Exits leave both at
        /// 0.
        /// </summary>
        public int PointStart, PointCount;
    }

    readonly struct ShapePair(PhysicsWorld.ColliderEntry a, PhysicsWorld.ColliderEntry b)
    {
        public readonly PhysicsWorld.ColliderEntry A = a, B = b;
    }

    readonly Action<Arbiter> onBegin, onEnd;
    readonly Dictionary<(ulong, ulong), ShapePair> shapePairs = new();
    /// <summary>
    /// Number of touching shape pairs per collider pair, keyed by entry ids with the smaller first.
    /// </summary>
    readonly Dictionary<(int, int), int> touching = new();
    readonly List<Event> queue = new(32);
    readonly List<ContactPoint> points = new(64);
    readonly List<(ulong, ulong)> scratch = new(8);
    readonly Collision toA = new(null!), toB = new(null!);

    public ContactTracker()
    {
        onBegin = Begin;
        onEnd = End;
    }

    public void Watch(JBody body)
    {
        body.BeginCollide += onBegin;
        body.EndCollide += onEnd;
    }

    public void Unwatch(JBody body)
    {
        body.BeginCollide -= onBegin;
        body.EndCollide -= onEnd;
    }

    /// <summary>
    /// Orders the ids so that (7, 3) and (3, 7) count as one pair.
    /// </summary>
    static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);

    void Begin(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        // With both bodies watched, one contact can be reported through each of them; the second
        // report must not raise the count.
        if (shapePairs.ContainsKey(key))
            return;
        var a = Find(arbiter, key.Item1);
        var b = Find(arbiter, key.Item2);
        if (a?.Owner is null || b?.Owner is null)
            return;
        shapePairs[key] = new ShapePair(a, b);

        var ck = Key(a.Id, b.Id);
        touching.TryGetValue(ck, out int count);
        // Three shape pairs between the same two colliders take the count to 1, 2, 3, and only the
        // first queues an enter. Part counts back down and queues the exit when the last one goes.
        touching[ck] = count + 1;
        if (count > 0)
            return;

        // A comes from the first shape key and may sit on either body, so the normal's sign
        // depends on which body A belongs to. Points are stored as A sees them, with the normal
        // towards A.
        bool aIsFirst = arbiter.Body1 == a.Body;
        var b1 = arbiter.Body1;
        int start = points.Count;
        AddPoint(ref data, ContactData.MaskContact0, ref data.Contact0, b1, aIsFirst);
        AddPoint(ref data, ContactData.MaskContact1, ref data.Contact1, b1, aIsFirst);
        AddPoint(ref data, ContactData.MaskContact2, ref data.Contact2, b1, aIsFirst);
        AddPoint(ref data, ContactData.MaskContact3, ref data.Contact3, b1, aIsFirst);
        // With no contact slot in use, Body1's position stands in, so the relative velocity still
        // has a point to be measured at.
        var at = points.Count > start ? points[start].Point : Rigidbody.ToV(b1.Position);
        // Other side minus own side, for A: if A rests and B falls at (0, -3, 0), A is told (0,
        // -3, 0) and B gets the negated (0, 3, 0).
        var rel = PointVelocity(b.Body!, at) - PointVelocity(a.Body!, at);
        queue.Add(new Event { Kind = Kind.CollisionEnter, A = a.Owner, B = b.Owner, RelativeVelocity = rel, PointStart = start, PointCount = points.Count - start });
    }

    static PhysicsWorld.ColliderEntry? Find(Arbiter arbiter, ulong shapeId) =>
        PhysicsWorld.EntryOf(arbiter.Body1, shapeId) ?? PhysicsWorld.EntryOf(arbiter.Body2, shapeId);

    void AddPoint(ref ContactData data, uint mask, ref ContactData.Contact c, JBody body1, bool aIsFirst)
    {
        if ((data.UsageMask & mask) == 0)
            return;
        var p = Rigidbody.ToV(body1.Position) + Rigidbody.ToV(c.RelativePosition1);
        var n = Rigidbody.ToV(c.Normal);
        points.Add(new ContactPoint(p, aIsFirst ? -n : n, 0f));
    }

    static Vector3 PointVelocity(JBody body, Vector3 at)
    {
        if (body.MotionType == MotionType.Static)
            return Vector3.Zero;
        // Spin adds to the speed at the point: 2 m from the axis at 3 rad/s gives 6 m/s on top of
        // the body's own velocity.
        var r = at - Rigidbody.ToV(body.Position);
        return Rigidbody.ToV(body.Velocity) + Vector3.Cross(Rigidbody.ToV(body.AngularVelocity), r);
    }

    void End(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        // Fails for a second report of the same end and for pairs Forget has already ended, so
        // neither lowers the count twice.
        if (!shapePairs.Remove(key, out var pair))
            return;
        Part(pair);
    }

    void Part(ShapePair pair)
    {
        var ck = Key(pair.A.Id, pair.B.Id);
        if (!touching.TryGetValue(ck, out int count))
            return;
        if (count > 1)
        {
            touching[ck] = count - 1;
            return;
        }
        touching.Remove(ck);
        if (pair.A.Owner is { } a && pair.B.Owner is { } b)
            queue.Add(new Event { Kind = Kind.CollisionExit, A = a, B = b });
    }

    /// <summary>A collider leaves the world: its touching pairs end now (removal raises no end of its own).</summary>
    public void Forget(PhysicsWorld.ColliderEntry e)
    {
        // Keys are gathered first so that shapePairs is not changed while it is being enumerated.
        scratch.Clear();
        foreach (var (key, pair) in shapePairs)
            if (pair.A == e || pair.B == e)
                scratch.Add(key);
        foreach (var key in scratch)
            if (shapePairs.Remove(key, out var pair))
                Part(pair);
    }

    /// <summary>
    /// Drops pairs in which an entry has lost its owner. Unlike Forget, it queues no exit.
    /// </summary>
    public void DropDead()
    {
        scratch.Clear();
        foreach (var (key, pair) in shapePairs)
            if (pair.A.Owner is null || pair.B.Owner is null)
                scratch.Add(key);
        foreach (var key in scratch)
            shapePairs.Remove(key);
    }

    public void Enqueue(in Event e) => queue.Add(e);

    /// <summary>Raises the held events in the order they happened. Callbacks may add more (exits of what they remove).</summary>
    public void Dispatch()
    {
        // Count is read again on each pass, so events queued by callbacks are raised in this same
        // call.
        for (int i = 0; i < queue.Count; i++)
        {
            var e = queue[i];
            switch (e.Kind)
            {
                case Kind.TriggerEnter:
                case Kind.TriggerStay:
                case Kind.TriggerExit:
                    RaiseTrigger(e.Kind, e.A, e.B);
                    RaiseTrigger(e.Kind, e.B, e.A);
                    break;
                default:
                    RaiseCollision(e, toA, e.A, e.B, 1f);
                    RaiseCollision(e, toB, e.B, e.A, -1f);
                    break;
            }
        }
        queue.Clear();
        points.Clear();
    }

    void RaiseCollision(in Event e, Collision info, Collider self, Collider other, float sign)
    {
        // Checked anew for each side, because an earlier callback may have destroyed either
        // collider.
        if (!self.IsAlive || !other.IsAlive)
            return;
        info.Collider = other;
        info.RelativeVelocity = e.RelativeVelocity * sign;
        var list = info.ContactList;
        list.Clear();
        for (int i = 0; i < e.PointCount; i++)
        {
            var p = points[e.PointStart + i];
            list.Add(new ContactPoint(p.Point, p.Normal * sign, p.Separation));
        }
        Raise(self.SceneObject, e.Kind, null, info);
        // A collider on a child object also informs the body's object; when both are the same
        // object, it is told once.
        var rb = self.AttachedRigidbody;
        if (rb is not null && rb.SceneObject != self.SceneObject)
            Raise(rb.SceneObject, e.Kind, null, info);
    }

    static void RaiseTrigger(Kind kind, Collider self, Collider other)
    {
        if (!self.IsAlive || !other.IsAlive)
            return;
        Raise(self.SceneObject, kind, other, null);
        var rb = self.AttachedRigidbody;
        if (rb is not null && rb.SceneObject != self.SceneObject)
            Raise(rb.SceneObject, kind, other, null);
    }

    /// <summary>Calls the callback on every live component of the object.</summary>
    static void Raise(SceneObject o, Kind kind, Collider? other, Collision? info)
    {
        var comps = o.components;
        // Indexed with a fresh Count, since a callback may add or remove components on this
        // object.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.live)
                continue;
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: c.CallOnTriggerEnter(other!); break;
                    case Kind.TriggerStay: c.CallOnTriggerStay(other!); break;
                    case Kind.TriggerExit: c.CallOnTriggerExit(other!); break;
                    case Kind.CollisionEnter: c.CallOnCollisionEnter(info!); break;
                    default: c.CallOnCollisionExit(info!); break;
                }
            }
            catch (Exception ex)
            {
                // Catching here lets the remaining components and events go on, and lets Dispatch
                // reach the point where it clears its lists.
                Log.Exception(c.GetType().Name, "On" + kind, ex);
            }
        }
    }
}
