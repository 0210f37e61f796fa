using Gloam.Desktop.Rendering;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;
using Gloam.Game.Shared;

namespace Gloam.Desktop.Tests;

/// <summary>
/// The 2D lit pass in the window: normal maps shade by the direction to the light, masks keep a light off other
/// layers, subtracting lights eat light, cookies shade through their texture, and a scene that asks for none of it
/// draws exactly as before, with the same draw calls.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LitPassTests(WindowFixture window)
{
    private static Camera AddCamera(LightComposite composite = LightComposite.Multiply, Rgba? ambient = null)
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.Transform.Position = new Vec3(0f, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Rgba.Black;
        camera.LightComposite = composite;
        camera.AmbientLight = ambient ?? new Rgba(0f, 0f, 0f, 0f);
        return camera;
    }

    /// <summary>A flat texture of one colour, for albedo, normal maps and cookies.</summary>
    private static Texture2D Flat(Rgba8 c, int size = 4)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    /// <summary>A white wall of <paramref name="size"/> units, drawn with a sprite material (and <paramref name="normalMap"/>), on <paramref name="layer"/>.</summary>
    private static MeshRenderer Wall(string name, Vec3 position, float size, Texture2D? normalMap = null, int layer = 0, int order = -10)
    {
        var material = new Material(Shader.Find("Sprite")!) { MainTexture = Flat(new Rgba8(255, 255, 255, 255)), NormalMap = normalMap };
        var r = MeshShapes.Spawn(name, MeshShapes.Quad(size, size, Rgba.White), material, position);
        r.SceneObject.Layer = layer;
        r.SortingOrder = order;
        return r;
    }

    private static Light2D Lamp(Vec3 position, Rgba color, float radius = 6f)
        => Light2D.Create(position, color, radius, _lightDetail: LightDetailSetting.Rays_300);

    private static Rgba8 At(FrameCapture frame, Camera camera, Vec3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return frame.GetPixel((int)s.X, (int)s.Y);
    }

    private static int Luma(Rgba8 p) => (p.R * 2126 + p.G * 7152 + p.B * 722) / 10000;

    [WindowFact]
    public void A_scene_asking_for_none_of_it_draws_as_before_with_the_same_draw_calls()
    {
        window.NewScene(rt =>
        {
            GameSetup.Install(rt);
            AddCamera(LightComposite.Add);
            Wall("Wall", Vec3.Zero, 4f);
            Lamp(new Vec3(1f, 0f, 0f), new Rgba(1f, 0.8f, 0.5f, 0f));
        });
        window.Render(3);
        Assert.Equal(LitPasses.None, window.Host.Renderer.LastLitPasses);
        // The wall and the light: one draw each, as the renderer has always made them.
        Assert.Equal(2, window.Host.Renderer.DrawCalls);
    }

    [WindowFact]
    public void A_normal_map_shades_each_side_by_the_direction_to_the_light()
    {
        Camera camera = null!;
        // Every texel's normal leans to +x: what lies left of the light faces it, what lies right faces away.
        var leaning = Flat(new Rgba8(218, 128, 218, 255));
        window.NewScene(rt =>
        {
            GameSetup.Install(rt);
            camera = AddCamera();
            Wall("Wall", Vec3.Zero, 10f, leaning);
            Lamp(Vec3.Zero, new Rgba(1f, 1f, 1f, 0f)).Height = 0.5f;
        });
        var frame = window.Render(3);
        var passes = window.Host.Renderer.LastLitPasses;
        Assert.True(passes.HasFlag(LitPasses.Surfaces | LitPasses.Lights | LitPasses.Composite | LitPasses.Multiply), passes.ToString());
        int left = Luma(At(frame, camera, new Vec3(-1.5f, 0f, 0f))), right = Luma(At(frame, camera, new Vec3(1.5f, 0f, 0f)));
        Assert.True(left > right + 40, $"the side facing the light should be brighter: left {left}, right {right}");

        // The same wall without its normal map is lit evenly on both sides.
        window.NewScene(rt =>
        {
            GameSetup.Install(rt);
            camera = AddCamera();
            Wall("Wall", Vec3.Zero, 10f);
            Lamp(Vec3.Zero, new Rgba(1f, 1f, 1f, 0f));
            // A subtracting speck far off keeps the lit pass on, so both runs go through it.
            var speck = Lamp(new Vec3(4.5f, 4.5f, 0f), new Rgba(0.01f, 0.01f, 0.01f, 0f), 0.2f);
            speck.BlendMode = LightBlend.Subtract;
        });
        frame = window.Render(3);
        left = Luma(At(frame, camera, new Vec3(-1.5f, 0f, 0f)));
        right = Luma(At(frame, camera, new Vec3(1.5f, 0f, 0f)));
        Assert.InRange(left - right, -6, 6);
        Assert.True(left > 60, $"the plain wall should be lit: {left}");
    }

    [WindowFact]
    public void A_light_lights_only_the_layers_of_its_mask()
    {
        Camera camera = null!;
        window.NewScene(rt =>
        {
            GameSetup.Install(rt);
            camera = AddCamera();
            Wall("World", new Vec3(-1.5f, 0f, 0f), 2.5f, layer: 0);
            Wall("Crystal", new Vec3(1.5f, 0f, 0f), 2.5f, layer: 8);
            Lamp(Vec3.Zero, new Rgba(1f, 1f, 1f, 0f)).LightMask = LayerBits.FromLayers(8);
        });
        var frame = window.Render(3);
        int world = Luma(At(frame, camera, new Vec3(-1f, 0f, 0f))), crystal = Luma(At(frame, camera, new Vec3(1f, 0f, 0f)));
        Assert.True(crystal > 80, $"the masked-in layer is lit: {crystal}");
        Assert.True(world < 10, $"the layer outside the mask stays dark: {world}");
    }

    [WindowFact]
    public void A_subtracting_light_eats_the_light_of_others_and_a_cookie_shades_through_its_texture()
    {
        Camera camera = null!;
        var halfDark = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) halfDark.SetPixel(x, y, x < 4 ? new Rgba8(0, 0, 0, 255) : new Rgba8(255, 255, 255, 255));
        halfDark.Apply();
        window.NewScene(rt =>
        {
            GameSetup.Install(rt);
            camera = AddCamera();
            Wall("Wall", Vec3.Zero, 10f);
            Lamp(new Vec3(-2.5f, 0f, 0f), new Rgba(1f, 1f, 1f, 0f), 2f);
            Lamp(new Vec3(-2.5f, 0f, 0f), new Rgba(1f, 1f, 1f, 0f), 1f).BlendMode = LightBlend.Subtract;
            Lamp(new Vec3(2.5f, 0f, 0f), new Rgba(1f, 1f, 1f, 0f), 2f).LightCookie = halfDark;
        });
        var frame = window.Render(3);
        var passes = window.Host.Renderer.LastLitPasses;
        Assert.True(passes.HasFlag(LitPasses.Blend | LitPasses.Cookie), passes.ToString());
        Assert.True(Luma(At(frame, camera, new Vec3(-2.5f, 0f, 0f))) < 15, "the subtracted centre is dark");
        Assert.True(Luma(At(frame, camera, new Vec3(-2.5f, 1.4f, 0f))) > 25, "around it the first light still shows");
        int dark = Luma(At(frame, camera, new Vec3(1.9f, 0.3f, 0f))), lit = Luma(At(frame, camera, new Vec3(3.1f, 0.3f, 0f)));
        Assert.True(lit > dark + 40, $"the cookie's white half passes the light: dark side {dark}, lit side {lit}");
    }

    [WindowFact]
    public void The_lantern_cave_draws_every_lit_pass_without_an_error_and_shows_light_and_shadow()
    {
        var log = new Engine.Core.MemoryLogSink();
        window.NewScene(rt =>
        {
            rt.Log.AddSink(log);
            GameSetup.Install(rt);
            DesktopScenes.Install(rt);
            SceneCatalog.Resolve("lantern-cave")(rt);
        });
        var frame = window.Render(90);

        var all = LitPasses.View | LitPasses.Surfaces | LitPasses.Lights | LitPasses.Cookie | LitPasses.Blend | LitPasses.Hdr
            | LitPasses.Bloom | LitPasses.Multiply | LitPasses.Composite;
        Assert.Equal(all, window.Host.Renderer.LastLitPasses & all);
        Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors.Select(e => e.Text).Take(5)));
        // Lit rock and glowing crystals, and dark shadow: neither a blank frame nor one washed out.
        int bright = 0, dark = 0, pixels = 0;
        for (int y = 0; y < frame.Height; y += 4)
            for (int x = 0; x < frame.Width; x += 4, pixels++)
            {
                int luma = Luma(frame.GetPixel(x, y));
                if (luma > 90) bright++;
                else if (luma < 20) dark++;
            }
        Assert.InRange(bright / (float)pixels, 0.03f, 0.6f);
        Assert.InRange(dark / (float)pixels, 0.1f, 0.9f);
    }
}
