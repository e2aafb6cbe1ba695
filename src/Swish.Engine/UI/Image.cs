/*
 * Builds the vertices for sprites, plain colours and raw textures shown in a rectangle.
 * Graphic.GetVertices clears the buffer and calls OnPopulateMesh, where Image picks a stretched,
 * sliced or filled shape and adds its rectangles or triangles. Each shape pairs positions in local
 * units with texture coordinates cut in the same way, so a partial fill reveals the picture
 * instead of squeezing it. Property setters only store a value and mark the vertices dirty; the
 * geometry follows at the next GetVertices. RawImage takes the same path with a single rectangle.
 */
namespace Swish.Engine;

/// <summary>A sprite (or plain colour) in a rectangle: stretched, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic, IFillTarget
{
    public enum ImageType { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }

    /// <summary>Where a horizontal fill starts (left or right) or a vertical one (bottom or top).</summary>
    public enum FillOrigin { Start, End }

    Sprite? sprite;
    ImageType type;
    FillMethod fillMethod = FillMethod.Radial360;
    FillOrigin fillOrigin;
    float fillAmount = 1f;
    bool fillClockwise = true, preserveAspect, fillCenter = true;
    float pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite { get => sprite; set => Set(ref sprite, value); }
    public ImageType Type { get => type; set => Set(ref type, value); }
    public FillMethod Method { get => fillMethod; set => Set(ref fillMethod, value); }
    public FillOrigin Origin { get => fillOrigin; set => Set(ref fillOrigin, value); }

    /// <summary>The part shown by a filled image, kept within 0 to 1 (a ratio of 0 / 0 shows nothing).</summary>
    public float FillAmount { get => fillAmount; set => Set(ref fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f)); }

    /// <summary>A radial fill grows clockwise from the top (false: counter-clockwise).</summary>
    public bool FillClockwise { get => fillClockwise; set => Set(ref fillClockwise, value); }

    /// <summary>A simple image keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set => Set(ref preserveAspect, value); }

    /// <summary>A sliced image draws its middle part.</summary>
    public bool FillCenter { get => fillCenter; set => Set(ref fillCenter, value); }

    /// <summary>Scales the sliced borders (border pixels over this many canvas units).</summary>
    public float PixelsPerUnitMultiplier { get => pixelsPerUnitMultiplier; set => Set(ref pixelsPerUnitMultiplier, Math.Max(0.01f, value)); }

    public override Texture2D? MainTexture => sprite?.Texture;

    /// <summary>The sprite's size in pixels, or none.</summary>
    public override float PreferredWidth => -1f;
    /// <summary>
    /// Both preferred sizes stay negative, meaning none, whichever sprite is set; SetNativeSize is
    /// the way to take the sprite's size.
    /// </summary>
    public override float PreferredHeight => -1f;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        // Without a sprite the rectangle keeps its size.
        if (sprite is not null)
            RectTransform.SetSize(new Vector2(sprite.Rect.Width, sprite.Rect.Height));
    }

    /// <summary>
    /// Shared by the property setters: an equal value returns early, so assigning the same value
    /// every frame causes no rebuild. Only the vertices are marked dirty, not the layout, because
    /// the preferred sizes depend on none of these fields.
    /// </summary>
    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }

    /// <summary>The sprite's texture coordinates (min at the bottom-left, v upwards).</summary>
    Rect SpriteUv()
    {
        // With no sprite the whole 0 to 1 range is used, so the shapes below need no special case
        // for a plain colour.
        if (sprite is null)
            return new Rect(0f, 0f, 1f, 1f);
        var t = sprite.Texture;
        var r = sprite.Rect;
        // Sprite rectangles count y down from the top of the texture while v runs upwards, hence
        // the flip. A sprite at y 0, 64 high, in a texture 256 high gets v = 1 - 64/256 = 0.75 and
        // height 0.25, the top quarter.
        return new Rect(r.X / t.Width, 1f - r.YMax / t.Height, r.Width / t.Width, r.Height / t.Height);
    }

    protected override void OnPopulateMesh(VertexBuffer vb)
    {
        var rect = RectTransform.Rect;
        var color = VertexColor;
        var uv = SpriteUv();
        switch (type)
        {
            // A sliced image with no sprite or no border has nothing to slice and falls to the
            // default case, stretched as a simple one. PreserveAspect has no effect on the
            // nine-slice itself.
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                Sliced(vb, rect, uv, color);
                break;
            case ImageType.Filled:
                Filled(vb, rect, uv, color);
                break;
            default:
                if (preserveAspect && sprite is not null)
                    rect = Fit(rect, sprite.Rect.Width / Math.Max(1f, sprite.Rect.Height));
                vb.AddRect(rect, uv, color);
                break;
        }
    }

    /// <summary>
    /// Gives the largest rectangle of this width-to-height ratio that fits inside r, centred. For
    /// 200 x 100 and aspect 1, the ratio 2 is too wide, so the width becomes 100 and x moves by 50.
    /// A flat rectangle or a zero aspect comes back unchanged, which avoids dividing by zero.
    /// </summary>
    static Rect Fit(Rect r, float aspect)
    {
        if (r.Height <= 0f || aspect <= 0f)
            return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
    }

    /// <summary>
    /// Cuts the rectangle and the texture area by four lines on each axis, giving nine cells:
    /// corners keep the border size, edges stretch one way and the middle stretches both ways.
    /// </summary>
    void Sliced(VertexBuffer vb, Rect rect, Rect uv, Color32 color)
    {
        var s = sprite!;
        var b = s.Border; // left, bottom, right, top in sprite pixels
        // Canvas units per border pixel: with PixelsPerUnit 100 and a multiplier of 2, a 20 pixel
        // border is drawn 10 units wide.
        float k = 100f / s.PixelsPerUnit / pixelsPerUnitMultiplier;
        float l = b.X * k, bo = b.Y * k, r = b.Z * k, t = b.W * k;
        // Borders larger than the rectangle shrink together.
        float sx = l + r > rect.Width && l + r > 0f ? rect.Width / (l + r) : 1f;
        // Each axis shrinks on its own. Left and right borders of 30 in a width of 40 scale by
        // 40/60 to 20 each, leaving a middle column of no width.
        float sy = bo + t > rect.Height && bo + t > 0f ? rect.Height / (bo + t) : 1f;
        l *= sx;
        r *= sx;
        bo *= sy;
        t *= sy;
        Span<float> xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bo, rect.YMax - t, rect.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Texture cuts use the unscaled border pixels, so a shrunken border still shows its whole
        // picture. They divide by the texture's size, not the sprite's, because uv is already in
        // texture coordinates.
        Span<float> us = [uv.X, uv.X + b.X / tw, uv.XMax - b.Z / tw, uv.XMax];
        Span<float> vs = [uv.Y, uv.Y + b.Y / th, uv.YMax - b.W / th, uv.YMax];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter)
                    continue;
                // Skips cells without area, as left by a zero border or by borders that fill the
                // rectangle.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                    continue;
                vb.AddRect(Rect.MinMax(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1])),
                    Rect.MinMax(new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1])), color);
            }
    }

    void Filled(VertexBuffer vb, Rect rect, Rect uv, Color32 color)
    {
        if (fillAmount <= 0f)
            return;
        if (preserveAspect && sprite is not null)
            rect = Fit(rect, sprite.Rect.Width / Math.Max(1f, sprite.Rect.Height));
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    // Position and texture shrink by the same ratio: an amount of 0.25 on a width
                    // of 200 draws 50 units with the first or last quarter of the u range.
                    float w = rect.Width * fillAmount, uw = uv.Width * fillAmount;
                    if (fillOrigin == FillOrigin.Start)
                        vb.AddRect(new Rect(rect.X, rect.Y, w, rect.Height), new Rect(uv.X, uv.Y, uw, uv.Height), color);
                    else
                        vb.AddRect(new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), color);
                    break;
                }
            case FillMethod.Vertical:
                {
                    float h = rect.Height * fillAmount, uh = uv.Height * fillAmount;
                    if (fillOrigin == FillOrigin.Start)
                        vb.AddRect(new Rect(rect.X, rect.Y, rect.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh), color);
                    else
                        vb.AddRect(new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh), color);
                    break;
                }
            default:
                Radial(vb, rect, uv, color);
                break;
        }
    }

    /// <summary>A fan from the centre, starting at the top and sweeping clockwise or counter-clockwise.</summary>
    void Radial(VertexBuffer vb, Rect rect, Rect uv, Color32 color)
    {
        // A full circle is just the rectangle, so four corners replace the fan.
        if (fillAmount >= 1f)
        {
            vb.AddRect(rect, uv, color);
            return;
        }
        // Angles grow counter-clockwise with y upwards, so a clockwise sweep is negative. An
        // amount of 0.25 clockwise runs from 90 degrees to 0, the top right quarter.
        float sweep = fillAmount * MathF.Tau * (fillClockwise ? -1f : 1f);
        float start = MathF.PI / 2f, end = start + sweep;
        var centre = rect.Center;
        // Every triangle shares this centre vertex, and each one starts at the edge vertex the
        // previous one ended on.
        int c = vb.AddVertex(centre, Map(rect, uv, centre), color);
        int prev = vb.AddVertex(Edge(rect, start), Map(rect, uv, Edge(rect, start)), color);
        // Corners of the rectangle lie at these angles; the fan bends only there.
        float hx = rect.Width / 2f, hy = rect.Height / 2f;
        Span<float> corners = [MathF.Atan2(hy, hx), MathF.Atan2(hy, -hx), MathF.Atan2(-hy, -hx), MathF.Atan2(-hy, hx)];
        float dir = MathF.Sign(sweep);
        float a = start;
        // Each pass moves to the nearest corner ahead, or to the end if no corner comes first. On
        // a square with 0.25 clockwise, the first triangle runs from 90 to 45 degrees and the
        // second from 45 to 0.
        while (true)
        {
            float next = end;
            for (int i = 0; i < 4; i++)
            {
                // The small margin pushes the corner just reached a full turn ahead; without it
                // the same corner could be chosen again and the loop would not advance.
                float ca = corners[i];
                // Bring the corner's angle into the sweep's side of the current angle.
                while (dir > 0 ? ca <= a + 1e-5f : ca >= a - 1e-5f)
                    ca += dir * MathF.Tau;
                if (dir > 0 ? ca < next : ca > next)
                    next = ca;
            }
            var p = Edge(rect, next);
            int v = vb.AddVertex(p, Map(rect, uv, p), color);
            vb.AddTriangle(c, prev, v);
            prev = v;
            a = next;
            // Exact comparison works here because next is a copy of end unless a corner replaced
            // it.
            if (a == end)
                break;
        }
    }

    /// <summary>
    /// Follows a ray from the centre to the nearer of the side and the top or bottom. A direction
    /// almost parallel to one pair of sides gets float.MaxValue for it, so the other pair decides
    /// and nothing divides by zero.
    /// </summary>
    static Vector2 Edge(Rect r, float angle)
    {
        float hx = r.Width / 2f, hy = r.Height / 2f;
        float cx = MathF.Cos(angle), cy = MathF.Sin(angle);
        float t = MathF.Min(MathF.Abs(cx) > 1e-6f ? hx / MathF.Abs(cx) : float.MaxValue, MathF.Abs(cy) > 1e-6f ? hy / MathF.Abs(cy) : float.MaxValue);
        return r.Center + new Vector2(cx, cy) * t;
    }

    /// <summary>
    /// Turns a local point into texture coordinates by its relative place in the rectangle; the
    /// lower bound on the size keeps an empty rectangle from dividing by zero.
    /// </summary>
    static Vector2 Map(Rect r, Rect uv, Vector2 p) =>
        new(uv.X + (p.X - r.X) / Math.Max(1e-6f, r.Width) * uv.Width, uv.Y + (p.Y - r.Y) / Math.Max(1e-6f, r.Height) * uv.Height);
}

/// <summary>A texture, or the picture a camera draws into a render texture (3D models inside a panel).</summary>
public sealed class RawImage : Graphic
{
    Texture2D? texture;
    Rect uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? Texture
    {
        get => texture;
        set
        {
            // Unlike Image's setters, these do not compare first: every assignment asks for a
            // rebuild, even with the same value.
            texture = value;
            SetVerticesDirty();
        }
    }

    RenderTexture? renderTexture;

    /// <summary>Drawn instead of <see cref="Texture"/> when set.</summary>
    public RenderTexture? RenderTexture
    {
        get => renderTexture;
        set
        {
            renderTexture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// The part of the texture stretched over the rectangle, in 0 to 1 coordinates: (0, 0, 0.5, 1)
    /// shows the left half.
    /// </summary>
    public Rect UvRect
    {
        get => uvRect;
        set
        {
            uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Gives the plain texture even while a render texture is set, so whoever draws this must look
    /// at RenderTexture too.
    /// </summary>
    public override Texture2D? MainTexture => texture;

    protected override void OnPopulateMesh(VertexBuffer vb) => vb.AddRect(RectTransform.Rect, uvRect, VertexColor);
}
