/*
 * Keeps the lists of what can be drawn; renderers and lights enter and leave them through Add and
 * Remove from their OnEnable and OnDisable. Cameras are sorted by depth only when read after a
 * change, while renderers carry their own list index for quick removal.
 */
namespace Swish.Engine;

/// <summary>The cameras, lights and renderers that are enabled now; the drawing backend walks these lists.</summary>
public sealed class RenderWorld : HostSystem
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Light> lights = new();
    bool camerasSorted = true;

    public static RenderWorld Get() => Host.Require().GetSystem<RenderWorld>();

    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!camerasSorted)
            {
                // Lower depth comes first; the sort is not stable, so equal depths have no fixed
                // order.
                cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
                camerasSorted = true;
            }
            return cameras;
        }
    }

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Colour of the light that reaches every surface from all sides.</summary>
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c))
            cameras.Add(c);
        camerasSorted = false;
    }

    internal void Remove(Camera c) => cameras.Remove(c);
    internal void DepthChanged() => camerasSorted = false;

    internal void Add(Renderer r)
    {
        // A slot of -1 means not listed, which makes a repeated Add or Remove harmless.
        if (r.slot >= 0)
            return;
        r.slot = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int slot = r.slot;
        if (slot < 0)
            return;
        // The last renderer fills the gap, so nothing shifts but list order changes: removing slot
        // 1 of five moves slot 4 to 1.
        int last = renderers.Count - 1;
        if (slot != last)
        {
            renderers[slot] = renderers[last];
            renderers[slot].slot = slot;
        }
        renderers.RemoveAt(last);
        r.slot = -1;
    }

    internal void Add(Light l)
    {
        if (!lights.Contains(l))
            lights.Add(l);
    }

    internal void Remove(Light l) => lights.Remove(l);
}
