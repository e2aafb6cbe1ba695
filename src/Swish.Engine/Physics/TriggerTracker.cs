using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Swish.Engine;

/// <summary>
/// Finds what overlaps each trigger after every world step (also bodies that do not move, and static
/// colliders placed inside a trigger) and reports enter, stay once per fixed step, and exit per pair of colliders.
/// </summary>
internal sealed class TriggerTracker
{
    struct Pair
    {
        public PhysicsWorld.ColliderEntry Trigger, Other;
        public Collider TriggerCollider, OtherCollider;
        public long SeenPass;
        public long EnteredStep;
    }

    readonly PhysicsWorld owner;
    readonly List<Pair> pairs = new(16);
    readonly Dictionary<(int, int), int> index = new();
    readonly List<IDynamicTreeProxy> candidates = new(32);
    long pass;

    public TriggerTracker(PhysicsWorld owner) => this.owner = owner;

    ContactTracker Queue => owner.ContactsForTriggers;

    public int Count => pairs.Count;

    public void Update(List<PhysicsWorld.ColliderEntry> triggers)
    {
        pass++;
        var tree = owner.Jitter.DynamicTree;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t];
            var shape = trig.Shape!;
            var body = trig.Body!;
            candidates.Clear();
            var box = shape.WorldBoundingBox;
            tree.Query(candidates, box);
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not RigidBodyShape other || other == shape)
                    continue;
                var e = owner.EntryOf(other.ShapeId);
                if (e?.Owner is null || e.IsTrigger || e.Body == body || !owner.LayersMeet(trig, e))
                    continue;
                var ob = e.Body!;
                var bo = body.Orientation;
                var bp = body.Position;
                var oo = ob.Orientation;
                var op = ob.Position;
                if (!NarrowPhase.Overlap(shape, other, bo, oo, bp, op))
                    continue;
                var key = (trig.Id, e.Id);
                if (index.TryGetValue(key, out int at))
                {
                    var p = pairs[at];
                    p.SeenPass = pass;
                    pairs[at] = p;
                }
                else
                {
                    index[key] = pairs.Count;
                    pairs.Add(new Pair { Trigger = trig, Other = e, TriggerCollider = trig.Owner!, OtherCollider = e.Owner, SeenPass = pass, EnteredStep = owner.StepCount });
                    Queue.Enqueue(new ContactTracker.Event { Kind = ContactTracker.Kind.TriggerEnter, A = trig.Owner!, B = e.Owner });
                }
            }
        }
        for (int i = pairs.Count - 1; i >= 0; i--)
            if (pairs[i].SeenPass != pass)
                RemoveAt(i, raiseExit: true);
    }

    /// <summary>Pairs that were already inside before this fixed step hear stay.</summary>
    public void RaiseStays()
    {
        long step = owner.StepCount - 1;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.EnteredStep != step)
                Queue.Enqueue(new ContactTracker.Event { Kind = ContactTracker.Kind.TriggerStay, A = p.TriggerCollider, B = p.OtherCollider });
        }
    }

    /// <summary>A collider leaves the world: its pairs end, and the side still alive hears exit.</summary>
    public void Forget(PhysicsWorld.ColliderEntry e)
    {
        for (int i = pairs.Count - 1; i >= 0; i--)
            if (pairs[i].Trigger == e || pairs[i].Other == e)
                RemoveAt(i, raiseExit: true);
    }

    void RemoveAt(int i, bool raiseExit)
    {
        var p = pairs[i];
        index.Remove((p.Trigger.Id, p.Other.Id));
        int last = pairs.Count - 1;
        if (i != last)
        {
            var moved = pairs[last];
            pairs[i] = moved;
            index[(moved.Trigger.Id, moved.Other.Id)] = i;
        }
        pairs.RemoveAt(last);
        if (raiseExit)
            Queue.Enqueue(new ContactTracker.Event { Kind = ContactTracker.Kind.TriggerExit, A = p.TriggerCollider, B = p.OtherCollider });
    }
}
