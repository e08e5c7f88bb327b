using Raylib_cs;

namespace Shadowstrike.Desktop.Rendering;

/// <summary>
/// Off-screen targets. raylib's LoadRenderTexture always adds a depth buffer, as big again as the colour
/// on a software renderer; the UI's layers and icons draw flat shapes and need none, so theirs are made
/// with colour only. Unloaded with raylib's UnloadRenderTexture like any other.
/// </summary>
static unsafe class RenderTargets
{
    public static RenderTexture2D Load(int width, int height, bool depth)
    {
        if (depth) return Raylib.LoadRenderTexture(width, height);
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return default;
        Rlgl.EnableFramebuffer(target.Id);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        target.Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(target.Id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = color != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        if (color != 0) Rlgl.UnloadTexture(color);
        Rlgl.UnloadFramebuffer(target.Id);
        return default;
    }

    /// <summary>Frees a target's framebuffer (and depth buffer, if any) but keeps its colour texture.</summary>
    public static Texture2D KeepTexture(RenderTexture2D target)
    {
        Rlgl.UnloadFramebuffer(target.Id);
        return target.Texture;
    }
}
