namespace Swish.Engine;

/// <summary>A polyline in world space (or in its transform's space) with colour and width along its length.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[8];
    int count;

    public bool UseWorldSpace = true;
    public float StartWidth = 0.05f, EndWidth = 0.05f;

    /// <summary>Width multiplier along the line (0 at the start, 1 at the end); null for a straight blend of the two widths.</summary>
    public AnimationCurve? WidthCurve;

    public Gradient ColorGradient = new();

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > points.Length)
                Array.Resize(ref points, Math.Max(value, points.Length * 2));
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index < (uint)count)
            points[index] = p;
    }

    public Vector3 GetPosition(int index) => points[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    public ReadOnlySpan<Vector3> Positions => points.AsSpan(0, count);

    public float WidthAt(float t) => WidthCurve?.Evaluate(t) * StartWidth ?? Numbers.LerpUnclamped(StartWidth, EndWidth, t);

    /// <summary>The point in world space.</summary>
    public Vector3 WorldPoint(int i) => UseWorldSpace ? points[i] : Transform.TransformPoint(points[i]);

    public override bool IsTransparent => true;
}
