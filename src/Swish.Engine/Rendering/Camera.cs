namespace Swish.Engine;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// Looks along its transform's forward. Screen points are window pixels with the origin bottom-left;
/// viewport points are fractions of the camera's rectangle.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    float depth;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public bool Orthographic;

    /// <summary>Half the height of the view in world units, for orthographic cameras.</summary>
    public float OrthographicSize = 5f;

    public float NearClip = 0.1f, FarClip = 500f;
    public CameraClear ClearFlags = CameraClear.SolidColor;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask = -1;

    /// <summary>The part of the window drawn into, as fractions (x, y from the bottom-left, width, height).</summary>
    public Rect ViewportRect = new(0, 0, 1, 1);

    /// <summary>When set, the camera draws into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture;

    public float Depth
    {
        get => depth;
        set
        {
            depth = value;
            if (IsActiveAndEnabled)
                RenderWorld.Get().DepthChanged();
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var host = Host.Current;
            if (host is null)
                return null;
            // By index: a foreach over the read-only list would box its enumerator at every call.
            var cameras = host.GetSystem<RenderWorld>().Cameras;
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].CompareTag(MainCameraTag))
                    return cameras[i];
            return null;
        }
    }

    protected override void OnEnable() => RenderWorld.Get().Add(this);
    protected override void OnDisable() => RenderWorld.Get().Remove(this);

    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The camera's rectangle in pixels of its target.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Screen.Width;
            float h = TargetTexture?.Height ?? Screen.Height;
            return new Rect(ViewportRect.X * w, ViewportRect.Y * h, ViewportRect.Width * w, ViewportRect.Height * h);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>Half extents of the view at distance 1 (perspective) or in world units (orthographic).</summary>
    (float x, float y) HalfExtents()
    {
        float hy = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * Numbers.Deg2Rad / 2f);
        return (hy * Aspect, hy);
    }

    /// <summary>Viewport point (x, y in [0, 1] across the view, z the distance along forward).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var (hx, hy) = HalfExtents();
        float z = local.Z;
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / hx;
            ny = local.Y / hy;
        }
        else
        {
            float d = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
            nx = local.X / (d * hx);
            ny = local.Y / (d * hy);
        }
        return new Vector3((nx + 1f) / 2f, (ny + 1f) / 2f, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (hx, hy) = HalfExtents();
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        Vector3 local = Orthographic
            ? new Vector3(nx * hx, ny * hy, viewport.Z)
            : new Vector3(nx * hx * viewport.Z, ny * hy * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        if (Orthographic)
        {
            var origin = ViewportToWorldPoint(new Vector3(viewport, NearClip));
            return new Ray(origin, Transform.Forward);
        }
        var far = ViewportToWorldPoint(new Vector3(viewport, 1f));
        return new Ray(Transform.Position, far - Transform.Position);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }
}

/// <summary>A texture a camera draws into, shown by the interface (3D models inside a panel).</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "render texture")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
}
