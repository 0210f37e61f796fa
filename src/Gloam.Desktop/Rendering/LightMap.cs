using System.Numerics;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// The off-screen target that soft shadows go through: a camera with a light blur draws its additive (light) meshes
/// here instead of on screen, the map is blurred with a separable Gaussian (across, then down) and added over the
/// frame. The map may be smaller than the screen; the blur hides the upscaling.
/// </summary>
internal sealed unsafe class LightMap : IDisposable
{
    private const int RlQuads = 7;
    /// <summary>Most texel taps on each side of the centre per pass; wider blurs space the taps further apart.</summary>
    private const int MaxTaps = 24;

    private readonly RlShader _blur;
    private readonly int _stepLocation, _sigmaLocation, _tapsLocation;
    private GpuTarget _map, _temp;

    public LightMap(ShaderPrograms programs)
    {
        _blur = programs.Get("mesh.vert", "light-blur.frag");
        _stepLocation = Raylib.GetShaderLocation(_blur, "blurStep");
        _sigmaLocation = Raylib.GetShaderLocation(_blur, "blurSigma");
        _tapsLocation = Raylib.GetShaderLocation(_blur, "blurTaps");
    }

    public int Width => _map.Width;
    public int Height => _map.Height;
    /// <summary>The map's texture, for passes that read it.</summary>
    public uint Texture => _map.Texture;
    /// <summary>The map's target, for passes that draw into it.</summary>
    public GpuTarget Target => _map;

    /// <summary>The blur's radius in map texels for <paramref name="camera"/>: its light blur in world units seen at the z = 0 plane.</summary>
    public static float BlurTexels(Camera camera, int mapHeight)
    {
        float halfHeight = camera.Orthographic
            ? camera.OrthographicSize
            : MathF.Max(0.01f, MathF.Abs(camera.Transform.Position.Z)) * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        return camera.LightBlur * mapHeight / (2f * halfHeight);
    }

    /// <summary>
    /// Binds the map (sized to the screen times <paramref name="resolution"/>, in half floats when
    /// <paramref name="floating"/>) and clears it to <paramref name="clear"/> (black by default); the caller draws the lights.
    /// </summary>
    public void Begin(int screenWidth, int screenHeight, float resolution, bool floating = false, Rgba clear = default)
    {
        int w = Math.Max(1, (int)MathF.Round(screenWidth * resolution)), h = Math.Max(1, (int)MathF.Round(screenHeight * resolution));
        // A driver without half-float targets keeps 8 bits: lights then clip at white as they always did.
        if (!_map.Ensure(w, h, floating)) _map.Ensure(w, h, false);
        if (!_temp.Ensure(w, h, _map.Float)) _temp.Ensure(w, h, false);
        _map.Bind();
        Clear(clear);
        Rlgl.DisableDepthTest();
    }

    /// <summary>Clears the bound target to <paramref name="c"/> (8 bits a channel, which an ambient colour needs no more than).</summary>
    public static void Clear(Rgba c)
    {
        Rlgl.DrawRenderBatchActive();
        var b = c.ToRgba8();
        Rlgl.ClearColor(b.R, b.G, b.B, b.A);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Blurs the map by <paramref name="radiusTexels"/>: across into the spare target, then down back into the map.</summary>
    public void Blur(float radiusTexels) => Blur(ref _map, ref _temp, radiusTexels);

    /// <summary>Blurs <paramref name="target"/> by <paramref name="radiusTexels"/> through <paramref name="spare"/>, a target of its size.</summary>
    public void Blur(ref GpuTarget target, ref GpuTarget spare, float radiusTexels)
    {
        Rlgl.DrawRenderBatchActive();
        if (radiusTexels < 0.5f) return;
        // Three standard deviations cover the radius and a half; past MaxTaps the taps spread out (bilinear fetches fill between).
        float sigma = radiusTexels * 0.5f, extent = sigma * 3f;
        float spacing = extent > MaxTaps ? extent / MaxTaps : 1f;
        int taps = Math.Max(1, (int)MathF.Ceiling(extent / spacing));
        float sigmaTaps = sigma / spacing;
        Raylib.SetShaderValue(_blur, _sigmaLocation, &sigmaTaps, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_blur, _tapsLocation, &taps, ShaderUniformDataType.Int);
        // Each pass replaces its target's texels; blending stays as the renderer set it for afterwards.
        Rlgl.DisableColorBlend();
        Pass(target, spare, new Vector2(spacing / target.Width, 0f));
        Pass(spare, target, new Vector2(0f, spacing / target.Height));
        Rlgl.EnableColorBlend();
    }

    private void Pass(in GpuTarget from, in GpuTarget to, Vector2 step)
    {
        to.Bind();
        Raylib.SetShaderValue(_blur, _stepLocation, &step, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_blur);
        FullQuad(from.Texture);
        Raylib.EndShaderMode();
    }

    /// <summary>Draws the map over the whole bound target; the caller binds the target and sets additive blending.</summary>
    public void Composite() => FullQuad(_map.Texture);

    /// <summary>A quad over the whole target in the 0…1 space of <see cref="Matrices.UnitOrtho"/>, texture rows bottom-up as GL keeps them.</summary>
    public static void FullQuad(uint textureId)
    {
        Rlgl.SetMatrixProjection(Matrices.UnitOrtho);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.Begin(RlQuads);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(1f, 0f);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(1f, 1f);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(0f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private void Release()
    {
        _map.Unload();
        _temp.Unload();
    }

    public void Dispose()
    {
        // The blur program belongs to the program cache.
        Release();
    }
}
