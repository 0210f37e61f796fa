using System.Runtime.InteropServices;

namespace Gloam.Desktop.Rendering;

/// <summary>Waits until the GPU has carried out every command given so far (glFinish), for timing the drawing.</summary>
internal static partial class GpuWait
{
    private static bool s_unavailable;

    /// <summary>Blocks until the GPU is idle; does nothing where the GL library cannot be reached by name.</summary>
    public static void Finish()
    {
        if (s_unavailable) return;
        try { glFinish(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { s_unavailable = true; }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();
}
