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

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static unsafe partial void TexParameteriv(uint target, uint name, int* values);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetTexParameteriv")]
    private static unsafe partial void GetTexParameteriv(uint target, uint name, int* values);

    const uint GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_SWIZZLE_RGBA = 0x8E46;
    const int GL_ONE = 1, GL_RED = 0x1903;

    static bool finishMissing, swizzleMissing;

    /// <summary>False once the driver has been found unable to swizzle (see <see cref="SwizzleRedToAlpha"/>).</summary>
    public static bool mayBeAbleToSwizzle => !swizzleMissing && OperatingSystem.IsLinux();

    /// <summary>
    /// Makes a one-channel texture read as white with its channel as alpha, the layout text is drawn from,
    /// at half the memory of a two-channel one. False where the driver cannot (the texture then reads opaque
    /// and must not be used for text).
    /// </summary>
    public static unsafe bool SwizzleRedToAlpha(uint texture)
    {
        if (swizzleMissing || !OperatingSystem.IsLinux() || texture == 0) return false;
        try
        {
            Raylib_cs.Rlgl.EnableTexture(texture);
            int* want = stackalloc int[4] { GL_ONE, GL_ONE, GL_ONE, GL_RED };
            TexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, want);
            int* got = stackalloc int[4];
            GetTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, got);
            Raylib_cs.Rlgl.DisableTexture();
            bool ok = got[0] == GL_ONE && got[1] == GL_ONE && got[2] == GL_ONE && got[3] == GL_RED;
            if (!ok) swizzleMissing = true;
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            swizzleMissing = true;
            return false;
        }
    }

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
