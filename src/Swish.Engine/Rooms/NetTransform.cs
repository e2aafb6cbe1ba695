namespace Swish.Engine.Rooms;

/// <summary>
/// The object's place and turn as networked words: the host writes them every tick, the other peers follow,
/// moving from where they show the object to the host's newest pose over one tick. A teleport skips that
/// glide. An object with a rigid body is simulated on the host only: on the other peers its body stays
/// kinematic and is carried along, so triggers still see it enter, stay and leave.
/// </summary>
public sealed class NetTransform : NetBehaviour
{
    static readonly NetLayout L = new(typeof(NetTransform));
    static readonly Action<NetBehaviour> heard = b => ((NetTransform)b).Heard();
    static readonly NetField px = L.Int("PositionX", changed: heard);
    static readonly NetField py = L.Int("PositionY", changed: heard);
    static readonly NetField pz = L.Int("PositionZ", changed: heard);
    static readonly NetField rx = L.Int("RotationX", changed: heard);
    static readonly NetField ry = L.Int("RotationY", changed: heard);
    static readonly NetField rz = L.Int("RotationZ", changed: heard);
    static readonly NetField rw = L.Int("RotationW", initial: BitConverter.SingleToInt32Bits(1f), changed: heard);
    static readonly NetField teleports = L.Int("Teleports", changed: heard);

    protected override NetLayout Layout => L;

    Rigidbody? body;
    Vector3 fromPosition, toPosition;
    Quaternion fromRotation = Quaternion.Identity, toRotation = Quaternion.Identity;
    double arrivedAt;
    int teleportsSeen;

    /// <summary>The host's pose in the words (what every peer follows).</summary>
    public Vector3 NetPosition => new(F(px), F(py), F(pz));

    public Quaternion NetRotation => new(F(rx), F(ry), F(rz), F(rw));

    /// <summary>Teleports the host made so far.</summary>
    public int TeleportCount => GetInt(teleports);

    protected override void Awake() => body = GetComponent<Rigidbody>();

    public override void Spawned()
    {
        if (HasStateAuthority)
        {
            Write();
            return;
        }
        teleportsSeen = GetInt(teleports);
        Snap();
        if (body != null)
            body.IsKinematic = true;
    }

    /// <summary>Host: puts the object at the pose at once, on every peer, without a glide from its old place.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (!HasStateAuthority)
            return;
        Write();
        SetInt(teleports, GetInt(teleports) + 1);
    }

    public void Teleport(Vector3 position) => Teleport(position, Transform.Rotation);

    public override void OnTick()
    {
        if (HasStateAuthority)
            Write();
    }

    void Write()
    {
        var p = Transform.Position;
        var q = Transform.Rotation;
        SetF(px, p.X);
        SetF(py, p.Y);
        SetF(pz, p.Z);
        SetF(rx, q.X);
        SetF(ry, q.Y);
        SetF(rz, q.Z);
        SetF(rw, q.W);
    }

    void Heard()
    {
        if (HasStateAuthority)
            return;
        int t = GetInt(teleports);
        if (t != teleportsSeen)
        {
            teleportsSeen = t;
            Snap();
            return;
        }
        fromPosition = Shown(out fromRotation);
        toPosition = NetPosition;
        toRotation = NetRotation;
        arrivedAt = Time.RealTimeAsDouble;
    }

    // Shown where the host has it now; also where a pooled object wakes.
    void Snap()
    {
        fromPosition = toPosition = NetPosition;
        fromRotation = toRotation = NetRotation;
        arrivedAt = double.NegativeInfinity;
        Transform.Position = toPosition;
        Transform.Rotation = toRotation;
    }

    Vector3 Shown(out Quaternion rotation)
    {
        float f = Progress();
        rotation = Quaternion.Slerp(fromRotation, toRotation, f);
        return Vector3.Lerp(fromPosition, toPosition, f);
    }

    float Progress() => (float)Math.Clamp((Time.RealTimeAsDouble - arrivedAt) / RoomRunner.TickSeconds, 0.0, 1.0);

    protected override void OnEnable()
    {
        if (IsSpawned && !HasStateAuthority)
            Snap();
    }

    protected override void FixedUpdate()
    {
        if (body == null || !IsSpawned || HasStateAuthority)
            return;
        // Whatever else touched the body here (a throw seen on this peer), the host's simulation rules it.
        body.IsKinematic = true;
        var p = Shown(out var q);
        body.MovePosition(p);
        body.MoveRotation(q);
    }

    protected override void Update()
    {
        if (body != null || !IsSpawned || HasStateAuthority)
            return;
        Transform.Position = Shown(out var q);
        Transform.Rotation = q;
    }

    float F(NetField f) => BitConverter.Int32BitsToSingle(GetInt(f));

    void SetF(NetField f, float v) => SetInt(f, BitConverter.SingleToInt32Bits(v));
}
