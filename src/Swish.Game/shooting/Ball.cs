using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The outcome of one ball: the class-wide and the ball's own announcement each get a record of their own, which
/// the ball writes again at its next result (a listener that keeps one beyond its call copies it).
/// </summary>
public sealed class BallResultData
{
    public SceneObject ball = null!;
    public SceneObject? ring;
    public Vector3 startPos;
    public bool goal;
    public float distance;
    public float maxHeight;
    public bool floored;
    public bool clear;
    public bool special;
}

/// <summary>
/// A thrown ball: it decides goal or miss from the ring's two score triggers and the solid parts it touches,
/// keeps the flight statistics and fades out after its result. Results are announced through the class-wide
/// events first and the ball's own events second.
/// </summary>
public sealed class Ball : Component
{
    public delegate void ThrowAction();
    public delegate void GoalAction(BallResultData rData);
    public delegate void FailAction(BallResultData rData);

    public Material? standardMaterial;
    public Material? fadeMaterial;
    public int ballId;
    public bool thrown;
    public bool floored;
    public bool failed;
    public bool goaled;
    public bool special;
    public bool clear = true;
    public bool collision;
    public List<SceneObject> passed1Rings = new();
    public List<SceneObject> passed2Rings = new();
    public bool enterTrigger2ToGoal;
    public float delayTimer;
    public Color col = Color.White;
    public float distance;
    public Vector3 startPos;
    public float maxHeight;
    public float maxY;
    public Rigidbody? thisRigidbody;

    /// <summary>The drag the ball was made with; the net's braking is taken off again by restoring it.</summary>
    float ownDrag;

    public static event ThrowAction? OnThrow;
    public static event GoalAction? OnGoal;
    public static event FailAction? OnFail;

    public event ThrowAction? _OnThrow;
    public event GoalAction? _OnGoal;
    public event FailAction? _OnFail;

    public SceneObject? ring;
    public bool multiBasket;

    /// <summary>Fastest spin of the ball, radians per second (the throw's torque would spin it far faster).</summary>
    public float maxAngularSpeed = 7f;

    [NonSerialized] MeshRenderer? meshRenderer;

    /// <summary>The world has stepped the ball since its throw; until then its rest flag still tells of its time on the spot.</summary>
    [NonSerialized] bool steppedSinceThrow;
    [NonSerialized] SceneObject? sceneRing;

    static Ball() => Host.OnReset(() =>
    {
        OnThrow = null;
        OnGoal = null;
        OnFail = null;
    });

    public SceneObject? Ring
    {
        get => ring;
        set
        {
            ring = value;
            if (ring != null)
                distance = Vector3.Distance(Transform.Position, ring.Transform.Position);
        }
    }

    /// <summary>The ball has fallen more than 0.1 below the highest point of its flight.</summary>
    public bool Topped => Transform.Position.Y < maxY - 0.1f;

    protected override void Awake()
    {
        classResult = new BallResultData();
        ownResult = new BallResultData();
        thisRigidbody = GetComponent<Rigidbody>();
        ownDrag = thisRigidbody?.Drag ?? 0f;
        meshRenderer = GetComponent<MeshRenderer>();
        // Each ball fades its own materials.
        if (standardMaterial is not null)
            standardMaterial = standardMaterial.Clone();
        if (fadeMaterial is not null)
            fadeMaterial = fadeMaterial.Clone();
        if (meshRenderer is not null)
        {
            if (standardMaterial is not null)
                meshRenderer.Material = standardMaterial;
            col = meshRenderer.Material?.Color ?? Color.White;
        }
    }

    protected override void OnEnable()
    {
        sceneRing = getRing();
        var y = Transform.Position.Y;
        if (sceneRing != null)
            distance = Vector3.Distance(Transform.Position, sceneRing.Transform.Position);
        maxHeight = y / 2f;
        maxY = y;
    }

    protected override void OnDisable()
    {
        _OnThrow = null;
        _OnGoal = null;
        _OnFail = null;
    }

    public float getDistance() => distance;

    public SceneObject? getRing() => SceneObject.FindWithTag("ring");

    public bool isPassed1(SceneObject r) => passed1Rings.Contains(r);

    public bool isPassed2(SceneObject r) => passed2Rings.Contains(r);

    /// <summary>Whether the scene offers only one basket to score in.</summary>
    public static bool onlyOneBasket()
    {
        var gc = GameController.instance;
        if (gc == null)
            return true;
        if (gc.shooter != null && gc.shooter.NetCount < 2)
            return true;
        if (gc.dunker != null)
            return true;
        // The reverse shooter keeps one net.
        return gc.reverseShooter != null;
    }

    public void SetThrown()
    {
        startPos = Transform.Position;
        thrown = true;
        steppedSinceThrow = false;
        OnThrow?.Invoke();
        _OnThrow?.Invoke();
    }

    public void SetGoaled(SceneObject? ringObj)
    {
        Log.Info("");
        if (goaled || failed)
            return;
        if (!multiBasket)
            goaled = true;
        OnGoal?.Invoke(Fill(classResult ??= new(), ringObj, true));
        _OnGoal?.Invoke(Fill(ownResult ??= new(), ringObj, true));
    }

    public void SetFailed(SceneObject? ringObj)
    {
        Log.Info("");
        if (failed || goaled)
            return;
        if (!(multiBasket && ringObj != null))
            failed = true;
        OnFail?.Invoke(Fill(classResult ??= new(), ringObj, false));
        _OnFail?.Invoke(Fill(ownResult ??= new(), ringObj, false));
    }

    public BallResultData buildResultData(SceneObject? ringObj, bool goal) => Fill(new BallResultData(), ringObj, goal);

    // Made at wake-up, so that copies of a ball never share them.
    [NonSerialized] BallResultData? classResult, ownResult;

    BallResultData Fill(BallResultData r, SceneObject? ringObj, bool goal)
    {
        r.ball = SceneObject;
        r.ring = ringObj;
        r.startPos = startPos;
        r.goal = goal;
        r.distance = distance;
        r.maxHeight = maxHeight;
        r.floored = floored;
        r.clear = clear;
        r.special = special;
        return r;
    }

    public void ResetBall()
    {
        thrown = floored = collision = failed = goaled = special = false;
        passed1Rings.Clear();
        passed2Rings.Clear();
        col = col with { A = 1f };
        delayTimer = 0f;
        clear = true;
        if (thisRigidbody != null)
            thisRigidbody.Drag = ownDrag;
        if (meshRenderer is not null && standardMaterial is not null)
            meshRenderer.Material = standardMaterial;
        ApplyColor();
    }

    void ApplyColor()
    {
        if (meshRenderer?.Material is { } m)
            m.Color = col;
    }

    /// <summary>The ring a trigger belongs to: its parent's parent, when that is tagged "ring".</summary>
    public static SceneObject? RingOf(Collider trigger)
    {
        var grand = trigger.Transform.Parent?.Parent;
        return grand != null && grand.SceneObject.CompareTag("ring") ? grand.SceneObject : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info(other.Name);
        var r = RingOf(other);
        if (r != null)
        {
            if (other.Name == "trigger1")
            {
                if (!passed2Rings.Contains(r))
                    passed1Rings.Add(r);
            }
            else if (other.Name == "trigger2")
            {
                PlayRandomClip(SoundController.instance?.ballImpactNet, 1f);
                passed2Rings.Add(r);
                if (passed1Rings.Contains(r))
                {
                    if (enterTrigger2ToGoal)
                        SetGoaled(r);
                    else if (thisRigidbody != null)
                        thisRigidbody.Drag = 0.9f * thisRigidbody.Velocity.Length();
                }
                else
                    SetFailed(r);
            }
        }
        if (other.CompareTag("deadZone"))
            SetFailed(null);
    }

    protected override void OnTriggerExit(Collider other)
    {
        Log.Info(other.Name);
        if (other.Name != "trigger2")
            return;
        var r = RingOf(other);
        if (r == null)
        {
            Log.Error("the parent of trigger2 is not a ring");
            return;
        }
        // Back to the ball's own drag (not none), so a pooled ball flies its next throw like a fresh one.
        if (thisRigidbody != null)
            thisRigidbody.Drag = ownDrag;
        if (passed1Rings.Contains(r))
            SetGoaled(r);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Name != "PlayZone" || !thrown || goaled || thisRigidbody == null)
            return;
        sceneRing ??= getRing();
        if (sceneRing == null)
            return;
        if (MathF.Abs(thisRigidbody.Velocity.Y) < 3f && Transform.Position.Y < sceneRing.Transform.Position.Y - 2f && passed2Rings.Count == 0)
            SetFailed(null);
    }

    protected override void OnCollisionEnter(Collision c)
    {
        if (Contact(c.Tag, ref clear, ref collision, ref floored, ref special))
            SetFailed(null);
        var clips = ImpactClips(c.Tag, out float volMul);
        if (clips != null)
            PlayRandomClip(clips, volMul);
    }

    /// <summary>
    /// A thrown ball's flags after touching something of <paramref name="tag"/>: the ring and the board spoil a
    /// clean shot, the floor's first touch ends a high shot; true at the floor's second touch, a miss.
    /// </summary>
    public static bool Contact(string tag, ref bool clear, ref bool collision, ref bool floored, ref bool special)
    {
        switch (tag)
        {
            case "ring":
            case "board":
                clear = false;
                collision = true;
                return false;
            case "floor":
                collision = true;
                if (floored)
                    return true;
                special = false;
                floored = true;
                return false;
            case "pole":
                collision = true;
                return false;
            default:
                return false;
        }
    }

    /// <summary>The sound service's impact clips for a contact with something of <paramref name="tag"/>, and their volume factor; none for other tags.</summary>
    public static List<AudioClip>? ImpactClips(string tag, out float volMul)
    {
        volMul = 1f;
        var sc = SoundController.instance;
        switch (tag)
        {
            case "ring": return sc?.ballImpactRing;
            case "floor": return sc?.ballImpactFloor;
            case "board": return sc?.ballImpactSheet;
            case "pole": return sc?.ballImpactPole;
            case "net": return sc?.ballImpactNet;
            case "obstacle":
                volMul = 10f;
                return sc?.ballImpactObstacle;
            default: return null;
        }
    }

    protected override void Update()
    {
        if (failed || goaled)
            FadeStep();
        if (thisRigidbody != null && thisRigidbody.IsSleeping && thrown && steppedSinceThrow && !failed)
            SetFailed(null);
        var pos = Transform.Position;
        maxHeight = MathF.Max(maxHeight, pos.Y / 2f);
        maxY = MathF.Max(maxY, pos.Y);
        if (thisRigidbody != null && !special && !floored)
        {
            var v = thisRigidbody.Velocity;
            if (pos.Y > 10f && v.Y > 10f && MathF.Abs(v.X) < 20f)
                special = true;
        }
    }

    protected override void FixedUpdate()
    {
        if (thrown)
            steppedSinceThrow = true;
        if (thisRigidbody == null || thisRigidbody.IsKinematic)
            return;
        var w = thisRigidbody.AngularVelocity;
        float len = w.Length();
        if (len > maxAngularSpeed)
            thisRigidbody.AngularVelocity = w * (maxAngularSpeed / len);
    }

    void FadeStep()
    {
        Log.Info("", "Ball", "FadeOut");
        var gc = GameController.instance;
        if (gc != null && gc.gameState == GameController.State.Paused)
            return;
        delayTimer += Time.DeltaTime;
        if (delayTimer <= 1f)
            return;
        if (meshRenderer is not null && fadeMaterial is not null && !ReferenceEquals(meshRenderer.Material, fadeMaterial))
        {
            meshRenderer.Material = fadeMaterial;
        }
        col = col with { A = col.A - 0.01f };
        ApplyColor();
        if (col.A <= 0f)
        {
            ResetBall();
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Plays one clip of the list at a volume that grows with the ball's speed.</summary>
    public void PlayRandomClip(List<AudioClip>? clips, float volMul) => PlayImpact(clips, volMul, thisRigidbody);

    /// <summary>One clip of the list, at the contact volume of <paramref name="body"/>'s speed.</summary>
    public static void PlayImpact(List<AudioClip>? clips, float volMul, Rigidbody? body)
    {
        if (clips is null || clips.Count == 0)
            return;
        float speed = body?.Velocity.Length() ?? 0f;
        float volume = ContactVolume(speed, volMul);
        var clip = clips[Rand.Range(0, clips.Count)];
        SoundController.instance?.PlayOneShot(clip, volume);
    }

    /// <summary>The contact volume: the speed held within 2 … 15, times the factor, times 0.125.</summary>
    public static float ContactVolume(float speed, float volMul) => Math.Clamp(speed, 2f, 15f) * volMul * 0.125f;
}
