namespace Swish.Engine;

/// <summary>A tween of one property: a number, a vector, a colour, a rotation, a path or a shake.</summary>
public sealed class Tweener : Tween
{
    internal enum Kind
    {
        Wait,
        Float, Vector2, Vector3, Color,
        Position, LocalPosition, LocalScale, Rotation, LocalRotation,
        RendererColor, MaterialColor, ColorTarget, AlphaTarget, FillTarget, AnchoredPosition,
        Path, Shake,
    }

    internal Kind kind;
    internal bool alphaOnly;
    internal bool isFrom;
    internal bool startSet;
    internal RotateMode rotateMode;

    /// <summary>For moves along some axes only (bit 0 X, 1 Y, 2 Z); 0 moves all three.</summary>
    internal int axes;
    internal Vector4 start, end;
    Quaternion startRotation, endRotation;

    Func<float>? getFloat;
    Action<float>? setFloat;
    Func<Vector2>? getVector2;
    Action<Vector2>? setVector2;
    Func<Vector3>? getVector3;
    Action<Vector3>? setVector3;
    Func<Color>? getColor;
    Action<Color>? setColor;
    object? subject;

    // Path: groups of (end, first control, second control) per cubic segment, and the cumulative length table.
    Vector3[] path = [];
    int pathPoints;
    float[] pathLengths = [];
    int pathResolution = 10;
    bool pathLocal;
    Vector3 pathStart;

    // Shake: the points the object passes through, relative to where it started.
    Vector3[] shakePoints = [];
    int shakeCount;
    Vector3 shakeStrength;
    int vibrato;
    float randomness;
    bool fadeOut;

    internal Tweener SetupFloat(Func<float> getter, Action<float> setter, float endValue, float seconds)
    {
        getFloat = getter;
        setFloat = setter;
        return Init(Kind.Float, setter.Target, new Vector4(endValue, 0, 0, 0), seconds);
    }

    internal Tweener SetupVector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float seconds)
    {
        getVector2 = getter;
        setVector2 = setter;
        return Init(Kind.Vector2, setter.Target, new Vector4(endValue, 0, 0), seconds);
    }

    internal Tweener SetupVector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float seconds)
    {
        getVector3 = getter;
        setVector3 = setter;
        return Init(Kind.Vector3, setter.Target, new Vector4(endValue, 0), seconds);
    }

    internal Tweener SetupColor(Func<Color> getter, Action<Color> setter, Color endValue, float seconds)
    {
        getColor = getter;
        setColor = setter;
        return Init(Kind.Color, setter.Target, ToVector(endValue), seconds);
    }

    internal Tweener SetupWait(float seconds) => Init(Kind.Wait, null, default, seconds);

    /// <summary>A tween of a built-in property of <paramref name="on"/> (a transform, renderer, material or interface target).</summary>
    internal Tweener SetupProperty(Kind k, object on, Vector4 endValue, float seconds, bool alpha = false)
    {
        subject = on;
        alphaOnly = alpha;
        Init(k, on, endValue, seconds);
        // Closures over a custom getter may target anything; a built-in property's owner is its target.
        SetTarget(on);
        return this;
    }

    internal Tweener SetupRotation(Transform on, Vector3 endEuler, float seconds, bool local, RotateMode mode)
    {
        rotateMode = mode;
        endRotation = Rotations.Euler(endEuler);
        return SetupProperty(local ? Kind.LocalRotation : Kind.Rotation, on, new Vector4(endEuler, 0), seconds);
    }

    internal Tweener SetupPath(Transform on, ReadOnlySpan<Vector3> waypoints, float seconds, bool local, int resolution)
    {
        if (waypoints.Length % 3 != 0)
            throw new ArgumentException("a cubic path takes groups of three points: end, first control, second control", nameof(waypoints));
        if (path.Length < waypoints.Length)
            path = new Vector3[waypoints.Length];
        waypoints.CopyTo(path);
        pathPoints = waypoints.Length;
        pathResolution = Math.Max(1, resolution);
        pathLocal = local;
        return SetupProperty(Kind.Path, on, default, seconds);
    }

    internal Tweener SetupShake(Transform on, float seconds, Vector3 strength, int vibrations, float randomDegrees, bool fade)
    {
        shakeStrength = strength;
        vibrato = Math.Max(1, vibrations);
        randomness = Numbers.Clamp(randomDegrees, 0f, 180f);
        fadeOut = fade;
        SetupProperty(Kind.Shake, on, default, seconds);
        ease = Ease.Linear;
        return this;
    }

    Tweener Init(Kind k, object? owner, Vector4 endValue, float seconds)
    {
        kind = k;
        end = endValue;
        duration = MathF.Max(0f, seconds);
        if (owner is not null)
            SetTarget(owner);
        return this;
    }

    /// <summary>
    /// Turns this into a tween from its end value to the value the property has now: the property jumps to the
    /// given value at once and tweens back. With <paramref name="isRelative"/> the given value is an offset.
    /// </summary>
    public Tweener From(bool isRelative = false)
    {
        if (started || kind is Kind.Wait or Kind.Path or Kind.Shake)
            return this;
        var now = Read();
        var from = isRelative ? now + end : end;
        if (kind is Kind.Rotation or Kind.LocalRotation)
        {
            var nowQ = ReadRotation();
            endRotation = nowQ;
            startRotation = isRelative ? nowQ * Rotations.Euler(new Vector3(end.X, end.Y, end.Z)) : Rotations.Euler(new Vector3(end.X, end.Y, end.Z));
        }
        start = from;
        end = now;
        isFrom = true;
        startSet = true;
        Write(start);
        if (kind is Kind.Rotation or Kind.LocalRotation)
            WriteRotation(startRotation);
        return this;
    }

    /// <summary>A From tween that starts at <paramref name="value"/>.</summary>
    public Tweener From(float value) => FromValue(new Vector4(value, 0, 0, 0));
    public Tweener From(Vector2 value) => FromValue(new Vector4(value, 0, 0));
    public Tweener From(Vector3 value) => FromValue(new Vector4(value, 0));
    public Tweener From(Color value) => FromValue(ToVector(value));

    Tweener FromValue(Vector4 value)
    {
        if (started)
            return this;
        end = value;
        return From();
    }

    /// <summary>How many points per path segment measure its length (more for even speed on sharp bends).</summary>
    public Tweener SetPathResolution(int samples)
    {
        pathResolution = Math.Max(1, samples);
        return this;
    }

    internal override void Startup()
    {
        switch (kind)
        {
            case Kind.Wait:
                return;
            case Kind.Path:
                pathStart = pathLocal ? ((Transform)subject!).LocalPosition : ((Transform)subject!).Position;
                if (relative)
                    for (int i = 0; i < pathPoints; i++)
                        path[i] += pathStart;
                MeasurePath();
                return;
            case Kind.Shake:
                pathStart = ((Transform)subject!).LocalPosition;
                BuildShake();
                return;
        }
        if (startSet)
            return;
        startSet = true;
        start = Read();
        if (kind is Kind.Rotation or Kind.LocalRotation)
        {
            startRotation = ReadRotation();
            var given = new Vector3(end.X, end.Y, end.Z);
            endRotation = relative ? startRotation * Rotations.Euler(given) : Rotations.Euler(given);
            if (rotateMode == RotateMode.Beyond360)
            {
                start = new Vector4(Rotations.ToEuler(startRotation), 0);
                if (relative)
                    end = start + new Vector4(given, 0);
            }
            return;
        }
        if (relative)
            end += start;
    }

    internal override void Apply(float t, bool forward)
    {
        float p = EaseAt(t);
        switch (kind)
        {
            case Kind.Wait:
                return;
            case Kind.Path:
                ApplyPath(p);
                return;
            case Kind.Shake:
                ApplyShake(duration > 0f ? t / duration : 1f);
                return;
            case Kind.Rotation or Kind.LocalRotation:
                if (rotateMode == RotateMode.Beyond360)
                {
                    var e = start + (end - start) * p;
                    WriteRotation(Rotations.Euler(new Vector3(e.X, e.Y, e.Z)));
                }
                else
                {
                    WriteRotation(Quaternion.Normalize(Quaternion.Slerp(startRotation, endRotation, p)));
                }
                return;
        }
        Write(start + (end - start) * p);
    }

    Vector4 Read()
    {
        switch (kind)
        {
            case Kind.Float:
                return new Vector4(getFloat!(), 0, 0, 0);
            case Kind.Vector2:
                return new Vector4(getVector2!(), 0, 0);
            case Kind.Vector3:
                return new Vector4(getVector3!(), 0);
            case Kind.Color:
                return ToVector(getColor!());
            case Kind.Position:
                return new Vector4(((Transform)subject!).Position, 0);
            case Kind.LocalPosition:
                return new Vector4(((Transform)subject!).LocalPosition, 0);
            case Kind.LocalScale:
                return new Vector4(((Transform)subject!).LocalScale, 0);
            case Kind.Rotation:
                return new Vector4(((Transform)subject!).EulerAngles, 0);
            case Kind.LocalRotation:
                return new Vector4(((Transform)subject!).LocalEulerAngles, 0);
            case Kind.RendererColor:
                return ReadColor(((Renderer)subject!).Color);
            case Kind.MaterialColor:
                return ReadColor(((Material)subject!).Color);
            case Kind.ColorTarget:
                return ReadColor(((IColorTarget)subject!).Color);
            case Kind.AlphaTarget:
                return new Vector4(((IAlphaTarget)subject!).Alpha, 0, 0, 0);
            case Kind.FillTarget:
                return new Vector4(((IFillTarget)subject!).FillAmount, 0, 0, 0);
            case Kind.AnchoredPosition:
                return new Vector4(((IAnchoredPositionTarget)subject!).AnchoredPosition, 0, 0);
            default:
                return default;
        }
    }

    // A fade keeps its value in X so that relative fades and From work like numbers.
    Vector4 ReadColor(Color c) => alphaOnly ? new Vector4(c.A, 0, 0, 0) : ToVector(c);

    void Write(Vector4 v)
    {
        switch (kind)
        {
            case Kind.Float:
                setFloat!(v.X);
                break;
            case Kind.Vector2:
                setVector2!(new Vector2(v.X, v.Y));
                break;
            case Kind.Vector3:
                setVector3!(new Vector3(v.X, v.Y, v.Z));
                break;
            case Kind.Color:
                setColor!(ToColor(v));
                break;
            case Kind.Position:
                {
                    var tr = (Transform)subject!;
                    tr.Position = Masked(tr.Position, v);
                    break;
                }
            case Kind.LocalPosition:
                {
                    var tr = (Transform)subject!;
                    tr.LocalPosition = Masked(tr.LocalPosition, v);
                    break;
                }
            case Kind.LocalScale:
                ((Transform)subject!).LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case Kind.RendererColor:
                {
                    var r = (Renderer)subject!;
                    r.Color = WriteColor(r.Color, v);
                    break;
                }
            case Kind.MaterialColor:
                {
                    var m = (Material)subject!;
                    m.Color = WriteColor(m.Color, v);
                    break;
                }
            case Kind.ColorTarget:
                {
                    var g = (IColorTarget)subject!;
                    g.Color = WriteColor(g.Color, v);
                    break;
                }
            case Kind.AlphaTarget:
                ((IAlphaTarget)subject!).Alpha = v.X;
                break;
            case Kind.FillTarget:
                ((IFillTarget)subject!).FillAmount = v.X;
                break;
            case Kind.AnchoredPosition:
                ((IAnchoredPositionTarget)subject!).AnchoredPosition = new Vector2(v.X, v.Y);
                break;
        }
    }

    Vector3 Masked(Vector3 now, Vector4 v) => axes == 0
        ? new Vector3(v.X, v.Y, v.Z)
        : new Vector3((axes & 1) != 0 ? v.X : now.X, (axes & 2) != 0 ? v.Y : now.Y, (axes & 4) != 0 ? v.Z : now.Z);

    internal Tweener OnAxes(int mask)
    {
        axes = mask;
        return this;
    }

    Color WriteColor(Color now, Vector4 v) => alphaOnly ? now.WithAlpha(v.X) : ToColor(v);

    Quaternion ReadRotation() => kind == Kind.Rotation ? ((Transform)subject!).Rotation : ((Transform)subject!).LocalRotation;

    void WriteRotation(Quaternion q)
    {
        if (kind == Kind.Rotation)
            ((Transform)subject!).Rotation = q;
        else
            ((Transform)subject!).LocalRotation = q;
    }

    static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
    static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    // Cubic Bezier path, walked at even speed along its sampled length.

    static Vector3 Bezier(Vector3 p0, Vector3 c1, Vector3 c2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * p3;
    }

    int Segments => pathPoints / 3;

    Vector3 PathPoint(int segment, float t)
    {
        var p0 = segment == 0 ? pathStart : path[(segment - 1) * 3];
        int i = segment * 3;
        return Bezier(p0, path[i + 1], path[i + 2], path[i], t);
    }

    void MeasurePath()
    {
        int samples = Segments * pathResolution + 1;
        if (pathLengths.Length < samples)
            pathLengths = new float[samples];
        pathLengths[0] = 0f;
        var prev = pathStart;
        int k = 1;
        for (int s = 0; s < Segments; s++)
        {
            for (int j = 1; j <= pathResolution; j++)
            {
                var p = PathPoint(s, j / (float)pathResolution);
                pathLengths[k] = pathLengths[k - 1] + Vector3.Distance(prev, p);
                prev = p;
                k++;
            }
        }
    }

    /// <summary>The path's point at fraction <paramref name="p"/> of its length.</summary>
    internal Vector3 PathAt(float p)
    {
        if (Segments == 0)
            return pathStart;
        int last = Segments * pathResolution;
        float total = pathLengths[last];
        float target = Numbers.Clamp01(p) * total;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (pathLengths[mid] <= target)
                lo = mid;
            else
                hi = mid;
        }
        float span = pathLengths[hi] - pathLengths[lo];
        float f = span > 0f ? (target - pathLengths[lo]) / span : 0f;
        float sample = total > 0f ? lo + f : p * last;
        int segment = Math.Min((int)(sample / pathResolution), Segments - 1);
        float t = (sample - segment * pathResolution) / pathResolution;
        return PathPoint(segment, Numbers.Clamp01(t));
    }

    void ApplyPath(float p)
    {
        var point = PathAt(p);
        var tr = (Transform)subject!;
        if (pathLocal)
            tr.LocalPosition = point;
        else
            tr.Position = point;
    }

    // Shake: vibrato points a second, each turned from the opposite of the last by up to the randomness,
    // fading out towards the end, and back to the start at the end.

    void BuildShake()
    {
        int count = Math.Max(2, (int)MathF.Round(vibrato * duration)) + 1;
        if (shakePoints.Length < count)
            shakePoints = new Vector3[count];
        shakeCount = count;
        var dir = Rand.InsideUnitSphere.Normalized();
        if (dir == Vector3.Zero)
            dir = Vector3.UnitX;
        float spread = randomness / 180f;
        for (int i = 0; i < count - 1; i++)
        {
            float fade = fadeOut ? 1f - i / (float)(count - 1) : 1f;
            shakePoints[i] = dir * shakeStrength * fade;
            var jitter = Rand.InsideUnitSphere * (2f * spread);
            var next = -dir + jitter;
            dir = next.LengthSquared() > 1e-6f ? Vector3.Normalize(next) : -dir;
        }
        shakePoints[count - 1] = Vector3.Zero;
    }

    void ApplyShake(float p)
    {
        var tr = (Transform)subject!;
        if (p >= 1f || shakeCount < 2)
        {
            tr.LocalPosition = pathStart;
            return;
        }
        // From rest to the first point, through the others, and back to rest.
        float s = p * shakeCount;
        int i = (int)s;
        float f = s - i;
        var a = i == 0 ? Vector3.Zero : shakePoints[i - 1];
        var b = shakePoints[i];
        tr.LocalPosition = pathStart + Vector3.Lerp(a, b, f);
    }

    internal override void Reset()
    {
        base.Reset();
        kind = Kind.Wait;
        alphaOnly = isFrom = startSet = false;
        rotateMode = RotateMode.Fast;
        axes = 0;
        start = end = default;
        startRotation = endRotation = Quaternion.Identity;
        getFloat = null;
        setFloat = null;
        getVector2 = null;
        setVector2 = null;
        getVector3 = null;
        setVector3 = null;
        getColor = null;
        setColor = null;
        subject = null;
        pathPoints = 0;
        pathResolution = 10;
        pathLocal = false;
        shakeCount = 0;
    }
}
