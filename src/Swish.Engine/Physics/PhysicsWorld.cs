using Jitter2;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Swish.Engine;

/// <summary>
/// The simulation of the loaded scenes: one deterministic world stepped by the host's fixed step. Bodies and
/// colliders join it when enabled and leave it when disabled or destroyed, so a scene's objects leave with the
/// scene and objects kept across loads keep their bodies. Contacts are turned into the components' trigger and
/// collision callbacks after each step, one enter and one exit per pair of colliders.
/// </summary>
/// <remarks>
/// One fixed step runs these passes in order, each in its own file: transforms into bodies
/// (<c>PhysicsWorld.Sync.cs</c>), pending forces and the free-flight gravity offset (<c>PhysicsWorld.Bodies.cs</c>),
/// the world steps with the trigger pass after each (<see cref="TriggerTracker"/>), bodies back into transforms,
/// then the held contact and trigger callbacks (<see cref="ContactTracker"/>) and the nets. Colliders and their
/// static bodies live in <c>PhysicsWorld.Colliders.cs</c>, ray and sphere queries in <c>PhysicsWorld.Queries.cs</c>.
/// </remarks>
public sealed partial class PhysicsWorld : HostSystem
{
    /// <summary>Longest simulated interval of one world step; a fixed step of 0.02 s runs as two.</summary>
    public const float MaxSubstep = 1f / 60f;

    /// <summary>Farthest a body may travel in one world step before the step is split further (a ball's radius, in feet).</summary>
    public const float MaxTravelPerSubstep = 0.39f;

    /// <summary>Most world steps one fixed step is split into, however fast a body goes.</summary>
    public const int MaxSubsteps = 12;

    readonly JWorld world = new();
    readonly List<BodyEntry> bodies = new();
    readonly List<ColliderEntry> colliders = new();
    readonly List<ColliderEntry> triggers = new();
    readonly List<BodyEntry> parked = new();
    readonly List<ColliderEntry> detaching = new();
    readonly List<ColliderEntry> waiting = new();
    readonly ContactTracker contacts;
    readonly TriggerTracker triggerPairs;
    internal readonly List<HingeJoint> hinges = new();
    internal readonly List<Cloth> cloths = new();
    readonly uint[] ignoreLayers = new uint[32];
    int nextColliderId = 1;
    bool stepping;

    public PhysicsWorld()
    {
        world.SolveMode = SolveMode.Deterministic;
        world.SubstepCount = 1;
        world.BroadPhaseFilter = new PairFilter(this);
        contacts = new ContactTracker();
        triggerPairs = new TriggerTracker(this);
        raycastPre = RaycastPre;
    }

    /// <summary>The running host's world, made on first use.</summary>
    public static PhysicsWorld Require() => Host.Require().GetSystem<PhysicsWorld>();

    internal JWorld Jitter => world;
    internal ContactTracker ContactsForTriggers => contacts;
    internal TriggerTracker Triggers => triggerPairs;
    internal List<BodyEntry> Bodies => bodies;
    internal List<ColliderEntry> Colliders => colliders;

    public Vector3 Gravity
    {
        get => Rigidbody.ToV(world.Gravity);
        set
        {
            if (!Numbers.IsFinite(value))
            {
                Log.Warning($"gravity {value} refused");
                return;
            }
            world.Gravity = Rigidbody.ToJ(value);
        }
    }

    /// <summary>Fixed steps simulated so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>World steps of the last fixed step (more for fast bodies).</summary>
    public int LastSubsteps { get; private set; }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Warning($"layers {a}, {b} are outside 0..31");
            return;
        }
        if (ignore)
        {
            ignoreLayers[a] |= 1u << b;
            ignoreLayers[b] |= 1u << a;
        }
        else
        {
            ignoreLayers[a] &= ~(1u << b);
            ignoreLayers[b] &= ~(1u << a);
        }
        // Bodies wake and triggers look again so that the new rule is seen at once.
        foreach (var entry in bodies)
            entry.Body.SetActivationState(true);
        foreach (var t in triggers)
            triggerPairs.Probe(t);
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (ignoreLayers[a] & (1u << b)) != 0;

    internal bool LayersMeet(ColliderEntry a, ColliderEntry b) =>
        (ignoreLayers[a.Owner!.SceneObject.Layer] & (1u << b.Owner!.SceneObject.Layer)) == 0;

    // ---- stepping ----

    public override void FixedStep(float dt) => Step(dt);

    /// <summary>Simulates <paramref name="dt"/> seconds, then raises the contact callbacks.</summary>
    public void Step(float dt)
    {
        if (stepping || dt <= 0f)
            return;
        stepping = true;
        try
        {
            if (waiting.Count > 0)
                AttachWaiting();
            SyncTransforms(dt, moving: true);
            for (int i = 0; i < hinges.Count; i++)
                hinges[i].BeforeStep(dt);
            ApplyPendingForces(dt);
            int n = SubstepsFor(dt, FastestSpeed());
            LastSubsteps = n;
            float h = dt / n;
            AnchorFlights(h);
            triggerPairs.BeginStep();
            for (int i = 0; i < n; i++)
            {
                world.Step(h, multiThread: false);
                triggerPairs.Update();
            }
            AfterStep(dt);
            StepCount++;
            triggerPairs.RaiseStays();
            contacts.Dispatch();
            for (int i = 0; i < cloths.Count; i++)
                cloths[i].Simulate(dt);
        }
        finally
        {
            stepping = false;
        }
    }

    /// <summary>Nets write their meshes once a frame, before it is drawn, however many steps ran.</summary>
    public override void AfterLateUpdate()
    {
        for (int i = 0; i < cloths.Count; i++)
            cloths[i].WriteMeshIfStale();
    }

    /// <summary>World steps for a fixed step of <paramref name="dt"/> with the fastest body at
    /// <paramref name="fastest"/>: steps of at most <see cref="MaxSubstep"/>, and short enough that no body
    /// travels farther than <see cref="MaxTravelPerSubstep"/> in one.</summary>
    public static int SubstepsFor(float dt, float fastest)
    {
        int n = (int)MathF.Ceiling(dt / MaxSubstep - 1e-4f);
        int bySpeed = (int)MathF.Ceiling(fastest * dt / MaxTravelPerSubstep);
        return Math.Clamp(Math.Max(n, bySpeed), 1, MaxSubsteps);
    }

    float FastestSpeed()
    {
        float fastest = 0f;
        foreach (var b in bodies)
        {
            if (!b.Body.IsActive || b.Body.MotionType == MotionType.Static)
                continue;
            float speed = Rigidbody.ToV(b.Body.Velocity).Length();
            if (speed > fastest)
                fastest = speed;
        }
        return fastest;
    }

    // ---- scenes and disposal ----

    public override void SceneUnloaded(Scene scene)
    {
        // The scene's components left the world as they were destroyed; drop anything that did not.
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i].Owner!;
            if (c.SceneObject.Scene == scene || c.SceneObject.Scene is null)
                RemoveCollider(c);
        }
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var rb = bodies[i].Owner!;
            if (rb.SceneObject.Scene == scene || rb.SceneObject.Scene is null)
                RemoveBody(rb);
        }
        for (int i = parked.Count - 1; i >= 0; i--)
        {
            var rb = parked[i].Keeper!;
            if (rb.destroyed || rb.SceneObject.Scene == scene || rb.SceneObject.Scene is null)
                ForgetBody(rb);
        }
        contacts.DropDead();
    }

    public override void Dispose()
    {
        foreach (var b in bodies)
            if (b.Owner is not null)
                b.Owner.entry = null;
        foreach (var b in parked)
            b.Keeper!.entry = null;
        foreach (var c in colliders)
            if (c.Owner is not null)
                c.Owner.entry = null;
        bodies.Clear();
        parked.Clear();
        colliders.Clear();
        world.Dispose();
    }
}
