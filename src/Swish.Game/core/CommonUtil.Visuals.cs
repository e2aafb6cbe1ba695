using Swish.Engine;

namespace Swish.Game;

/// <summary>The visual helpers: debug lines with round caps, image sprites, rectangle corners and the guide hand.</summary>
public sealed partial class CommonUtil
{
    /// <summary>The guide-hand animation started last; none before the first.</summary>
    public static Sequence? guideSeqId;

    /// <summary>The hand sprite that <see cref="MakeGuideHand"/> puts on its image.</summary>
    public const string GuideHandSprite = "Sprites/ui/guide_hand";

    // ---- lines ----

    /// <summary>Vertices of each round cap for the given end widths: (start + end) × 30, truncated.</summary>
    public static int CapVertices(float sWidth, float eWidth) => Math.Max(0, (int)((sWidth + eWidth) * 30f));

    /// <summary>
    /// A new object with a line through <paramref name="points"/> in world space, colour from
    /// <paramref name="sColor"/> to <paramref name="eColor"/>, width from <paramref name="sWidth"/> to
    /// <paramref name="eWidth"/> and a round cap at each end; it destroys itself after a positive duration.
    /// The line draws unlit and alpha-blended.
    /// </summary>
    public static SceneObject DrawLine(IReadOnlyList<Vector3> points, Color sColor, Color eColor, float sWidth, float eWidth, float duration)
    {
        var go = new SceneObject("Line");
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        var shape = LineShape.Capped(points, sWidth, eWidth, CapVertices(sWidth, eWidth));
        line.SetPositions(shape.Points);
        if (shape.StartCap + shape.EndCap == 0)
        {
            line.ColorGradient = new Gradient(sColor, eColor);
            line.StartWidth = sWidth;
            line.EndWidth = eWidth;
        }
        else
        {
            // The caps take the end colours; the widths along the whole outline sit in the curve.
            line.ColorGradient = new Gradient { Keys = [(0f, sColor), (shape.BodyStart, sColor), (shape.BodyEnd, eColor), (1f, eColor)] };
            line.StartWidth = 1f;
            line.EndWidth = 1f;
            line.WidthCurve = shape.WidthCurve();
        }
        if (duration > 0)
            EngineObject.Destroy(go, duration);
        return go;
    }

    // ---- sprites ----

    /// <summary>
    /// Sets the image's sprite to the packaged sprite at <paramref name="pathInRes"/>, else to the one at
    /// <paramref name="fallback"/>; with neither the image is left without a sprite.
    /// </summary>
    public static void ChangeImageSprite(Image? img, string pathInRes, string? fallback = null)
    {
        if (img == null)
        {
            Warn("no image for \"" + pathInRes + "\"");
            return;
        }
        img.Sprite = LoadSprite(pathInRes, fallback);
    }

    /// <summary>The avatar with this id on the image, the first avatar when there is no such one.</summary>
    public static void ChangeAvatarSprite(Image? img, int avatarId) => ChangeImageSprite(img, AvatarSpritePath(avatarId), AvatarSpritePath(1));

    // ---- rectangles ----

    /// <summary>A new array of the rectangle's world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Vector3[] getWorldCorners(RectTransform rectTrans)
    {
        ArgumentNullException.ThrowIfNull(rectTrans);
        return rectTrans.GetWorldCorners();
    }

    // ---- guide hand ----

    /// <summary>A hidden-until-shown guide hand under <paramref name="parent"/>: an empty holder with the hand image inside.</summary>
    public static SceneObject MakeGuideHand(Transform parent)
    {
        var holder = UIFactory.Rect("GuideHand", parent, Vector2.Zero, new Vector2(200f, 200f));
        var sprite = Resources.Exists(GuideHandSprite) ? Resources.Load<Sprite>(GuideHandSprite) : null;
        var image = UIFactory.Image("Hand", holder.Transform, Vector2.Zero, new Vector2(200f, 200f), Color.White, sprite);
        image.RaycastTarget = false;
        image.Color = Color.White.WithAlpha(0f);
        return holder.SceneObject;
    }

    /// <summary>
    /// Shows the drag that would score from <paramref name="ballPos"/> into the ring at <paramref name="ringPos"/>:
    /// the hand sits a fifth of the canvas width beside the centre on the ball's side, grows in, sweeps the drag
    /// and fades. An earlier animation stops where it stands.
    /// </summary>
    public static void ShowGuideHand(SceneObject? guideHand, Shooter? shooter, Vector3 ballPos, Vector3 ringPos)
    {
        if (guideHand == null || shooter == null)
        {
            Warn("no guide hand or shooter");
            return;
        }
        var drag = shooter.GetVectorFromForce(ShootHint.hintForce(ballPos, ringPos, -1f));
        if (!float.IsFinite(drag.X) || !float.IsFinite(drag.Y))
        {
            Warn("no drag for the shooter's power");
            return;
        }
        var canvas = CanvasOf(guideHand);
        if (canvas is null)
        {
            Warn("guide hand is on no canvas");
            return;
        }
        float s = canvas.ScaleFactor;
        var pixels = canvas.RectTransform.Size * s;
        float W = pixels.X, H = pixels.Y;
        guideHand.Transform.LocalScale = Vector3.One * (1.4f * H / 1080f);

        float dx = drag.X, dy = drag.Y;
        float k = 0.2f;
        if (WorldToScreenPoint(ballPos).X < WorldToScreenPoint(ringPos).X)
        {
            k = -0.2f;
            dx = -dx;
        }
        guideHand.Transform.LocalPosition = new Vector3(W / s * k, 0f, 0f);

        if (guideSeqId is { IsActive: true })
            guideSeqId.Kill();
        guideSeqId = null;

        var image = guideHand.GetComponentInChildren<Image>(includeInactive: true);
        if (image is null)
        {
            Warn("guide hand has no image");
            return;
        }
        float ax = dx * H / s, ay = dy * H / s;
        var t = image.Transform;
        t.LocalPosition = new Vector3(0.5f * ax, -0.5f * ay, 0f);
        image.Color = Color.White;

        guideSeqId = Tween.Sequence()
            .Append(t.TweenScale(1f, 0.5f))
            .Append(t.TweenLocalMove(new Vector3(-0.5f * ax, 0.5f * ay, 0f), 3f))
            .Append(image.TweenFade(0f, 0.5f))
            .SetRecyclable(false)
            .SetLink(guideHand)
            .OnComplete(() => Log.At(LogLevel.Info, "CommonUtil.ShowGuideHand", "guideHand Sequence Done"));
    }

    /// <summary>A warning under this class's name, whichever of its files logs it.</summary>
    static void Warn(string text, [System.Runtime.CompilerServices.CallerMemberName] string member = "") =>
        Log.At(LogLevel.Warning, "CommonUtil." + member, text);

    /// <summary>The top-most canvas above the object (itself included).</summary>
    static Canvas? CanvasOf(SceneObject obj)
    {
        Canvas? found = null;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c)
                found = c;
        return found;
    }
}

/// <summary>
/// A polyline with a round cap at each end: the cap points run from the tip back to the end point along the
/// end segment, their widths following a half circle, so a ribbon through them draws a rounded end.
/// </summary>
public sealed class LineShape
{
    LineShape(Vector3[] points, float[] widths, int startCap, int endCap)
    {
        Points = points;
        Widths = widths;
        StartCap = startCap;
        EndCap = endCap;
        var run = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
            run[i] = run[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        float total = run.Length > 0 ? run[^1] : 0f;
        Times = total > 0f ? run.Select(r => r / total).ToArray() : new float[points.Length];
    }

    /// <summary>Every point of the outline: start cap, the given points, end cap.</summary>
    public Vector3[] Points { get; }

    /// <summary>The full width at each point.</summary>
    public float[] Widths { get; }

    /// <summary>Each point's share of the whole length, from 0 to 1.</summary>
    public float[] Times { get; }

    public int StartCap { get; }
    public int EndCap { get; }

    /// <summary>Where the given points begin and end along the outline (shares of its length).</summary>
    public float BodyStart => Times.Length > 0 ? Times[StartCap] : 0f;
    public float BodyEnd => Times.Length > 0 ? Times[^(EndCap + 1)] : 1f;

    /// <summary>
    /// The outline of a line through <paramref name="points"/> whose width goes from <paramref name="sWidth"/>
    /// to <paramref name="eWidth"/>, with <paramref name="capVertices"/> points in each cap. An end without a
    /// direction (every point the same) or without width gets no cap.
    /// </summary>
    public static LineShape Capped(IReadOnlyList<Vector3> points, float sWidth, float eWidth, int capVertices)
    {
        int n = points.Count;
        var body = points.ToArray();
        var bodyWidths = new float[n];
        float length = 0f;
        for (int i = 1; i < n; i++)
            length += Vector3.Distance(body[i - 1], body[i]);
        float run = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
                run += Vector3.Distance(body[i - 1], body[i]);
            bodyWidths[i] = Numbers.LerpUnclamped(sWidth, eWidth, length > 0f ? run / length : 0f);
        }
        if (capVertices <= 0 || length <= 0f)
            return new LineShape(body, bodyWidths, 0, 0);

        var start = Cap(body[0], Outward(body, fromStart: true), sWidth / 2f, capVertices);
        var end = Cap(body[^1], Outward(body, fromStart: false), eWidth / 2f, capVertices);
        var pts = new List<Vector3>(n + start.Count + end.Count);
        var widths = new List<float>(pts.Capacity);
        // The start cap runs from its tip inwards.
        for (int j = start.Count - 1; j >= 0; j--)
        {
            pts.Add(start[j].p);
            widths.Add(start[j].w);
        }
        pts.AddRange(body);
        widths.AddRange(bodyWidths);
        foreach (var (p, w) in end)
        {
            pts.Add(p);
            widths.Add(w);
        }
        return new LineShape(pts.ToArray(), widths.ToArray(), start.Count, end.Count);
    }

    /// <summary>The direction out of the line at one end, from the nearest point that differs from the end.</summary>
    static Vector3 Outward(Vector3[] body, bool fromStart)
    {
        var endPoint = fromStart ? body[0] : body[^1];
        for (int i = 1; i < body.Length; i++)
        {
            var other = fromStart ? body[i] : body[^(i + 1)];
            var d = endPoint - other;
            if (d.LengthSquared() > 1e-12f)
                return Vector3.Normalize(d);
        }
        return Vector3.Zero;
    }

    /// <summary>Cap points from the end outwards: at angle θ = j/n × 90°, r sin θ beyond the end, 2 r cos θ wide.</summary>
    static List<(Vector3 p, float w)> Cap(Vector3 end, Vector3 outward, float radius, int n)
    {
        var cap = new List<(Vector3, float)>(n);
        if (radius <= 0f || outward == Vector3.Zero)
            return cap;
        for (int j = 1; j <= n; j++)
        {
            float theta = j * MathF.PI / 2f / n;
            float w = j == n ? 0f : 2f * radius * MathF.Cos(theta);
            cap.Add((end + outward * (radius * MathF.Sin(theta)), w));
        }
        return cap;
    }

    /// <summary>The widths as a curve over the length, straight between points.</summary>
    public AnimationCurve WidthCurve()
    {
        var keys = new AnimationCurve.Key[Points.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float inSlope = i > 0 ? Slope(i - 1, i) : 0f;
            float outSlope = i < keys.Length - 1 ? Slope(i, i + 1) : 0f;
            keys[i] = new AnimationCurve.Key(Times[i], Widths[i], inSlope, outSlope);
        }
        return new AnimationCurve(keys);
    }

    float Slope(int a, int b)
    {
        float dt = Times[b] - Times[a];
        return dt > 0f ? (Widths[b] - Widths[a]) / dt : 0f;
    }
}
