/*
 * Records painter calls in memory: every draw or clip call appends one Entry, and triangles and
 * quads first pass through Keep, which copies their positions and colours into two shared arrays.
 * An entry's Start and Count then select its slice of Positions and Colors. Texture coordinates
 * are not stored. Clear empties the record for the next round.
 */
namespace Swish.Engine;

/// <summary>
/// A painter that draws nothing and records what it was asked to draw: one entry a call, in order. Headless tests
/// and benchmarks draw the canvases into it to count batches and read the geometry sent.
/// </summary>
public sealed class DrawList : IPainter
{
    public enum Kind { Triangles, Quad, Text, RenderTexture, PushClip, PopClip }

    /// <summary>
    /// Start and Count index the kept vertices for Triangles and Quad only; for Text, Count is the
    /// string's length. Without KeepVertices, Start stays 0 while Count still tells the vertices
    /// sent, so the pair must not be used to slice Positions.
    /// </summary>
    public readonly record struct Entry(Kind Kind, Texture2D? Texture, int Start, int Count, Rect Rect, Color Tint);

    readonly List<Entry> entries = new();
    Vector2[] positions = new Vector2[1024];
    Color[] colors = new Color[1024];
    int vertexCount;

    /// <param name="keepVertices">Copies the positions and colours sent (false: only the entries).</param>
    public DrawList(bool keepVertices = true) => KeepVertices = keepVertices;

    public bool KeepVertices { get; }

    public int Width => Screen.Width;
    public int Height => Screen.Height;

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>Triangle batches recorded.</summary>
    public int Batches
    {
        get
        {
            int n = 0;
            foreach (var e in entries)
                if (e.Kind == Kind.Triangles)
                    n++;
            return n;
        }
    }

    public ReadOnlySpan<Vector2> Positions => positions.AsSpan(0, vertexCount);
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, vertexCount);

    /// <summary>
    /// The arrays keep their size for reuse, so spans read earlier from Positions or Colors may be
    /// overwritten by later draws.
    /// </summary>
    public void Clear()
    {
        entries.Clear();
        vertexCount = 0;
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
    {
        entries.Add(new Entry(Kind.Triangles, texture, Keep(positions, colors), positions.Length, default, Color.White));
    }

    public void DrawQuad(Texture2D? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors) =>
        entries.Add(new Entry(Kind.Quad, texture, Keep(corners, colors), corners.Length, default, Color.White));

    public void DrawText(string text, Vector2 topLeft, float size, Color color) =>
        entries.Add(new Entry(Kind.Text, null, 0, text.Length, new Rect(topLeft.X, topLeft.Y, 0f, size), color));

    public Vector2 MeasureText(string text, float size) => Vector2.Zero;

    public void DrawRenderTexture(RenderTexture texture, Rect destination, Color tint) =>
        entries.Add(new Entry(Kind.RenderTexture, null, 0, 0, destination, tint));

    public void PushClip(Rect rect) => entries.Add(new Entry(Kind.PushClip, null, 0, 0, rect, Color.White));

    public void PopClip() => entries.Add(new Entry(Kind.PopClip, null, 0, 0, default, Color.White));

    int Keep(ReadOnlySpan<Vector2> p, ReadOnlySpan<Color> c)
    {
        int start = vertexCount;
        if (!KeepVertices)
            return start;
        int n = vertexCount + p.Length;
        if (positions.Length < n)
        {
            // Both arrays take the same new size, since one vertexCount serves both. From 1024, a
            // need of 1500 gives 2048 and a need of 3000 gives 3000.
            int size = Math.Max(n, positions.Length * 2);
            Array.Resize(ref positions, size);
            Array.Resize(ref colors, size);
        }
        p.CopyTo(positions.AsSpan(vertexCount));
        // Gives each position a colour: two colours for four corners are stored as c0, c1, c1, c1,
        // and an empty span gives white.
        for (int i = 0; i < p.Length; i++)
            colors[vertexCount + i] = c.Length == 0 ? Color.White : c[Math.Min(i, c.Length - 1)];
        vertexCount = n;
        return start;
    }
}
