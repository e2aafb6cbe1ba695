namespace Swish.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of an interface: its RectTransform covers the window (screen-space canvases, drawn over the cameras
/// in <see cref="SortOrder"/>) or stands in the world (world-space canvases, seen through a camera).
/// A screen-space canvas places its object at the window's centre scaled by <see cref="ScaleFactor"/>, so world
/// positions under it are window pixels (origin bottom-left).
/// </summary>
public sealed class Canvas : Component
{
    RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    int sortOrder;

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            UILayout.MarkDirty();
            CanvasSystem.Find()?.CanvasOrderChanged();
        }
    }

    /// <summary>Higher orders draw later (on top) and receive the pointer first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            CanvasSystem.Find()?.CanvasOrderChanged();
        }
    }

    /// <summary>The camera a world-space canvas is seen through; none takes the main camera.</summary>
    public Camera? WorldCamera;

    /// <summary>Canvas units to window pixels (set by a <see cref="CanvasScaler"/>; 1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public bool IsScreenSpace => renderMode != RenderMode.WorldSpace;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    internal Camera? ViewCamera => WorldCamera is { IsAlive: true } c ? c : Camera.Main;

    readonly record struct View(Camera? Camera, int Version, Rect Pixels, float FieldOfView, bool Orthographic, float Size);

    View view;
    int viewStamp, viewPass = -1;

    /// <summary>
    /// Changes when the view this canvas is seen through changes (a world-space canvas's camera moved or zoomed),
    /// so that graphics place their vertices in the window again. Worked out once per drawing pass.
    /// </summary>
    internal int ViewStamp(int pass)
    {
        if (IsScreenSpace)
            return -1;
        if (pass == viewPass)
            return viewStamp;
        viewPass = pass;
        var cam = ViewCamera;
        var now = cam is null ? default : new View(cam, cam.Transform.Version, cam.PixelRect, cam.FieldOfView, cam.Orthographic, cam.OrthographicSize);
        if (now != view || viewStamp == 0)
        {
            view = now;
            viewStamp = viewStamp == int.MaxValue ? 1 : viewStamp + 1;
        }
        return viewStamp;
    }

    /// <summary>A world point of this canvas in window pixels.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        if (IsScreenSpace)
            return new Vector2(world.X, world.Y);
        var cam = ViewCamera;
        if (cam is null)
            return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The local point of <paramref name="transform"/> (on its XY plane) under the window point; false when a
    /// world-space canvas's plane is not in front of its camera.
    /// </summary>
    public bool ScreenToLocal(Transform transform, Vector2 screen, out Vector2 local)
    {
        if (IsScreenSpace)
        {
            var p = Vector3.Transform(new Vector3(screen, 0f), transform.WorldToLocalMatrix);
            local = new Vector2(p.X, p.Y);
            return true;
        }
        local = default;
        var cam = ViewCamera;
        if (cam is null)
            return false;
        var ray = cam.ScreenPointToRay(screen);
        var normal = transform.Forward;
        var origin = transform.Position;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f)
            return false;
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (t < 0f)
            return false;
        var hit = Vector3.Transform(ray.Origin + ray.Direction * t, transform.WorldToLocalMatrix);
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>Fits a screen-space canvas to the window.</summary>
    internal void FitToScreen(int width, int height)
    {
        if (!IsScreenSpace)
            return;
        var rt = RectTransform;
        rt.IsCanvasRoot = true;
        float k = ScaleFactor <= 0f ? 1f : ScaleFactor;
        var t = Transform;
        var pos = new Vector3(width / 2f, height / 2f, 0f);
        if (t.LocalPosition != pos)
            t.LocalPosition = pos;
        var scale = new Vector3(k, k, k);
        if (t.LocalScale != scale)
            t.LocalScale = scale;
        if (t.LocalRotation != Quaternion.Identity)
            t.LocalRotation = Quaternion.Identity;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        var size = new Vector2(width / k, height / k);
        if (rt.SizeDelta != size)
            rt.SizeDelta = size;
    }

    protected override void OnEnable()
    {
        RectTransform.IsCanvasRoot = true;
        CanvasSystem.Get().Register(this);
        UILayout.MarkDirty();
    }

    protected override void OnDisable()
    {
        CanvasSystem.Find()?.Unregister(this);
        UILayout.MarkDirty();
    }
}

/// <summary>How a screen-space canvas scales to the window.</summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode UIScaleMode = ScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the interface is designed for (portrait).</summary>
    public Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>0 matches the window's width to the reference width, 1 its height; between blends the two.</summary>
    public float MatchWidthOrHeight;

    /// <summary>The scale with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    /// <summary>The canvas scale for a window of the given size.</summary>
    public float ComputeScale(int width, int height)
    {
        if (UIScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        float lw = MathF.Log2(Math.Max(1, width) / ReferenceResolution.X);
        float lh = MathF.Log2(Math.Max(1, height) / ReferenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }
}

/// <summary>Fades a subtree and switches its pointer input off (panels use it while they appear).</summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (alpha == value)
                return;
            alpha = value;
            UILayout.MarkContentChanged();
        }
    }

    bool interactable = true;

    /// <summary>Bumped whenever a group's interactable flag changes, so controls below can show their state again.</summary>
    internal static int InteractableVersion;

    /// <summary>Controls below take input only when every group above them is interactable.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
                return;
            interactable = value;
            InteractableVersion++;
        }
    }

    bool blocksRaycasts = true, ignoreParentGroups;

    /// <summary>When false the subtree's graphics let the pointer through.</summary>
    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set
        {
            if (blocksRaycasts == value)
                return;
            blocksRaycasts = value;
            UILayout.MarkContentChanged();
        }
    }

    /// <summary>When true the groups above this one do not change its alpha, interactable or raycast flags.</summary>
    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set
        {
            if (ignoreParentGroups == value)
                return;
            ignoreParentGroups = value;
            UILayout.MarkContentChanged();
        }
    }

    protected override void OnEnable() => UILayout.MarkContentChanged();
    protected override void OnDisable() => UILayout.MarkContentChanged();

    /// <summary>Whether every enabled group on or above <paramref name="t"/> allows interaction.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var g = x.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled)
            {
                if (!g.Interactable)
                    return false;
                if (g.IgnoreParentGroups)
                    return true;
            }
        }
        return true;
    }
}

/// <summary>Clips the drawing and the pointer of its subtree to its rectangle (the viewport of a scroll view).</summary>
public sealed class RectMask : Component
{
    protected override void OnEnable() => UILayout.MarkDirty();
    protected override void OnDisable() => UILayout.MarkDirty();
}
