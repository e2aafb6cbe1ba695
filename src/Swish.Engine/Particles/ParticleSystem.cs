namespace Swish.Engine;

/// <summary>A value drawn uniformly between two bounds each time it is used (one value when both are equal).</summary>
public struct ValueRange
{
    public float Min, Max;

    public ValueRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public readonly float Draw() => Max > Min ? Rand.Range(Min, Max) : Min;

    public static implicit operator ValueRange(float v) => new(v, v);
}

/// <summary>A number of particles emitted at a time of the system's cycle, repeated <see cref="Cycles"/> times.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public int Cycles;
    public float Interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = Math.Max(1, cycles);
        Interval = interval;
    }
}

public enum ParticleShape
{
    /// <summary>From the centre, in every direction.</summary>
    Point,

    /// <summary>From inside a sphere of <see cref="ParticleSystem.Radius"/>, outwards.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/>, along +Y of the transform, spread by <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the transform.</summary>
    Local,

    /// <summary>Particles stay where they were emitted in the world.</summary>
    World,
}

/// <summary>
/// Particles: emitted at a rate and in bursts from a shape, each with its own lifetime, size, speed and
/// colour, pulled by gravity, drawn as camera-facing soft dots. The particles live in fixed arrays of
/// <see cref="MaxParticles"/>, so a running system does not allocate.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Lifetime, Age, Size;
        public Color Color;
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public ValueRange StartLifetime = 5f;
    public ValueRange StartSpeed = 5f;
    public ValueRange StartSize = 1f;

    /// <summary>Scales every new particle's size.</summary>
    public float StartSizeMultiplier = 1f;

    public Color StartColor = Color.White;

    /// <summary>When set, each particle's start colour is drawn between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax;

    /// <summary>Multiplies each particle's colour over its life (0 at birth, 1 at death).</summary>
    public Gradient? ColorOverLifetime;

    /// <summary>Multiplies each particle's size over its life.</summary>
    public AnimationCurve? SizeOverLifetime;

    /// <summary>Fraction of the world's gravity (9.81 down) the particles feel.</summary>
    public float GravityModifier;

    public SimulationSpace SimulationSpace = SimulationSpace.Local;

    /// <summary>Particles a second while playing.</summary>
    public float RateOverTime = 10f;

    public ParticleBurst[] Bursts = [];
    public ParticleShape Shape = ParticleShape.Cone;
    public float Radius = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 25f;

    /// <summary>Runs on real time instead of game time.</summary>
    public bool UseUnscaledTime;

    /// <summary>Adds light instead of covering (sparks, glows).</summary>
    public bool Additive;

    /// <summary>The particle image; a soft round dot when none.</summary>
    public Texture2D? Texture;

    int maxParticles = 1000;
    Particle[] particles = new Particle[1000];
    int count;
    float time;
    float emitDebt;
    int[] burstsDone = [];
    bool playing;
    bool emitting;
    bool autoPlayed;

    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Max(0, value);
            if (particles.Length != maxParticles)
            {
                var next = new Particle[maxParticles];
                count = Math.Min(count, maxParticles);
                Array.Copy(particles, next, count);
                particles = next;
            }
        }
    }

    public int ParticleCount => count;
    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsRunning => emitting || count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    public override bool IsTransparent => true;

    internal ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    // A copy carries the particles alive in its original, in arrays of its own.
    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        particles = (Particle[])particles.Clone();
        burstsDone = (int[])burstsDone.Clone();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ParticleSimulation.Get().Add(this);
    }

    // On the first frame rather than when added, so the settings made right after AddComponent apply.
    protected override void Start()
    {
        if (!autoPlayed)
        {
            autoPlayed = true;
            if (PlayOnAwake && !playing)
                Play();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ParticleSimulation.Find()?.Remove(this);
    }

    /// <summary>Starts emitting from the start of the cycle (or goes on, when already playing).</summary>
    public void Play()
    {
        autoPlayed = true;
        if (playing && emitting)
            return;
        playing = emitting = true;
        time = 0f;
        emitDebt = 0f;
        if (burstsDone.Length != Bursts.Length)
            burstsDone = new int[Bursts.Length];
        Array.Clear(burstsDone);
    }

    /// <summary>Stops emitting; the particles alive live out their lifetimes unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        playing = false;
        if (clear)
            Clear();
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (up to the free room).</summary>
    public void Emit(int n)
    {
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < n && count < maxParticles; i++)
            Spawn(m);
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        Age(dt);
        if (emitting)
            EmitOver(dt);
    }

    void Age(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier * dt, 0f);
        if (SimulationSpace == SimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    void EmitOver(float dt)
    {
        var m = Transform.LocalToWorldMatrix;
        float from = time, to = time + dt;
        if (burstsDone.Length != Bursts.Length)
            burstsDone = new int[Bursts.Length];
        for (int b = 0; b < Bursts.Length; b++)
        {
            var burst = Bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            while (burstsDone[b] < cycles && burst.Time + burstsDone[b] * burst.Interval < to)
            {
                burstsDone[b]++;
                for (int i = 0; i < burst.Count && count < maxParticles; i++)
                    Spawn(m);
            }
        }
        if (RateOverTime > 0f)
        {
            float end = MathF.Min(to, Duration);
            if (end > from)
            {
                emitDebt += RateOverTime * (end - from);
                int n = (int)emitDebt;
                emitDebt -= n;
                for (int i = 0; i < n && count < maxParticles; i++)
                    Spawn(m);
            }
        }
        time = to;
        if (time >= Duration)
        {
            if (Looping)
            {
                time -= Duration;
                Array.Clear(burstsDone);
            }
            else
            {
                emitting = false;
                playing = false;
            }
        }
    }

    void Spawn(in Matrix4x4 world)
    {
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                {
                    var v = Rand.InsideUnitSphere;
                    pos = v * Radius;
                    dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitY;
                    break;
                }
            case ParticleShape.Cone:
                {
                    var c = Rand.InsideUnitCircle;
                    pos = new Vector3(c.X, 0f, c.Y) * Radius;
                    float spread = MathF.Tan(Numbers.Clamp(ConeAngle, 0f, 89f) * Numbers.Deg2Rad);
                    var edge = c.LengthSquared() > 1e-8f ? c : Rand.InsideUnitCircle;
                    dir = Vector3.Normalize(new Vector3(edge.X * spread, 1f, edge.Y * spread));
                    break;
                }
            default:
                {
                    pos = Vector3.Zero;
                    var v = Rand.InsideUnitSphere;
                    dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitY;
                    break;
                }
        }
        var velocity = dir * StartSpeed.Draw();
        if (SimulationSpace == SimulationSpace.World)
        {
            pos = Vector3.Transform(pos, world);
            velocity = Vector3.TransformNormal(velocity, world);
        }
        var color = StartColorMax is Color max ? Color.Lerp(StartColor, max, Rand.Value) : StartColor;
        particles[count++] = new Particle
        {
            Position = pos,
            Velocity = velocity,
            Lifetime = MathF.Max(1e-3f, StartLifetime.Draw()),
            Age = 0f,
            Size = StartSize.Draw() * StartSizeMultiplier,
            Color = color,
        };
    }

    /// <summary>Where the particle is in the world, its size and colour now.</summary>
    internal void Describe(in Particle p, in Matrix4x4 world, out Vector3 position, out float size, out Color color)
    {
        float life = p.Age / p.Lifetime;
        position = SimulationSpace == SimulationSpace.Local ? Vector3.Transform(p.Position, world) : p.Position;
        size = p.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f);
        color = p.Color * Color;
        if (ColorOverLifetime is not null)
            color *= ColorOverLifetime.Evaluate(life);
    }

    static Texture2D? dot;

    /// <summary>A white dot that fades out towards its rim.</summary>
    public static Texture2D DefaultTexture => dot ??= MakeDot();

    static Texture2D MakeDot()
    {
        const int n = 32;
        var t = new Texture2D(n, n, "particle-dot");
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Numbers.Clamp01(1f - d);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        }
        t.Apply();
        return t;
    }
}
