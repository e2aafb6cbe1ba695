using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Swish.Engine.Backend.Raylib;

/// <summary>Flat drawing for the interface, in pixels with the origin bottom-left.</summary>
internal sealed class RaylibPainter : IPainter
{
    const int RlQuads = 0x0007;

    readonly GpuCache cache;
    readonly FontAtlas font;
    readonly Stack<Rect> clips = new();

    public RaylibPainter(GpuCache cache, FontAtlas font)
    {
        this.cache = cache;
        this.font = font;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    // Where the game's area sits in the window: clips are in the area's pixels, the scissor in the window's.
    int originX, originY;

    internal void Begin(GameArea area)
    {
        Width = area.Width;
        Height = area.Height;
        originX = area.X;
        originY = area.Y;
        clips.Clear();
        Rlgl.DisableBackfaceCulling();
    }

    internal void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (clips.Count > 0)
            Rlgl.DisableScissorTest();
        clips.Clear();
        Rlgl.EnableBackfaceCulling();
    }

    uint TextureId(Texture2D? t) => t is null ? Rlgl.GetTextureIdDefault() : cache.Get(t).Id;

    public void DrawQuad(Texture2D? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
    {
        if (corners.Length < 4)
            return;
        Rlgl.SetTexture(TextureId(texture));
        Rlgl.Begin(RlQuads);
        for (int i = 0; i < 4; i++)
        {
            var c = colors.Length == 0 ? Color.White : colors[Math.Min(i, colors.Length - 1)];
            var uv = uvs.Length >= 4 ? uvs[i] : new Vector2(i is 2 or 3 ? 1 : 0, i is 0 or 3 ? 1 : 0);
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(corners[i].X, Height - corners[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
    {
        int n = positions.Length - positions.Length % 3;
        if (n == 0)
            return;
        // rlgl resets the texture when the primitive mode changes, so textured triangles go out as quads whose
        // last corner repeats the third (as raylib's own shapes do).
        Rlgl.SetTexture(TextureId(texture));
        Rlgl.Begin(RlQuads);
        for (int t = 0; t < n; t += 3)
        {
            for (int k = 0; k < 4; k++)
            {
                int i = t + Math.Min(k, 2);
                var c = colors.Length == 0 ? Color.White : colors[Math.Min(i, colors.Length - 1)];
                var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(positions[i].X, Height - positions[i].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
            return;
        font.Draw(text, new Vector2(topLeft.X, Height - topLeft.Y), size, SceneRenderer.ToRl(color));
    }

    public Vector2 MeasureText(string text, float size) => string.IsNullOrEmpty(text) ? Vector2.Zero : font.Measure(text, size);

    public void DrawRenderTexture(RenderTexture texture, Rect destination, Color tint)
    {
        var target = cache.Get(texture);
        var src = new R.Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dst = new R.Rectangle(destination.X, Height - destination.YMax, destination.Width, destination.Height);
        RL.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, SceneRenderer.ToRl(tint));
    }

    public void PushClip(Rect rect)
    {
        if (clips.Count > 0)
        {
            var top = clips.Peek();
            var min = Vector2.Max(top.Min, rect.Min);
            var max = Vector2.Max(min, Vector2.Min(top.Max, rect.Max));
            rect = Rect.MinMax(min, max);
        }
        clips.Push(rect);
        Apply(rect);
    }

    public void PopClip()
    {
        if (clips.Count == 0)
            return;
        clips.Pop();
        if (clips.Count > 0)
            Apply(clips.Peek());
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    void Apply(Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(originX + (int)r.X, originY + (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
    }
}
