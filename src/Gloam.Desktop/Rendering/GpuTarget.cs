using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// An off-screen colour target without depth: 8 bits a channel, or half floats where values must pass 1 (lights
/// that add up past white). Made again only when its size or format changes.
/// </summary>
internal struct GpuTarget
{
    private const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    private const int Linear = 0x2601, ClampToEdge = 0x812F;

    public uint Framebuffer;
    public uint Texture;
    public int Width, Height;
    public bool Float;

    public readonly bool IsLoaded => Framebuffer != 0;

    /// <summary>Sizes the target to <paramref name="width"/> × <paramref name="height"/> in the format asked; false when the driver refuses it.</summary>
    public unsafe bool Ensure(int width, int height, bool floating)
    {
        if (IsLoaded && width == Width && height == Height && floating == Float) return true;
        Unload();
        var format = floating ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        uint texture = Rlgl.LoadTexture(null, width, height, format, 1);
        if (texture == 0) return false;
        Rlgl.TextureParameters(texture, TextureMagFilter, Linear);
        Rlgl.TextureParameters(texture, TextureMinFilter, Linear);
        Rlgl.TextureParameters(texture, TextureWrapS, ClampToEdge);
        Rlgl.TextureParameters(texture, TextureWrapT, ClampToEdge);
        uint framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(texture);
            return false;
        }
        Framebuffer = framebuffer;
        Texture = texture;
        Width = width;
        Height = height;
        Float = floating;
        return true;
    }

    /// <summary>Draws into the target from now on, over all of it.</summary>
    public readonly void Bind()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(Framebuffer);
        Rlgl.Viewport(0, 0, Width, Height);
    }

    public void Unload()
    {
        if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
        if (Texture != 0) Rlgl.UnloadTexture(Texture);
        this = default;
    }
}
