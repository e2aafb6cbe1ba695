using System.Runtime.InteropServices;

namespace Swish.Engine.Backend.Raylib;

/// <summary>The one GL call raylib does not offer: clearing only the depth buffer (overlay cameras).</summary>
internal static partial class NativeGl
{
    const uint DepthBufferBit = 0x00000100;
    static bool unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    public static void ClearDepth()
    {
        if (unavailable)
            return;
        try
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            GlClear(DepthBufferBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Warning($"cannot clear depth alone on this platform ({e.Message}); overlay cameras draw without it");
        }
    }
}
