namespace Swish.Engine;

internal enum CanvasItemKind : byte { Graphic, PushClip, PopClip }

/// <summary>One entry of the canvases' drawing order: a graphic, or the start or end of a mask's clip.</summary>
internal struct CanvasItem
{
    public CanvasItemKind Kind;
    public Graphic? Graphic;
    public Canvas Canvas;
    public int Clip;
    public float Alpha;
    public bool Blocks;
}

/// <summary>
/// Turns the canvases' drawing order into draw batches and keeps them: each graphic's window geometry is worked
/// out only when it changed, consecutive graphics on one texture (and no mask between) share one batch, and a
/// frame in which nothing changed only sends the kept batches again.
/// </summary>
internal sealed class CanvasBatcher
{
    enum BatchKind : byte { Triangles, RenderTexture, PushClip, PopClip }

    struct Batch
    {
        public BatchKind Kind;
        public Texture2D? Texture;
        public int Start, Count;
        public int Item, Clip;
    }

    enum SlotKind : byte { None, Triangles, RenderTexture }

    // What each item put into the packed arrays at the last packing.
    struct Slot
    {
        public SlotKind Kind;
        public Texture2D? Texture;
        public int Offset, Count;
    }

    Slot[] slots = new Slot[64];
    Batch[] batches = new Batch[64];
    int batchCount;
    Vector2[] positions = new Vector2[1024];
    Vector2[] uvs = new Vector2[1024];
    Color[] colors = new Color[1024];
    int pass;
    int packedStamp = -1;
    int movesSeen, changesSeen, layoutSeen;
    // Graphics that follow something no version tells of (a mesh, a world canvas's camera) are checked every frame.
    bool anyFollower;

    /// <summary>Graphics whose window geometry was worked out again, since the start.</summary>
    public int GeometryBuilds { get; private set; }

    /// <summary>Batches sent at the last drawing.</summary>
    public int BatchCount => batchCount;

    /// <summary>
    /// Brings every graphic's geometry up to date and packs the batches again where their make-up changed.
    /// <paramref name="itemsStamp"/> changes whenever the items were gathered again.
    /// </summary>
    public void Prepare(CanvasItem[] items, int itemCount, int itemsStamp)
    {
        pass++;
        bool repack = itemsStamp != packedStamp;
        if (!repack && !anyFollower && movesSeen == Transform.MoveVersion && changesSeen == Graphic.ChangeVersion &&
            layoutSeen == UILayout.Version)
            return;
        movesSeen = Transform.MoveVersion;
        changesSeen = Graphic.ChangeVersion;
        layoutSeen = UILayout.Version;
        if (slots.Length < itemCount)
        {
            Array.Resize(ref slots, Math.Max(itemCount, slots.Length * 2));
            repack = true;
        }
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (it.Kind != CanvasItemKind.Graphic)
                continue;
            ref var slot = ref slots[i];
            var kind = SlotKind.None;
            Texture2D? texture = null;
            int count = 0;
            bool changed = false;
            var g = it.Graphic!;
            if (g.IsActiveAndEnabled)
            {
                if (g is RawImage { RenderTexture: not null })
                    kind = SlotKind.RenderTexture;
                else if (Update(g, it.Canvas, it.Alpha, out changed))
                {
                    kind = SlotKind.Triangles;
                    texture = g.MainTexture;
                    count = g.Geometry.Count;
                }
            }
            if (kind != slot.Kind || count != slot.Count || !ReferenceEquals(texture, slot.Texture))
                repack = true;
            else if (changed && count > 0 && !repack)
                g.Geometry.CopyTo(slot.Offset, positions, uvs, colors);
        }
        if (repack)
            Pack(items, itemCount, itemsStamp);
    }

    bool Update(Graphic g, Canvas canvas, float alpha, out bool changed)
    {
        changed = false;
        try
        {
            changed = g.Geometry.Update(g, canvas, alpha, pass);
            if (changed)
                GeometryBuilds++;
            return true;
        }
        catch (Exception e)
        {
            // One broken graphic is left out; the rest of the interface still draws.
            g.Enabled = false;
            Log.Exception(g.GetType().Name, "Draw", e);
            return false;
        }
    }

    void Pack(CanvasItem[] items, int itemCount, int itemsStamp)
    {
        packedStamp = itemsStamp;
        batchCount = 0;
        anyFollower = false;
        int total = 0;
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            switch (it.Kind)
            {
                case CanvasItemKind.PushClip:
                    Add(new Batch { Kind = BatchKind.PushClip, Clip = it.Clip });
                    break;
                case CanvasItemKind.PopClip:
                    Add(new Batch { Kind = BatchKind.PopClip });
                    break;
                default:
                    {
                        ref var slot = ref slots[i];
                        var g = it.Graphic!;
                        anyFollower |= g is CanvasRenderer || !it.Canvas.IsScreenSpace;
                        if (!g.IsActiveAndEnabled)
                            slot = default;
                        else if (g is RawImage { RenderTexture: not null })
                        {
                            slot = new Slot { Kind = SlotKind.RenderTexture, Offset = total };
                            Add(new Batch { Kind = BatchKind.RenderTexture, Item = i });
                        }
                        else
                        {
                            var geo = g.Geometry;
                            var texture = g.MainTexture;
                            slot = new Slot { Kind = SlotKind.Triangles, Texture = texture, Offset = total, Count = geo.Count };
                            if (geo.Count == 0)
                                break;
                            Reserve(total + geo.Count);
                            geo.CopyTo(total, positions, uvs, colors);
                            ref var last = ref batches[Math.Max(0, batchCount - 1)];
                            if (batchCount > 0 && last.Kind == BatchKind.Triangles && ReferenceEquals(last.Texture, texture) &&
                                last.Start + last.Count == total)
                                last.Count += geo.Count;
                            else
                                Add(new Batch { Kind = BatchKind.Triangles, Texture = texture, Start = total, Count = geo.Count });
                            total += geo.Count;
                        }
                        break;
                    }
            }
        }
    }

    void Reserve(int n)
    {
        if (positions.Length >= n)
            return;
        int size = Math.Max(n, positions.Length * 2);
        Array.Resize(ref positions, size);
        Array.Resize(ref uvs, size);
        Array.Resize(ref colors, size);
    }

    void Add(in Batch b)
    {
        if (batchCount == batches.Length)
            Array.Resize(ref batches, batches.Length * 2);
        batches[batchCount++] = b;
    }

    /// <summary>Sends the kept batches to the painter.</summary>
    public void Draw(IPainter painter, CanvasItem[] items, Rect[] clips)
    {
        for (int i = 0; i < batchCount; i++)
        {
            ref var b = ref batches[i];
            switch (b.Kind)
            {
                case BatchKind.Triangles:
                    painter.DrawTriangles(b.Texture, positions.AsSpan(b.Start, b.Count), uvs.AsSpan(b.Start, b.Count), colors.AsSpan(b.Start, b.Count));
                    break;
                case BatchKind.PushClip:
                    painter.PushClip(clips[b.Clip]);
                    break;
                case BatchKind.PopClip:
                    painter.PopClip();
                    break;
                default:
                    {
                        ref var it = ref items[b.Item];
                        if (it.Graphic is RawImage { RenderTexture: { } target } raw && raw.IsActiveAndEnabled)
                        {
                            var tint = raw.StateTint;
                            tint.A *= it.Alpha;
                            if (tint.A > 0f)
                                painter.DrawRenderTexture(target, CanvasSystem.ScreenBounds(raw.RectTransform, it.Canvas), raw.Color * tint);
                        }
                        break;
                    }
            }
        }
    }

    /// <summary>The window geometry kept for the graphic at <paramref name="item"/> (for tests).</summary>
    public ReadOnlySpan<Vector2> PositionsOf(int item) => positions.AsSpan(slots[item].Offset, slots[item].Count);

    public ReadOnlySpan<Color> ColorsOf(int item) => colors.AsSpan(slots[item].Offset, slots[item].Count);
}
