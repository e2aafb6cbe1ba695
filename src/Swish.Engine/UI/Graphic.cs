namespace Swish.Engine;

/// <summary>
/// Something the interface draws in a rectangle: it builds its vertices (in local units) only when it changes,
/// lets <see cref="IVertexModifier"/> components beside it edit them, and can be hit by the pointer.
/// </summary>
public abstract class Graphic : Component, IColorTarget
{
    Color color = Color.White;
    bool raycastTarget = true;
    VertexBuffer? buffer;
    CanvasGeometry? geometry;
    bool verticesDirty = true;
    Rect builtRect;
    RectTransform? rectTransform;

    Color stateTint = Color.White;

    /// <summary>Bumped whenever any graphic's vertices or tint change (a still screen skips its checks while it stays).</summary>
    internal static int ChangeVersion;

    /// <summary>Multiplies the colour when drawn, without rebuilding (the tint of a pressed or disabled control).</summary>
    internal Color StateTint
    {
        get => stateTint;
        set
        {
            if (stateTint == value)
                return;
            stateTint = value;
            ChangeVersion++;
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            if (color == value)
                return;
            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the pointer can hit this graphic (and so reach the handlers on it and above it).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set
        {
            if (raycastTarget == value)
                return;
            raycastTarget = value;
            UILayout.MarkContentChanged();
        }
    }

    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform is null || !rectTransform.IsAlive || rectTransform.SceneObject != SceneObject)
                rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return rectTransform;
        }
    }

    /// <summary>The texture the vertices sample (none: plain colour).</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The canvas this graphic is drawn on (the top-most canvas above it).</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c)
                    found = c;
            return found;
        }
    }

    /// <summary>Asks for the vertices to be built again before the next drawing.</summary>
    public void SetVerticesDirty()
    {
        verticesDirty = true;
        ChangeVersion++;
    }

    /// <summary>Asks for the vertices and the layout (preferred sizes changed).</summary>
    public void SetAllDirty()
    {
        SetVerticesDirty();
        UILayout.MarkDirty();
    }

    /// <summary>The preferred size for layout groups and fitters; negative means none.</summary>
    public virtual float PreferredWidth => -1f;
    public virtual float PreferredHeight => -1f;

    protected abstract void OnPopulateMesh(VertexBuffer vb);

    /// <summary>Bumped each time the vertices are built again.</summary>
    internal int MeshVersion { get; private set; }

    /// <summary>What the canvas draws of this graphic, in window pixels.</summary>
    internal CanvasGeometry Geometry
    {
        get
        {
            if (geometry is null || !ReferenceEquals(geometry.Owner, this))
                geometry = new CanvasGeometry { Owner = this };
            return geometry;
        }
    }

    /// <summary>The vertices, built again when the graphic or its rectangle changed.</summary>
    public VertexBuffer GetVertices()
    {
        // A copy made from a template starts with the template's buffer: it takes one of its own.
        if (buffer is null || !ReferenceEquals(buffer.Owner, this))
        {
            buffer = new VertexBuffer { Owner = this };
            verticesDirty = true;
        }
        var r = RectTransform.Rect;
        if (verticesDirty || r != builtRect || NeedsRebuild())
        {
            verticesDirty = false;
            builtRect = r;
            MeshVersion++;
            buffer.Clear();
            OnPopulateMesh(buffer);
            var list = SceneObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is IVertexModifier m && list[i].Enabled && !list[i].destroyed)
                    m.ModifyMesh(buffer);
        }
        return buffer;
    }

    /// <summary>For graphics that follow something outside themselves (a mesh that changed).</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>Whether a local point is inside what this graphic answers the pointer for.</summary>
    public virtual bool HitTest(Vector2 local) => RectTransform.Rect.Contains(local);

    protected Color32 VertexColor => Color32.From(color);

    /// <summary>Every graphic has a rectangle (added with the default size when the object has none).</summary>
    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable() => UILayout.MarkDirty();
    protected override void OnDisable() => UILayout.MarkDirty();
}
