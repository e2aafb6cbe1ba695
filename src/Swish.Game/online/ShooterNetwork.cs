using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

/// <summary>
/// The drag-to-throw shooter of one seat of the online match, on every peer. The seat owner's input of each tick
/// (press and pointer in his viewport, with his aspect) becomes the aim and, on release, the throw of the seat's
/// ball, alike on every peer; only the host moves the ball's body. The host also supplies the balls: an idle one
/// of the skin from the seat's pool, or a new one spawned in the room, placed at the networked spot.
/// </summary>
public sealed class ShooterNetwork : NetBehaviour
{
    public const int NetSlots = 10;

    /// <summary>Real seconds between the checks of a ball request for play running.</summary>
    public const float BallWait = 0.5f;

    static readonly NetLayout L = new(typeof(ShooterNetwork));
    static readonly NetField _currentBall = L.Object(nameof(currentBall), b => Log.Info("ShooterNetwork.OnCurrentBallChanged"));
    static readonly NetField _isBallThrown = L.Bool(nameof(isBallThrown));
    static readonly NetField _newBallPosition = L.Vector(nameof(newBallPosition), b => ((ShooterNetwork)b).OnNewBallPositionChanged());
    static readonly NetField _aimDotsNum = L.Int(nameof(aimDotsNum), 60);
    static readonly NetField _pressed = L.Bool("InputsPressed");
    static readonly NetField _pointerX = L.Int("InputsMouseX");
    static readonly NetField _pointerY = L.Int("InputsMouseY");
    static readonly NetField _pointerZ = L.Int("InputsMouseZ");
    static readonly NetRpc changeBall = L.Rpc("RPC_ChangeBall", (b, a) => ((ShooterNetwork)b).ChangeBall(a.Int(0)));

    protected override NetLayout Layout => L;

    public static int MaxAimDotsNum = 60;

    public static event Shooter.AddBallAction? OnAddBall;
    public static event Shooter.InvalidThrowAction? OnInvalidThrow;
    public event Shooter.AddBallAction? _OnAddBall;
    public event Shooter.OnThrowAction? _OnThrowBall;

    public long uid;
    public AdaptiveCamera? camera;
    public bool isCameraFollow = true;
    public SceneObject? ring;
    public Cloth? net;
    public List<Cloth> nets = new();
    public readonly List<SceneObject> rings = new();
    public SceneObject? BallPrefab;
    public bool inverseAim;
    public readonly List<SceneObject> Balls = new();
    public int nextBallId = 1;
    public Vector3 mouseStartPos;
    public Rigidbody? ballRigidbody;
    public bool isPressed;
    public NetObject? ballOnStartPress;
    public float power = 2.5f;
    public float PowerMulti = 8f;
    public DotConfig? dotConfig;
    public readonly List<SceneObject> trajectoryPoints = new();
    public SceneObject? aimLine;
    public SceneObject? SpawnedObjects;
    public SceneObject? dotsRoot;
    public readonly ClothSphereColliderPair[] colPair = new ClothSphereColliderPair[NetSlots];
    public Vector3 throwForce;
    public bool needBall;
    public bool outOfscreen;
    public bool isLimiteAngle;
    public float minPowerLimit;
    public bool isShootValid = true;
    public bool shooterView;
    public bool isSwing;
    public SceneObject? swingIndicator;
    public float swingSpeed;
    public int swingDire = 1;

    // The owner's own record: the host's copy of it comes back a round trip late and would undo each newer one.
    BasketballInput.NetworkInputData ownInput;
    bool haveOwnInput;

    // A press held while a new ball was placed belongs to the ball before: it starts nothing until let go.
    bool pressSpent;
    SceneObject? spareAimLine;
    readonly List<Vector3> aimPoints = new(64), aimAngles = new(64);

    static ShooterNetwork() => Host.OnReset(() =>
    {
        OnAddBall = null;
        OnInvalidThrow = null;
        MaxAimDotsNum = 60;
    });

    // ---- networked state ----

    /// <summary>The seat's ball in play (a networked ball).</summary>
    public NetObject? CurrentBall { get => GetObject(_currentBall); set => SetObject(_currentBall, value); }

    /// <summary>The object of the ball in play, for the cameras and the hoop; none before the spawn.</summary>
    public SceneObject? currentBall => IsSpawned ? CurrentBall?.SceneObject : null;

    public bool isBallThrown { get => GetBool(_isBallThrown); set => SetBool(_isBallThrown, value); }
    public Vector3 newBallPosition { get => GetVector(_newBallPosition); set => SetVector(_newBallPosition, value); }
    public int aimDotsNum { get => GetInt(_aimDotsNum); set => SetInt(_aimDotsNum, value); }

    /// <summary>The owner's latest input as this peer knows it.</summary>
    public BasketballInput.NetworkInputData Inputs
    {
        get
        {
            if (haveOwnInput && HasInputAuthority && !HasStateAuthority)
                return ownInput;
            return new BasketballInput.NetworkInputData
            {
                IsPressed = GetBool(_pressed),
                MousePos = new Vector3(Bits(_pointerX), Bits(_pointerY), Bits(_pointerZ)),
            };
        }
        set
        {
            SetBool(_pressed, value.IsPressed);
            SetInt(_pointerX, BitConverter.SingleToInt32Bits(value.MousePos.X));
            SetInt(_pointerY, BitConverter.SingleToInt32Bits(value.MousePos.Y));
            SetInt(_pointerZ, BitConverter.SingleToInt32Bits(value.MousePos.Z));
        }
    }

    float Bits(NetField f) => BitConverter.Int32BitsToSingle(GetInt(f));

    BallNetwork? CurrentBallNetwork => CurrentBall?.GetComponent<BallNetwork>();

    // ---- life ----

    protected override void Awake()
    {
        if (BSKGameConfig.instance is { ballPrefabs.Length: > 0 } cfg)
            BallPrefab = cfg.GetBallPrefab();
        SpawnedObjects = new SceneObject("SpawnedObjects");
        dotsRoot = new SceneObject("Dots", SpawnedObjects.Transform);
        ResetDots(DataDressUse.getInstance().getDress((int)DressType.DOT, 0));
        isPressed = false;
        nextBallId = 1;
        Shooter.RingsOfNets(nets, rings);
        isShootValid = true;
        if (swingIndicator != null)
            swingIndicator.SetActive(isSwing);
    }

    public override void OnTick()
    {
        if (Log.Wants(LogLevel.Debug))
            Log.At(LogLevel.Debug, "ShooterNetwork.FixedUpdateNetwork", uid + "_");
        if (!GetInput(out BasketballInput.NetworkInputData d))
            return;
        if (HasStateAuthority)
            Inputs = HasInputAuthority ? d : BasketballInput.Clamp(d);
        else
        {
            ownInput = d;
            haveOwnInput = true;
        }
    }

    void OnNewBallPositionChanged()
    {
        if (isCameraFollow && camera != null)
            camera.AdaptCamera(newBallPosition, null, 1000);
    }

    // ---- press tracking ----

    static bool InGame => ControllerMulti.instance is { IsSpawned: true } m && m.gameState == ControllerMulti.State.InGame;

    protected override void Update()
    {
        if (IsSpawned)
            PressStep();
        if (swingIndicator != null)
            SwingStep();
    }

    void PressStep()
    {
        if (!InGame)
        {
            isPressed = false;
            ClearDots();
            return;
        }
        if (needBall && !AdaptiveCamera.extraMode)
            PoolBall();
        var input = Inputs;
        if (!input.IsPressed)
            pressSpent = false;
        if (input.IsPressed && !isPressed && !pressSpent)
        {
            Log.Info("ShooterNetwork.UpdateSelf pressed");
            isPressed = true;
            ballOnStartPress = CurrentBall;
            mouseStartPos = input.MousePos;
            return;
        }
        if (input.IsPressed || !isPressed)
            return;
        Log.Info("ShooterNetwork.UpdateSelf press released");
        isPressed = false;
        var ball = CurrentBallNetwork;
        // A ball taken away while the press lasted (a skin change hides it) is not thrown.
        if (ball != null && !ball.thrown && !outOfscreen && ReferenceEquals(CurrentBall, ballOnStartPress) && ball.SceneObject.ActiveSelf)
            throwBall();
        ClearDots();
    }

    // ---- aiming ----

    protected override void LateUpdate()
    {
        if (!IsSpawned)
            return;
        if (ControllerMulti.instance is { } m && !m.isPlaying)
        {
            isPressed = false;
            ClearDots();
            return;
        }
        var ball = CurrentBallNetwork;
        if (!isPressed || ball == null || ball.thrown)
            return;
        var b = ball.Transform.Position;
        var r = ring != null ? ring.Transform.Position : Vector3.Zero;
        var pointer = Inputs.MousePos;
        var f = DragForce(mouseStartPos, pointer, ball.distance, power, PowerMulti, inverseAim);
        throwForce = new Vector3(FlipsDrag(AimAngle(b, r)) ? -f.X : f.X, f.Y, 0f);
        if (Log.Wants(LogLevel.Debug))
            Log.At(LogLevel.Debug, "ShooterNetwork.LateUpdate", $"throwForce ({throwForce.X}, {throwForce.Y})");
        float mass = ball.thisRigidbody?.Mass ?? 1f;
        UpdateTrajectory(b, throwForce / mass);
        if (Shooter.IsAtScreenEdge(pointer.X, pointer.Y))
        {
            Log.Info($"ShooterNetwork.LateUpdate outOfScreen ({pointer.X}, {pointer.Y})");
            outOfscreen = true;
            isPressed = false;
            ClearDots();
        }
        else
            outOfscreen = false;
    }

    /// <summary>
    /// The force of a drag between two input pointers (viewport x and y, the owner's aspect in z), as the owner's
    /// screen saw it, whatever this peer's screen. A drag counts for at most the whole screen each way.
    /// </summary>
    public static Vector3 DragForce(Vector3 from, Vector3 to, float distance, float power, float powerMulti, bool inverse)
    {
        // In screen heights: x across is the viewport x times the aspect.
        var start = new Vector2(from.X * from.Z, from.Y);
        float width = MathF.Max(from.Z, to.Z);
        var delta = new Vector2(to.X * to.Z, to.Y) - start;
        delta = new Vector2(Math.Clamp(delta.X, -width, width), Math.Clamp(delta.Y, -1f, 1f));
        return Shooter.DragToForce(start, start + delta, 1f, distance, power, powerMulti, inverse);
    }

    /// <summary>The ball's bearing on its ring as the aim reads it (in double precision, kept as a float).</summary>
    public static float AimAngle(Vector3 ball, Vector3 ring) => (float)Math.Atan2(ring.X - ball.X, -ball.Z);

    /// <summary>Whether the drag's sideways part turns round at aim angle <paramref name="a"/>; the lower bound is not −π/2.</summary>
    public static bool FlipsDrag(float a) => a > -1.5697963f && a < 1.5707964f;

    void UpdateTrajectory(Vector3 start, Vector3 velocity)
    {
        isShootValid = new Vector2(velocity.X, velocity.Y).Length() >= minPowerLimit;
        aimPoints.Clear();
        aimAngles.Clear();
        var r = ring != null ? ring.Transform.Position : Vector3.Zero;
        Shooter.TrajectoryPoints(aimPoints, aimAngles, dotConfig, start, r, velocity, aimDotsNum);
        Shooter.DrawAim(aimPoints, aimAngles, dotConfig, trajectoryPoints, isShootValid, ref aimLine, ref spareAimLine);
    }

    public void ClearDots() => Shooter.HideAim(trajectoryPoints, ref aimLine, spareAimLine);

    public void ResetDots(int dotId)
    {
        Shooter.MaxAimDotsNum = MaxAimDotsNum;
        dotConfig = Shooter.MakeDots(dotsRoot, trajectoryPoints, dotId);
    }

    // ---- the throw ----

    public void throwBall()
    {
        Log.Info(uid + "_ShooterNetwork.throwBall");
        if (isLimiteAngle && !isShootValid)
        {
            OnInvalidThrow?.Invoke();
            return;
        }
        var ball = CurrentBallNetwork;
        if (ball == null)
            return;
        var b = ball.Transform.Position;
        var r = ring != null ? ring.Transform.Position : Vector3.Zero;
        var target = new Vector3(r.X, 0f, isSwing && swingIndicator != null ? 1.2f * swingIndicator.Transform.Position.Z : r.Z);
        float a = Shooter.Heading(b, target);
        float p = throwForce.X;
        throwForce = new Vector3(p * (float)Math.Sin(a), throwForce.Y, p * (float)Math.Cos(a));
        Log.Info($"ShooterNetwork.throwBall ({throwForce.X}, {throwForce.Y}, {throwForce.Z})");
        var rb = ball.thisRigidbody;
        // The host's body flies; the other peers' copies follow it.
        if (rb != null && ball.HasStateAuthority)
        {
            rb.IsKinematic = false;
            rb.AddForce(throwForce, ForceMode.Impulse);
            float s = Shooter.SpinTorque(ball.distance);
            rb.AddTorque(new Vector3(-s * (float)Math.Cos(a), 0f, s * (float)Math.Sin(a)));
        }
        if (HasStateAuthority)
            isBallThrown = true;
        ball.SetThrown();
        var sc = SoundController.instance;
        if (sc != null && sc.ballWoofs.Count > 0)
            sc.PlayOneShot(sc.ballWoofs[Rand.Range(0, sc.ballWoofs.Count)], 1f);
        _OnThrowBall?.Invoke(uid);
        if (shooterView)
            AdaptiveCamera.SetShooterView(true);
    }

    // ---- ball supply ----

    public void spawnBall()
    {
        Log.Info(uid + "_ShooterNetwork.spawnBall");
        StartRoutine(WaitForPlay());
    }

    IEnumerator WaitForPlay()
    {
        while (true)
        {
            bool playing = ControllerMulti.instance is { isPlaying: true };
            Log.Info(uid + (playing ? "_ShooterNetwork._spawnBall wait" : "_ShooterNetwork._spawnBall ControllerMulti Not Playing"));
            yield return new WaitRealSeconds(BallWait);
            if (playing)
                break;
        }
        Log.Info(uid + "_ShooterNetwork._spawnBall needBall=true");
        needBall = true;
        AdaptiveCamera.SetShooterView(false);
    }

    /// <summary>Places the next ball: an idle one of the skin from the pool, else a new one spawned in the room (host).</summary>
    public void PoolBall()
    {
        needBall = false;
        if (HasStateAuthority)
            isBallThrown = false;
        string name = BallPrefab?.Name ?? "";
        SceneObject? obj = null;
        foreach (var candidate in Balls)
            if (candidate != null && !candidate.ActiveSelf && candidate.Name == name)
            {
                obj = candidate;
                break;
            }
        if (obj == null)
        {
            obj = SpawnPoolBall();
            if (obj == null)
                return;
        }
        var ball = obj.GetComponent<BallNetwork>()!;
        CurrentBall = obj.GetComponent<NetObject>();
        var rot = Shooter.GetRandomRot();
        if (obj.GetComponent<NetTransform>() is { } nt)
            nt.Teleport(newBallPosition, rot);
        else
            obj.Transform.SetPositionAndRotation(newBallPosition, rot);
        ball.NetworkSetActive(true);
        ballRigidbody = ball.thisRigidbody;
        if (ballRigidbody != null)
            ballRigidbody.IsKinematic = true;
        ball.ballId = nextBallId++;
        ball.Ring = ring;
        Log.Info(uid + "_ShooterNetwork.PoolBall obj " + obj.InstanceId);
        pressSpent = IsSpawned && Inputs.IsPressed;
        isPressed = false;
        ClearDots();
    }

    SceneObject? SpawnPoolBall()
    {
        var template = BallPrefab?.GetComponent<NetObject>();
        if (template == null || Runner is not { IsServer: true } runner)
        {
            Log.Error(uid + "_ShooterNetwork.PoolBall no networked ball to spawn");
            return null;
        }
        var o = runner.Spawn(template, Vector3.Zero, Quaternion.Identity);
        if (o == null)
            return null;
        var obj = o.SceneObject;
        obj.GetComponent<BallNetwork>()!.Uid = uid;
        obj.SetActive(false);
        obj.Name = template.Name;
        EffectController.AddBallFire(obj);
        obj.Transform.SetParent(SpawnedObjects?.Transform, true);
        Balls.Add(obj);
        return obj;
    }

    /// <summary>
    /// A new ball skin for the seat. An unthrown ball in hand is put away and a new one asked for; on the
    /// seat owner's peer (not the host) the change goes to the host, which supplies the balls.
    /// </summary>
    public void ChangeBall(int ballId)
    {
        if (IsSpawned && !HasStateAuthority)
        {
            if (HasInputAuthority)
                SendRpc(changeBall, [ballId]);
            return;
        }
        if (BSKGameConfig.instance is not { } cfg || ballId < 1 || ballId > cfg.ballPrefabs.Length)
            return;
        BallPrefab = cfg.GetBallPrefabById(ballId);
        var ball = IsSpawned ? CurrentBallNetwork : null;
        if (ball != null && !ball.thrown && !ball.goaled && !ball.failed)
        {
            ball.ResetBall();
            ball.NetworkSetActive(false);
            spawnBall();
        }
    }

    // ---- nets ----

    public void SetNet(Cloth cloth)
    {
        cloth.SphereColliders = colPair;
        net = cloth;
    }

    public void addBallCollider2Net(SphereCollider collider) => _addBallCollider2NetSelf(collider);

    /// <summary>Lets the seat's nets react to the ball: the first free slot (or one of a ball out of play); none when all ten are busy.</summary>
    public void _addBallCollider2NetSelf(SphereCollider collider)
    {
        if (net != null)
            TakeSlot(net, collider);
        foreach (var c in nets)
            TakeSlot(c, collider);
    }

    void TakeSlot(Cloth cloth, SphereCollider collider)
    {
        int slot = Shooter.TakeNetSlot(colPair, cloth, collider);
        if (slot >= 0)
            Log.Info($"net {cloth.Name} collider_obj {collider.SceneObject.Name} slot {slot}", "ShooterNetwork", "addBallCollider2Net");
    }

    public void CallOnAddBall()
    {
        Log.Info(uid + "_ShooterNetwork.CallOnAddBall");
        var obj = currentBall;
        if (obj == null)
            return;
        OnAddBall?.Invoke(uid, obj);
        _OnAddBall?.Invoke(uid, obj);
    }

    // ---- swing target ----

    void SwingStep()
    {
        swingIndicator!.SetActive(isSwing);
        if (!isSwing || CurrentBallNetwork is { thrown: true })
            return;
        var t = swingIndicator.Transform;
        swingSpeed = MathF.Cos(t.LocalPosition.Z / 1.428f) * swingDire * 2f;
        t.LocalPosition += new Vector3(0f, 0f, swingSpeed * Time.DeltaTime);
        float z = t.LocalPosition.Z;
        if (z >= 1.4f)
            swingDire = -1;
        else if (z <= -1.4f)
            swingDire = 1;
    }
}
