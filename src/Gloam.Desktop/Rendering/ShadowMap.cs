using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// The main directional light's depth, seen from the light: a framebuffer with a depth texture (sampled by the lit
/// programs) and a colour texture the depth pass never looks at, which keeps the framebuffer complete everywhere.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly uint _framebuffer, _color;

    public ShadowMap(int size)
    {
        Size = size;
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_framebuffer == 0) throw new InvalidOperationException("the shadow map's framebuffer could not be made");
        Rlgl.EnableFramebuffer(_framebuffer);
        unsafe { _color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1); }
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) { Dispose(); throw new InvalidOperationException("the shadow map's framebuffer is not complete on this GPU driver"); }
        // Outside the map counts as lit: the programs test the range themselves, the clamp keeps filtering in it.
        Rlgl.TextureParameters(DepthTexture, 0x2802 /* GL_TEXTURE_WRAP_S */, 0x812F /* GL_CLAMP_TO_EDGE */);
        Rlgl.TextureParameters(DepthTexture, 0x2803 /* GL_TEXTURE_WRAP_T */, 0x812F);
    }

    /// <summary>Texels across.</summary>
    public int Size { get; }
    /// <summary>The GL texture holding depth 0 (at the light) to 1 (at the far end).</summary>
    public uint DepthTexture { get; }

    /// <summary>Binds the map, clears its depth and sets the viewport to it; the caller binds the frame's target again after.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
    }

    public void Dispose()
    {
        if (DepthTexture != 0) Rlgl.UnloadTexture(DepthTexture);
        if (_color != 0) Rlgl.UnloadTexture(_color);
        Rlgl.UnloadFramebuffer(_framebuffer);
    }
}
