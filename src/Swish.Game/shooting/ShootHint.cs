using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// Launch velocities (horizontal speed along the heading, vertical speed, 0) that drop a ball into a ring:
/// a parabola with a chosen apex over the ring, a parabola through a pass point, and a search that checks
/// candidate flights against the real hoop with still probe balls.
/// </summary>
public sealed class ShootHint : Component
{
    public const int ProbeCount = 150;
    public const float ProbeStep = 0.02f;

    public SceneObject? hintBallPrefab;
    public bool isFinishedofflineCal;
    public Vector3 offlineCalVelocity;
    public List<SceneObject> balls = new();

    protected override void Awake() => balls = new List<SceneObject>();

    /// <summary>The aim point lies this far beyond the ring centre.</summary>
    public static float AimBeyond => 0.05f * BSKGameConfig.unitScale;

    public static float DefaultApex(float horizontalDistance) => MathF.Max(2f, 0.36f * horizontalDistance);

    /// <summary>The flight that rises <paramref name="height"/> above the ring and falls onto the aim point; a negative height takes the default.</summary>
    public static Vector3 hintForce(Vector3 start, Vector3 ringPos, float height)
    {
        var flat = new Vector3(ringPos.X - start.X, 0f, ringPos.Z - start.Z);
        float len = flat.Length();
        var d = len <= 1e-5f ? Vector3.Zero : flat / len;
        var aim = ringPos + d * AimBeyond;
        float D = new Vector2(aim.X - start.X, aim.Z - start.Z).Length();
        float h = height < 0f ? DefaultApex(D) : height;
        float g = Physics.Gravity.Length();
        float tu = MathF.Sqrt(2f * (ringPos.Y - start.Y + h) / g);
        float td = MathF.Sqrt(2f * h / g);
        return new Vector3(D / (tu + td), tu * g, 0f);
    }

    /// <summary>The flight from the start through <paramref name="passPoint"/> into the ring; false (and zero) when there is none.</summary>
    public static bool hintForce(Vector3 start, Vector3 ringPos, Vector3 passPoint, out Vector3 velocity)
    {
        velocity = Vector3.Zero;
        float a = Flat(start, ringPos);
        float b = a - Flat(start, passPoint);
        float yR = ringPos.Y - start.Y, yP = passPoint.Y - start.Y;
        // y(u) = A u² + B u + C through (a, 0), (0, yR), (b, yP).
        double det = (double)a * a * b - (double)b * b * a;
        if (Math.Abs(det) < 1e-5)
        {
            Log.At(LogLevel.Info, "ShootHint", "hintForce false : det=0");
            return false;
        }
        double C = yR;
        double A = ((0 - C) * b - (yP - C) * a) / det;
        double B = ((double)a * a * (yP - C) - (double)b * b * (0 - C)) / det;
        if (Math.Abs(A) < 1e-5)
        {
            Log.At(LogLevel.Info, "ShootHint", "hintForce false : a=0");
            return false;
        }
        double q = B * B / (4 * A * A) - C / A;
        if (q < 0)
        {
            Log.At(LogLevel.Info, "ShootHint", "hintForce false : sqrt<0");
            return false;
        }
        double u0 = -B / (2 * A) - Math.Sqrt(q);
        double um = (a + u0) / 2;
        double H = A * um * um + B * um + C;
        if (H < 0)
        {
            Log.At(LogLevel.Info, "ShootHint", "hintForce false : h<0");
            return false;
        }
        double g = Physics.Gravity.Length();
        double t = Math.Sqrt(2 * H / g);
        velocity = new Vector3((float)((a - u0) / (2 * t)), (float)(2 * H / t), 0f);
        return true;
    }

    static float Flat(Vector3 p, Vector3 q) => new Vector2(q.X - p.X, q.Z - p.Z).Length();

    /// <summary>Where a probe stands <paramref name="t"/> seconds into the flight, under the same gravity as the solvers.</summary>
    public static Vector3 ProbePosition(Vector3 start, Vector3 ringPos, Vector3 velocity, float t)
    {
        float p = MathF.Atan2(velocity.Y, velocity.X);
        float v = new Vector2(velocity.X, velocity.Y).Length();
        float a = MathF.Atan2(ringPos.X - start.X, ringPos.Z - start.Z);
        float g = Physics.Gravity.Length();
        return new Vector3(
            start.X + MathF.Cos(p) * v * t * MathF.Sin(a),
            start.Y + MathF.Sin(p) * v * t - 0.5f * g * t * t,
            start.Z + MathF.Cos(p) * v * t * MathF.Cos(a));
    }

    /// <summary>Replaces the probes with <see cref="ProbeCount"/> still probes along the flight.</summary>
    public void generateBalls(SceneObject parent, Vector3 start, Vector3 ringPos, Vector3 velocity)
    {
        Log.Info($"forceVector {velocity.X}, {velocity.Y}");
        foreach (var b in balls)
            if (b != null)
            {
                b.Transform.SetParent(null);
                EngineObject.Destroy(b);
            }
        balls.Clear();
        if (hintBallPrefab == null)
            return;
        for (int k = 1; k <= ProbeCount; k++)
        {
            var probe = EngineObject.Instantiate(hintBallPrefab, parent.Transform);
            probe.Transform.LocalScale = Vector3.One;
            probe.Transform.Position = ProbePosition(start, ringPos, velocity, ProbeStep * k);
            balls.Add(probe);
        }
    }

    /// <summary>Whether the probes, in flight order, pass the upper trigger and then the lower one before any unclear touch.</summary>
    public bool isGoal()
    {
        bool seenUpper = false;
        foreach (var b in balls)
        {
            var h = b.GetComponent<HintCollisionBall>();
            if (h == null)
                continue;
            var p = b.Transform.Position;
            if (!h.clear)
            {
                Log.Info($"!clear ({p.X}, {p.Y}, {p.Z})");
                return false;
            }
            if (h.passed1)
            {
                Log.Info($"passed1 ({p.X}, {p.Y}, {p.Z})");
                seenUpper = true;
            }
            if (seenUpper && h.passed2)
                return true;
        }
        return false;
    }

    /// <summary>Starts the search; poll <see cref="isFinishedofflineCal"/>, then read <see cref="offlineCalVelocity"/>.</summary>
    public Routine offlineHintForce(Vector3 start, Vector3 ringPos, SceneObject parent) => StartRoutine(Search(start, ringPos, parent));

    IEnumerator Search(Vector3 start, Vector3 ringPos, SceneObject parent)
    {
        isFinishedofflineCal = false;
        float h = DefaultApex(Flat(start, ringPos));
        for (int i = 0; ; i++)
        {
            Log.Info("try height " + h, "ShootHint", "hintForce");
            var v = hintForce(start, ringPos, h);
            generateBalls(parent, start, ringPos, v);
            yield return Wait.ForSeconds(0.1f);
            if (isGoal())
            {
                Log.Info("Goal", "ShootHint", "hintForce");
                offlineCalVelocity = v;
                isFinishedofflineCal = true;
                yield break;
            }
            h += 0.5f;
            if (i + 1 > 9)
                break;
        }
        // No candidate scored: the hint still throws, with the default apex flight rather than a stale or zero one.
        offlineCalVelocity = hintForce(start, ringPos, -1f);
        isFinishedofflineCal = true;
    }
}
