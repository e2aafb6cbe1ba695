using Swish.Engine;

namespace Swish.Game;

/// <summary>The aim preview: the flight model shared by every preview, the aim dots, the aim line and the hint line.</summary>
public sealed partial class Shooter
{
    public const float TrajectoryStep = 0.05f;
    const int MaxModelSteps = 100;

    [NonSerialized] readonly List<Vector3> aimPoints = new(64);
    [NonSerialized] readonly List<Vector3> aimAngles = new(64);

    /// <summary>
    /// The modelled flight from <paramref name="start"/> towards <paramref name="ringPos"/> with launch velocity
    /// (horizontal along the heading, vertical, -): points 0.05 s apart, a bounce on the floor plane y = 0.
    /// <paramref name="count"/> points, or with 0 or less until the ball has fallen a tenth of its rise.
    /// </summary>
    public static void TrajectoryPoints(List<Vector3> points, List<Vector3> angles, DotConfig? dot, Vector3 start, Vector3 ringPos, Vector3 velocity, int count)
    {
        float a = MathF.Atan2(ringPos.X - start.X, ringPos.Z - start.Z);
        float yaw = 90f + a * 57.29578f;
        bool line = dot is null || dot.isLine;
        if (line)
            points.Add(start);
        var origin = start;
        float vh = velocity.X, vy = velocity.Y;
        float t = TrajectoryStep, p = start.Y, m = 0f;
        int c = 0;
        float sin = MathF.Sin(a), cos = MathF.Cos(a);
        for (int step = 0; step < MaxModelSteps; step++)
        {
            float g = Physics.Gravity.Length();
            float y = origin.Y + vy * t - 0.5f * g * t * t;
            if (count <= 0)
            {
                if (y > m)
                    m = y;
                else if (m - y > 0.1f * (m - origin.Y))
                    break;
            }
            float x = origin.X + vh * t * sin;
            float z = origin.Z + vh * t * cos;
            if (p >= 0f && y < 0f)
            {
                origin = new Vector3(x, y, z);
                vy = -0.77f * (vy - g * t);
                vh = 0.52f * vh;
                t = TrajectoryStep;
            }
            else
            {
                points.Add(new Vector3(x, y, z));
                if (!line)
                    angles.Add(new Vector3(0f, yaw, MathF.Atan2(vy - g * t, vh) * 57.29578f));
                t += TrajectoryStep;
                c++;
            }
            p = y;
            if (count > 0 && c >= count)
                break;
        }
    }

    /// <summary>The shooter's form: judges the velocity against <see cref="minPowerLimit"/>, then models towards its ring.</summary>
    public void TrajectoryPoints(List<Vector3> points, List<Vector3> angles, DotConfig? dot, Vector3 start, Vector3 velocity, int count)
    {
        isShootValid = new Vector2(velocity.X, velocity.Y).Length() >= minPowerLimit;
        var ringPos = ring != null ? ring.Transform.Position : Vector3.Zero;
        TrajectoryPoints(points, angles, dot, start, ringPos, velocity, count);
    }

    public void UpdateTrajectory(Vector3 start, Vector3 velocity)
    {
        aimPoints.Clear();
        aimAngles.Clear();
        TrajectoryPoints(aimPoints, aimAngles, dotConfig, start, velocity, aimDotsNum);
        DrawAim(aimPoints, aimAngles, dotConfig, trajectoryPoints, isShootValid, ref aimLine, ref spareAimLine);
    }

    /// <summary>
    /// Shows the aim through <paramref name="points"/> in the skin <paramref name="cfg"/>: a line (the hidden one of
    /// the last drag redrawn rather than a new one each frame), or the dots placed, turned, scaled and coloured along
    /// it, red when the aim is not valid.
    /// </summary>
    public static void DrawAim(List<Vector3> points, List<Vector3> angles, DotConfig? cfg, List<SceneObject> dots, bool valid,
        ref SceneObject? line, ref SceneObject? spare)
    {
        if (cfg is null || cfg.isLine)
        {
            var sc = ColorOf(cfg?.startColor);
            var ec = ColorOf(cfg?.endColor);
            float sw = cfg?.startScale ?? 0.2f, ew = cfg?.endScale ?? 0.2f;
            if (line == null && spare != null)
            {
                line = spare;
                line.SetActive(true);
            }
            if (line != null)
                CommonUtil.RedrawLine(line, points, sc, ec, sw, ew);
            else
                spare = line = CommonUtil.DrawLine(points, sc, ec, sw, ew, -1f);
            return;
        }
        int n = Math.Min(points.Count, dots.Count);
        var s = ColorOf(cfg.startColor);
        var e = ColorOf(cfg.endColor);
        for (int i = 0; i < n; i++)
        {
            var dot = dots[i];
            var f = n > 1 ? i / (float)(n - 1) : 0f;
            dot.Transform.Position = points[i];
            dot.Transform.EulerAngles = angles[i];
            float scale = cfg.startScale + (cfg.endScale - cfg.startScale) * f;
            dot.Transform.LocalScale = new Vector3(scale, scale, scale);
            var r = dot.GetComponent<SpriteRenderer>();
            if (r != null)
            {
                r.SortingOrder = i;
                r.Enabled = true;
                r.Color = valid
                    ? new Color(s.R + (e.R - s.R) * f, s.G + (e.G - s.G) * f, s.B + (e.B - s.B) * f, s.A + (e.A - s.A) * f)
                    : new Color(1f, 0f, 0f, 0.8f);
            }
        }
    }

    static Color ColorOf(float[]? c) => c is { Length: >= 4 } ? new Color(c[0], c[1], c[2], c[3]) : Color.White;

    public void UpdateHintTrajectory(Vector3 start, Vector3 velocity)
    {
        var points = new List<Vector3>();
        var angles = new List<Vector3>();
        TrajectoryPoints(points, angles, dotConfig, start, velocity, 0);
        DeleteHintLine();
        var green = new Color(0f, 1f, 0f, 0.5f);
        hintLine = CommonUtil.DrawLine(points, green, green, 0.2f, 0.2f, -1f);
    }

    public void ResetDots(int dotId) => dotConfig = MakeDots(dotsRoot, trajectoryPoints, dotId);

    /// <summary>
    /// Replaces the aim dots under <paramref name="root"/> with <see cref="MaxAimDotsNum"/> hidden dots of the
    /// dot skin <paramref name="dotId"/>; returns that skin's record.
    /// </summary>
    public static DotConfig? MakeDots(SceneObject? root, List<SceneObject> points, int dotId)
    {
        if (root != null)
            foreach (var child in root.Transform.Children.ToArray())
                EngineObject.DestroyImmediate(child.SceneObject);
        points.Clear();
        var cfg = BSKGameConfig.instance;
        var dots = cfg?.GetDotDataWithId(dotId);
        var template = cfg?.getDotByName(dots?.name ?? "");
        if (template == null || root == null)
            return dots;
        for (int i = 0; i < MaxAimDotsNum; i++)
        {
            var dot = EngineObject.Instantiate(template, root.Transform);
            if (dot.GetComponent<SpriteRenderer>() is { } r)
                r.Enabled = false;
            points.Add(dot);
        }
        return dots;
    }

    public void ClearDots() => HideAim(trajectoryPoints, ref aimLine, spareAimLine);

    /// <summary>Hides the aim: every dot, and the line (kept hidden when it is the spare one).</summary>
    public static void HideAim(List<SceneObject> dots, ref SceneObject? line, SceneObject? spare)
    {
        int n = Math.Min(MaxAimDotsNum, dots.Count);
        for (int i = 0; i < n; i++)
        {
            var r = dots[i].GetComponent<SpriteRenderer>();
            if (r != null && r.Enabled)
                r.Enabled = false;
        }
        DeleteAimLine(ref line, spare);
    }

    [NonSerialized] SceneObject? spareAimLine;

    public void DeleteAimLine() => DeleteAimLine(ref aimLine, spareAimLine);

    static void DeleteAimLine(ref SceneObject? line, SceneObject? spare)
    {
        if (line != null && ReferenceEquals(line, spare))
            line.SetActive(false);
        else if (line != null)
            EngineObject.Destroy(line);
        line = null;
    }

    public void DeleteHintLine()
    {
        if (hintLine != null)
            EngineObject.Destroy(hintLine);
        hintLine = null;
    }
}
