using System.Runtime.InteropServices;

namespace Shadowstrike.Desktop.Rendering;

/// <summary>What the OpenGL driver says about itself (needs the window's context to be current).</summary>
static partial class GlInfo
{
    const uint GL_RENDERER = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    static bool finishMissing;

    /// <summary>Waits until the GPU has done every queued command (for timing passes only).</summary>
    public static void Finish()
    {
        if (finishMissing || !OperatingSystem.IsLinux()) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { finishMissing = true; }
    }

    /// <summary>The renderer's name, or "unknown" where the GL library cannot be asked.</summary>
    public static string Renderer()
    {
        if (!OperatingSystem.IsLinux()) return "unknown";
        try
        {
            IntPtr p = GetString(GL_RENDERER);
            return p == IntPtr.Zero ? "unknown" : Marshal.PtrToStringAnsi(p) ?? "unknown";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown";
        }
    }

    /// <summary>Mesa's CPU rasterisers.</summary>
    public static bool IsSoftware(string renderer)
        => renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);
}
