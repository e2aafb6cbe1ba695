using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The input of the reverse mode: every ball gets its throw from the shot solver, aimed a little above or
/// below the ring, and the preview shows the flight; the player drags up or down to move the whole hoop
/// into the flight and releases to throw.
/// </summary>
public sealed class ReverseShooter : Component, IRingHolder, IDotHolder
{
    public delegate void AddBallAction(long uid, SceneObject ball);
    public delegate void OnThrowAction();

    public const string ObjectName = "ReverseShooter";
    public const int NetSlots = 5;

    public long uid;
    public bool isCameraFollow = true;
    public Cloth? net;
    public List<Cloth> nets = new();
    public SceneObject? ring;
    public List<SceneObject> rings = new();
    public SceneObject? BallPrefab { get; set; }
    public List<SceneObject> Balls = new();
    public int nextBallId = 1;
    public Vector3 mouseStartPos;
    public SceneObject? currentBall;
    public Rigidbody? ballRigidbody;
    public bool isPressed;
    public bool isBallThrown;
    public Vector3 newBallPosition = new(20f, 5f, 0f);
    public float power = 2.5f;
    public DotConfig? dotConfig;
    public List<SceneObject> trajectoryPoints = new();
    public SceneObject? aimLine;
    public SceneObject? dotsRoot;
    public ClothSphereColliderPair[] colPair = [];
    public SceneObject? SpawnedObjects;
    public float angleShoot;
    public Vector3 ThrowForce;
    public bool needBall;
    public bool outOfscreen;
    public float PowerMulti = 8f;
    public int aimDotsNum = 60;
    public static int MaxAimDotsNum = 60;
    public bool enableSlomo = true;
    public bool isUpDown = true;
    public int upDownDire = 1;
    public float swingMax;
    public float throwForceY;
    public Vector3 mouseLastPos;

    public static event AddBallAction? OnAddBall;
    public event AddBallAction? _OnAddBall;
    public event OnThrowAction? _OnThrowBall;

    static ReverseShooter() => Host.OnReset(() =>
    {
        OnAddBall = null;
        MaxAimDotsNum = 60;
    });

    public SceneObject? Ring => ring;
    public SceneObject? CurrentBall => currentBall;
    Ball? CurrentBallComponent => currentBall?.GetComponent<Ball>();

    public void SetRing(SceneObject newRing, Cloth? newNet)
    {
        ring = newRing;
        if (newNet != null)
            net = newNet;
    }

    protected override void Awake()
    {
        if (BSKGameConfig.instance is { ballPrefabs.Length: > 0 } cfg)
            BallPrefab = cfg.GetBallPrefab();
        SpawnedObjects = new SceneObject("SpawnedObjects");
        dotsRoot = new SceneObject("Dots", SpawnedObjects.Transform);
        ResetDots(DataDressUse.getInstance().getDress((int)DressType.DOT, 0));
        isPressed = false;
        isBallThrown = false;
        nextBallId = 1;
        Balls = new List<SceneObject>();
        colPair = new ClothSphereColliderPair[NetSlots];
        Shooter.RingsOfNets(nets, rings);
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (uid == 0)
            InputStep();
        else if (needBall)
            PoolBall();
        WobbleStep();
    }

    protected override void LateUpdate()
    {
        if (uid == 0)
            HoopDragStep();
    }

    void InputStep()
    {
        var gc = GameController.instance;
        if (gc != null && !gc.isPlaying)
        {
            isPressed = false;
            return;
        }
        if (needBall && !AdaptiveCamera.extraMode)
            PoolBall();
        var p = Input.PointerPosition;
        if (Input.GetPointerDown() && !isPressed)
        {
            if (Input.IsPointerOverControl())
                return;
            isPressed = true;
            mouseStartPos = mouseLastPos = new Vector3(p.X, p.Y, 0f);
        }
        else if (Input.GetPointerUp() && isPressed)
        {
            isPressed = false;
            var ball = CurrentBallComponent;
            if (ball == null || ball.thrown || outOfscreen)
                return;
            throwBall();
            ClearDots();
        }
    }

    /// <summary>How far one frame's vertical drag of <paramref name="dy"/> pixels moves the hoop.</summary>
    public static float HoopStep(float dy) => Math.Clamp(0.02f * dy, -2f, 0.5f);

    void HoopDragStep()
    {
        var gc = GameController.instance;
        if (gc != null && !gc.isPlaying)
        {
            isPressed = false;
            return;
        }
        var ball = CurrentBallComponent;
        if (!isPressed || ball == null || ball.thrown)
            return;
        var p = Input.PointerPosition;
        float step = HoopStep(p.Y - mouseLastPos.Y);
        if (gc?.pole is { } pole)
            pole.Transform.Position += new Vector3(0f, step, 0f);
        mouseLastPos = new Vector3(p.X, p.Y, 0f);
        var cam = Camera.Main;
        if (cam != null)
        {
            var vp = cam.ScreenToViewportPoint(new Vector3(p.X, p.Y, 0f));
            if (Shooter.IsAtScreenEdge(vp.X, vp.Y))
            {
                isPressed = false;
                outOfscreen = true;
            }
            else
                outOfscreen = false;
        }
    }

    void WobbleStep()
    {
        if (!isUpDown || ballRigidbody == null || currentBall == null || CurrentBallComponent is not { thrown: false })
            return;
        float span = 1.02f * swingMax;
        throwForceY += Time.DeltaTime * MathF.Cos(span > 0f ? (throwForceY - ThrowForce.Y) / span : 0f) * upDownDire;
        if (throwForceY - ThrowForce.Y > swingMax)
            upDownDire = -1;
        else if (throwForceY - ThrowForce.Y < -swingMax)
            upDownDire = 1;
        UpdateTrajectory(currentBall.Transform.Position, new Vector3(ThrowForce.X, throwForceY, ThrowForce.Z) / Mass(ballRigidbody));
    }

    static float Mass(Rigidbody rb) => rb.Mass > 0f ? rb.Mass : 1f;

    // ---- balls ----

    public void spawnBall() => needBall = true;

    public void resetCurrentBallIfNotThrow()
    {
        var ball = CurrentBallComponent;
        if (ball != null && !ball.thrown)
        {
            currentBall!.SetActive(false);
            ball.ResetBall();
        }
        isPressed = false;
    }

    public void ChangeBall(int ballId)
    {
        if (BSKGameConfig.instance == null)
            return;
        BallPrefab = BSKGameConfig.instance.GetBallPrefabById(ballId);
        var ball = CurrentBallComponent;
        if (ball != null && !ball.thrown)
        {
            ball.ResetBall();
            currentBall!.SetActive(false);
            needBall = true;
        }
    }

    /// <summary>The apex height over the ring of the automatic throw from <paramref name="distance"/> at a target of height <paramref name="targetY"/>.</summary>
    public static float ApexHeight(float distance, float targetY) =>
        MathF.Max(1.5f, 0.4f * distance) * MathF.Pow(0.99f, MathF.Max(distance, 1f)) - (targetY - 5.5f);

    public void PoolBall()
    {
        isBallThrown = false;
        needBall = false;
        var obj = Shooter.ServeBall(Balls, BallPrefab, SpawnedObjects, newBallPosition, ring, ref nextBallId, addBallCollider2Net, out var rb);
        if (obj == null)
        {
            Log.Error("no ball template");
            return;
        }
        currentBall = obj;
        ballRigidbody = rb;
        if (isCameraFollow)
            AdaptiveCamera.AdaptCam(obj.Transform.Position, null, 1000);
        OnAddBall?.Invoke(uid, obj);
        _OnAddBall?.Invoke(uid, obj);
        SolveThrow(obj);
    }

    void SolveThrow(SceneObject obj)
    {
        var gc = GameController.instance;
        var ringObj = gc?.pole?.GetComponent<BasketballPole>()?.getRing() ?? ring;
        var r = ringObj != null ? ringObj.Transform.Position : Vector3.Zero;
        var target = new Vector3(r.X, r.Y + Rand.Range(-1f, 1.5f), r.Z);
        var pos = obj.Transform.Position;
        float h;
        // On a level, a ball with collectables flies over the first one's height.
        if (LevelController.instance?.CurrentBallData is { collects.Count: > 0 } data && gc != null)
            h = data.collects[0].y - gc.originRingPos.Y;
        else
        {
            float dx = pos.X - r.X, dz = pos.Z - r.Z;
            h = ApexHeight(MathF.Sqrt(dx * dx + dz * dz), target.Y);
        }
        ThrowForce = ShootHint.hintForce(pos, target, h);
        angleShoot = Shooter.Heading(pos, r);
        UpdateTrajectory(pos, ThrowForce / (ballRigidbody != null ? Mass(ballRigidbody) : 1f));
        throwForceY = ThrowForce.Y;
        swingMax = 0.1f * MathF.Abs(ThrowForce.Y);
    }

    public void throwBall()
    {
        var ball = CurrentBallComponent;
        if (ball == null)
            return;
        if (ballRigidbody != null)
            ballRigidbody.IsKinematic = false;
        float a = angleShoot, sin = MathF.Sin(a), cos = MathF.Cos(a);
        var f = ThrowForce;
        ThrowForce = new Vector3(f.X * sin, f.Y, f.X * cos);
        ballRigidbody?.AddForce(ThrowForce, ForceMode.Impulse);
        float t = Shooter.SpinTorque(ball.distance);
        ballRigidbody?.AddTorque(new Vector3(-t * cos, 0f, t * sin), ForceMode.Force);
        isBallThrown = true;
        ball.SetThrown();
        var sc = SoundController.instance;
        if (sc != null && sc.ballWoofs.Count > 0)
            sc.PlayOneShot(sc.ballWoofs[Rand.Range(0, sc.ballWoofs.Count)], 1f);
        _OnThrowBall?.Invoke();
    }

    public Vector3 getThrowForce() => ThrowForce;

    public void setThrowForce(Vector3 force) => ThrowForce = force;

    // ---- nets ----

    /// <summary>
    /// Registers the collider with the net and every further net. A collider that already holds a slot keeps
    /// it: a pooled ball placed again takes no second slot, so the five slots are not used up by one ball.
    /// </summary>
    public void addBallCollider2Net(SphereCollider collider)
    {
        if (net != null)
            Register(net, collider);
        foreach (var c in nets)
            Register(c, collider);
    }

    void Register(Cloth cloth, SphereCollider collider) => Shooter.TakeNetSlot(colPair, cloth, collider);

    /// <summary>How many net slots hold a collider.</summary>
    public int UsedSlots => colPair.Count(p => p.First != null);

    // ---- preview ----

    public void ResetDots(int dotId) => dotConfig = Shooter.MakeDots(dotsRoot, trajectoryPoints, dotId);

    public void ClearDots()
    {
        foreach (var dot in trajectoryPoints)
            if (dot.GetComponent<SpriteRenderer>() is { Enabled: true } r)
                r.Enabled = false;
        DeleteAimLine();
    }

    public void DeleteAimLine()
    {
        if (aimLine != null)
            EngineObject.Destroy(aimLine);
        aimLine = null;
    }

    readonly List<Vector3> aimPoints = new();
    readonly List<Vector3> aimAngles = new();

    public void UpdateTrajectory(Vector3 start, Vector3 velocity)
    {
        aimPoints.Clear();
        aimAngles.Clear();
        var ringPos = ring != null ? ring.Transform.Position : Vector3.Zero;
        Shooter.TrajectoryPoints(aimPoints, aimAngles, dotConfig, start, ringPos, velocity, aimDotsNum);
        var s = ColorOf(dotConfig?.startColor);
        var e = ColorOf(dotConfig?.endColor);
        if (dotConfig is null || dotConfig.isLine)
        {
            DeleteAimLine();
            aimLine = CommonUtil.DrawLine(aimPoints, s, e, dotConfig?.startScale ?? 0.2f, dotConfig?.endScale ?? 0.2f, -1f);
            return;
        }
        int n = Math.Min(aimPoints.Count, trajectoryPoints.Count);
        for (int i = 0; i < n; i++)
        {
            var dot = trajectoryPoints[i];
            float f = n > 1 ? i / (float)(n - 1) : 0f;
            dot.Transform.Position = aimPoints[i];
            dot.Transform.EulerAngles = aimAngles[i];
            float scale = dotConfig.startScale + (dotConfig.endScale - dotConfig.startScale) * f;
            dot.Transform.LocalScale = new Vector3(scale, scale, scale);
            if (dot.GetComponent<SpriteRenderer>() is { } r)
            {
                r.SortingOrder = i;
                r.Enabled = true;
                r.Color = Color.Lerp(s, e, f);
            }
        }
    }

    static Color ColorOf(float[]? c) => c is { Length: >= 4 } ? new Color(c[0], c[1], c[2], c[3]) : Color.White;
}
