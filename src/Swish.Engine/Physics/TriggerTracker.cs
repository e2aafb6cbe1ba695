using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Swish.Engine;

/// <summary>
/// Finds what overlaps each trigger after every world step and reports enter, stay once per fixed step, and exit
/// per pair of colliders. Only what moves is looked at: each awake body's shapes ask the tree for what their box
/// touches, and a collider that was just placed or moved by hand looks once by itself. A pair where neither side
/// moved keeps its state without a test, so the static court inside a trigger costs nothing per step.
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
    readonly List<PhysicsWorld.ColliderEntry> probes = new(8);
    long pass;

    public TriggerTracker(PhysicsWorld owner) => this.owner = owner;

    ContactTracker Queue => owner.ContactsForTriggers;

    public int Count => pairs.Count;

    /// <summary>Narrow-phase overlap tests of the last fixed step (a measure of the pass's work).</summary>
    public int StepTests { get; private set; }

    /// <summary>Candidate pairs from the tree in the last fixed step, before the narrow phase.</summary>
    public int StepCandidates { get; private set; }

    /// <summary>The collider looks around itself at the next pass: it was placed, rebuilt or moved by hand.</summary>
    public void Probe(PhysicsWorld.ColliderEntry e)
    {
        if (e.ProbeQueued)
            return;
        e.ProbeQueued = true;
        probes.Add(e);
    }

    public void BeginStep() => StepTests = StepCandidates = 0;

    public void Update()
    {
        pass++;
        for (int i = 0; i < probes.Count; i++)
        {
            var e = probes[i];
            e.ProbeQueued = false;
            if (e.Owner is null || e.Shape is null)
                continue;
            e.ProbedPass = pass;
            LookAround(e, anyActivity: true);
        }
        probes.Clear();

        var bodies = owner.Bodies;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (body.Body.IsActive || body.Nudged)
                body.MovingPass = pass;
            body.Nudged = false;
        }
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (body.MovingPass != pass)
                continue;
            var list = body.Colliders;
            for (int i = 0; i < list.Count; i++)
                LookAround(list[i], anyActivity: false);
        }

        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var p = pairs[i];
            if (p.SeenPass == pass)
                continue;
            if (Still(p.Trigger) && Still(p.Other))
            {
                // Neither side moved: the overlap stands as it was.
                p.SeenPass = pass;
                pairs[i] = p;
                continue;
            }
            RemoveAt(i, raiseExit: true);
        }
    }

    bool Moving(PhysicsWorld.BodyEntry b) => b.MovingPass == pass;

    bool Still(PhysicsWorld.ColliderEntry e) =>
        e.ProbedPass != pass && (e.Rigidbody is not { } b || !Moving(b));

    /// <summary>Tests the collider against what its box touches: a trigger against solid colliders, a solid
    /// collider against triggers. From a moving body, a pair whose other side also moves is left to that side.</summary>
    void LookAround(PhysicsWorld.ColliderEntry self, bool anyActivity)
    {
        var shape = self.Shape!;
        var body = self.Body!;
        candidates.Clear();
        var box = shape.WorldBoundingBox;
        owner.Jitter.DynamicTree.Query(candidates, box);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape otherShape || otherShape == shape)
                continue;
            var other = PhysicsWorld.EntryOf(otherShape);
            if (other?.Owner is null || other.IsTrigger == self.IsTrigger || other.Body == body)
                continue;
            if (!anyActivity && !self.IsTrigger && other.Rigidbody is { } ob && Moving(ob))
                continue;
            var (trig, solid) = self.IsTrigger ? (self, other) : (other, self);
            if (!owner.LayersMeet(trig, solid))
                continue;
            StepCandidates++;
            Test(trig, solid);
        }
    }

    void Test(PhysicsWorld.ColliderEntry trig, PhysicsWorld.ColliderEntry e)
    {
        var key = (trig.Id, e.Id);
        bool known = index.TryGetValue(key, out int at);
        if (known && pairs[at].SeenPass == pass)
            return;
        StepTests++;
        var tb = trig.Body!;
        var ob = e.Body!;
        var bo = tb.Orientation;
        var bp = tb.Position;
        var oo = ob.Orientation;
        var op = ob.Position;
        if (!NarrowPhase.Overlap(trig.Shape!, e.Shape!, bo, oo, bp, op))
            return;
        if (known)
        {
            var p = pairs[at];
            p.SeenPass = pass;
            pairs[at] = p;
            return;
        }
        index[key] = pairs.Count;
        pairs.Add(new Pair { Trigger = trig, Other = e, TriggerCollider = trig.Owner!, OtherCollider = e.Owner!, SeenPass = pass, EnteredStep = owner.StepCount });
        Queue.Enqueue(new ContactTracker.Event { Kind = ContactTracker.Kind.TriggerEnter, A = trig.Owner!, B = e.Owner! });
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
