using System.Runtime.InteropServices;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// Two questions raylib does not put to the GL driver: waiting until the GPU has carried out every command given so
/// far (glFinish, for timing the drawing) and how many samples per pixel the window really got.
/// </summary>
internal static partial class GpuQuery
{
    private const int GlSamples = 0x80A9;

    private static bool s_unavailable;

    /// <summary>Blocks until the GPU is idle; does nothing where the GL library cannot be reached by name.</summary>
    public static void Finish()
    {
        if (s_unavailable) return;
        try { glFinish(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { s_unavailable = true; }
    }

    /// <summary>Samples per pixel of the bound framebuffer (0 or 1 without multisampling); null where GL cannot be asked.</summary>
    public static unsafe int? Samples()
    {
        if (s_unavailable) return null;
        try
        {
            int samples = 0;
            glGetIntegerv(GlSamples, &samples);
            return samples;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { s_unavailable = true; return null; }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGetIntegerv(int name, int* value);
}
