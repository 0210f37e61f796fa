/*
 * Builds small 3D scenes with known lights and colours, renders them in the shared test window and
 * checks pixels of the last frame against values worked out from the set-up. Helpers create the
 * camera, meshes and sun; each test then turns world points into pixels with the camera, or pixels
 * into rays, so projection and drawing must agree. Pixel rows count up from the bottom of the
 * picture. The collection shares one window, so a test that resizes it has to restore the size.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.World;

namespace Gloam.Desktop.Tests;

/// <summary>Perspective cameras draw the lit world: lights, shadows, fog, sky, face culling, and rays that meet what is drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldRenderingTests(WindowFixture window)
{
    /// <summary>
    /// Other tests build on these settings: the sky test's angles assume the 60° view, and the
    /// culling and cutout tests expect black where nothing is drawn.
    /// </summary>
    private static Camera AddCamera(Vec3 position, Vec3 euler)
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60f;
        camera.BackgroundColor = Rgba.Black;
        return camera;
    }

    /// <summary>
    /// Each call makes its own material, so setting a property such as smoothness on one object
    /// leaves the others alone. A null scale means one unit on each axis.
    /// </summary>
    private static MeshRenderer Spawn(string name, Mesh mesh, string shader, Rgba color, Vec3 position, Vec3? scale = null)
    {
        var r = MeshShapes.Spawn(name, mesh, new Material(Shader.Find(shader)!) { Color = color }, position);
        r.Transform.LocalScale = scale ?? Vec3.One;
        return r;
    }

    /// <summary>
    /// The light keeps its default type and casts no shadow unless asked. With zero angles it
    /// shines along +z, the way an unturned camera looks; 90° about x points it straight down.
    /// </summary>
    private static Light AddSun(Vec3 euler, LightShadows shadows = LightShadows.None)
    {
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.Transform.EulerAngles = euler;
        light.Shadows = shadows;
        return light;
    }

    /// <summary>
    /// Each colour channel must be within the tolerance by itself, in 0 to 255 steps, and alpha is
    /// not compared. An expected 0.6 becomes 153, so a tolerance of 3 accepts 150 to 156.
    /// </summary>
    private static void AssertNear(Rgba expected, Rgba8 actual, int tolerance, string where)
    {
        var e = expected.ToRgba8();
        bool close = Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance;
        Assert.True(close, $"{where}: expected about {e}, found {actual}");
    }

    /// <summary>
    /// The red limit sits well below 255 so that darker faces of the box still count, while the
    /// black background does not.
    /// </summary>
    private static bool IsRed(Rgba8 p) => p.R > 90 && p.G < 50 && p.B < 50;

    /// <summary>
    /// The sizes have different proportions, 4:3 and 8:3, so a ray worked out with the wrong aspect
    /// ratio drifts off the drawn box.
    /// </summary>
    [WindowTheory]
    [InlineData(320, 240)]
    [InlineData(400, 150)]
    public void A_ray_through_any_pixel_of_a_drawn_box_hits_its_collider_and_one_beside_it_misses(int width, int height)
    {
        // The build callback fills this in, and NewScene runs it before returning, so the camera
        // is set by the time it is used.
        Camera camera = null!;
        var runtime = window.NewScene(rt =>
        {
            // Full ambient light: every face of the box reads red, whichever way it faces the sun.
            rt.WorldEnvironment.Ambient = Rgba.White;
            camera = AddCamera(new Vec3(0f, 3f, -7f), new Vec3(22f, 0f, 0f));
            AddSun(new Vec3(40f, 30f, 0f));
            var box = Spawn("Box", Primitives.Cube(), "Lit", new Rgba(1f, 0f, 0f, 1f), new Vec3(1.2f, 0.4f, 1f), new Vec3(1.5f, 0.8f, 1f));
            box.Transform.EulerAngles = new Vec3(0f, 30f, 0f);
            // The collider's size is one unit before the transform; it matches the drawn box only
            // if the object's scale of 1.5 × 0.8 × 1 and its 30° turn apply to it as they do to
            // the mesh.
            box.SceneObject.AddComponent<BoxCollider3D>().Size = Vec3.One;
        });
        try
        {
            runtime.Screen.SetResolution(width, height, false);
            var frame = window.Render(frames: 3);
            Assert.Equal((width, height), (frame.Width, frame.Height));
            // Rays are made from screen pixels and colours read from frame pixels, so both sizes
            // must agree for (x, y) to mean the same spot.
            Assert.Equal((width, height), (runtime.Screen.Width, runtime.Screen.Height));

            int hits = 0, misses = 0;
            // Staying two pixels inside the frame keeps the neighbour reads at x ± 2 and y ± 2
            // within it.
            for (int y = 2; y < frame.Height - 2; y++)
            for (int x = 2; x < frame.Width - 2; x++)
            {
                // Pixels two away from the box's edge in every direction: inside it, or clearly beside it.
                bool red = IsRed(frame.GetPixel(x, y));
                if (red != IsRed(frame.GetPixel(x - 2, y)) || red != IsRed(frame.GetPixel(x + 2, y))
                    || red != IsRed(frame.GetPixel(x, y - 2)) || red != IsRed(frame.GetPixel(x, y + 2))) continue;
                // Box pixels are all tested, background ones only on every seventh diagonal: (3,
                // 4) is cast, (3, 5) is skipped.
                if (!red && (x + y) % 7 != 0) continue;
                // The half pixel aims the ray through the pixel's centre instead of its corner.
                var ray = camera.ScreenPointToRay(new Vec3(x + 0.5f, y + 0.5f, 0f));
                bool hit = runtime.Physics3D.Raycast(ray.Origin, ray.Direction, out _);
                Assert.True(hit == red, $"pixel ({x}, {y}) of {width}×{height} is {(red ? "the box" : "background")} but its ray {(hit ? "hits" : "misses")} the box");
                if (red) hits++; else misses++;
            }
            // Without these minimum counts the loop would also pass on a frame where no box was
            // drawn.
            Assert.True(hits > 50, $"only {hits} pixels of the box were drawn");
            Assert.True(misses > 50);
        }
        finally
        {
            runtime.Screen.SetResolution(WindowFixture.Width, WindowFixture.Height, false);
            window.Render(frames: 2);
        }
    }

    /// <summary>
    /// Each expected colour is ambient plus light colour times the cosine between the normal and
    /// the direction to the light, with negative cosines counted as 0. Third row: red is 0.1 + 0.5
    /// × 0.5 = 0.35, and light 1 lies at a right angle and adds nothing. Fourth row: light 0 is
    /// behind, and green is 0.1 + 0.4 × 0.8 = 0.42. The directions must have length one for this to
    /// hold.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Rgba> TwoLightCases => new()
    {
        // toward light 0, toward light 1, expected colour of a white surface facing the camera (normal −z);
        // light 0 is red 0.5, light 1 green 0.4, ambient 0.1 grey
        { new Vec3(0f, 0f, -1f), new Vec3(0f, 0f, -1f), new Rgba(0.6f, 0.5f, 0.1f) },
        { new Vec3(0f, 0f, -1f), new Vec3(0f, 0f, 1f), new Rgba(0.6f, 0.1f, 0.1f) },
        { new Vec3(0f, 0.8660254f, -0.5f), new Vec3(1f, 0f, 0f), new Rgba(0.35f, 0.1f, 0.1f) },
        { new Vec3(0f, 0f, 1f), new Vec3(0f, -0.6f, -0.8f), new Rgba(0.1f, 0.42f, 0.1f) },
    };

    [WindowTheory]
    [MemberData(nameof(TwoLightCases))]
    public void Two_directional_lights_shade_a_surface_by_their_directions_and_colours_plus_ambient(Vec3 toLight0, Vec3 toLight1, Rgba expected)
    {
        window.NewScene(_ =>
        {
            AddCamera(new Vec3(0f, 0f, -3f), Vec3.Zero);
            var r = Spawn("Wall", Primitives.Quad(), "TwoDirectionalLights", Rgba.White, Vec3.Zero, new Vec3(4f, 4f, 1f));
            var m = r.Material!;
            // This shader is given its lights through material properties, so the scene has no
            // light objects. The vectors point from the surface toward the light.
            m.SetVector("_LightDirection0", toLight0);
            m.SetVector("_LightDirection1", toLight1);
            m.SetColor("_MyLightColor0", new Rgba(0.5f, 0f, 0f, 1f));
            m.SetColor("_MyLightColor1", new Rgba(0f, 0.4f, 0f, 1f));
            m.SetColor("_AmbientColor", new Rgba(0.1f, 0.1f, 0.1f, 1f));
        });
        var frame = window.Render();
        AssertNear(expected, frame.GetPixel(WindowFixture.Width / 2, WindowFixture.Height / 2), 3, "wall centre");
    }

    [WindowFact]
    public void Fog_hides_what_lies_beyond_its_end_in_its_colour_for_both_lit_programs()
    {
        var fog = new Rgba(0.2f, 0.6f, 0.4f, 1f);
        window.NewScene(rt =>
        {
            rt.WorldEnvironment.Fog = FogMode.Linear;
            rt.WorldEnvironment.FogStart = 4f;
            rt.WorldEnvironment.FogEnd = 8f;
            rt.WorldEnvironment.FogColor = fog;
            // From z = -10 the far quads are 10 units deep, past the fog's end at 8, and the near
            // quad is 2.5 units deep, before its start at 4.
            AddCamera(new Vec3(0f, 0f, -10f), Vec3.Zero);
            AddSun(Vec3.Zero);
            // Near, inside the fog's start: its own colour. Far, past the end: the fog's.
            Spawn("Near", Primitives.Quad(), "Lit", Rgba.Black, new Vec3(0f, -0.9f, -7.5f), new Vec3(0.5f, 0.5f, 1f)).Material!.SetFloat("_Smoothness", 0f);
            Spawn("Far lit", Primitives.Quad(), "Lit", Rgba.White, new Vec3(3f, 0f, 0f), new Vec3(4f, 4f, 1f));
            Spawn("Far two-light", Primitives.Quad(), "TwoDirectionalLights", Rgba.White, new Vec3(-3f, 0f, 0f), new Vec3(4f, 4f, 1f));
        });
        var frame = window.Render();
        var camera = Camera.Main!;
        // Truncating fits pixels whose centres lie at half steps: pixel n covers n up to n + 1.
        // The point has to be in view, as nothing here clamps it.
        Rgba8 At(Vec3 p) { var s = camera.WorldToScreenPoint(p); return frame.GetPixel((int)s.X, (int)s.Y); }
        AssertNear(fog, At(new Vec3(3.5f, 0f, 0f)), 3, "far lit quad");
        AssertNear(fog, At(new Vec3(-3.5f, 1f, 0f)), 3, "far two-light quad");
        AssertNear(Rgba.Black, At(new Vec3(0f, -0.9f, -7.5f)), 3, "near quad");
    }

    [WindowFact]
    public void The_main_light_shadows_the_ground_under_a_box_with_a_soft_edge()
    {
        Camera camera = null!;
        window.NewScene(rt =>
        {
            rt.WorldEnvironment.Ambient = new Rgba(0.2f, 0.2f, 0.2f, 1f);
            rt.WorldEnvironment.ShadowStrength = 1f;
            camera = AddCamera(new Vec3(0f, 8f, -8f), new Vec3(45f, 0f, 0f));
            AddSun(new Vec3(90f, 0f, 0f), LightShadows.Soft);
            Spawn("Ground", Primitives.Plane(), "Lit", Rgba.White, Vec3.Zero);
            // The box spans -1 to 1 in x and z and floats from y = 1 to 2. With the sun straight
            // overhead its shadow on the ground covers the same square, so the edge tested below
            // lies at x = 1.
            Spawn("Box", Primitives.Cube(), "Lit", Rgba.White, new Vec3(0f, 1.5f, 0f), new Vec3(2f, 1f, 2f));
        });
        var frame = window.Render();
        // Sample points use z = -0.7 so that the box does not hide them: the camera's line to (0,
        // 0, -0.7) passes y = 1 at z ≈ -1.6, in front of the box's near side at -1.
        int Grey(Vec3 world) { var s = camera.WorldToScreenPoint(world); return frame.GetPixel((int)s.X, (int)s.Y).G; }
        // Straight down from the box the sun is blocked; a little way beside, it shines.
        int under = Grey(new Vec3(0f, 0f, -0.7f)), beside = Grey(new Vec3(2.5f, 0f, -0.7f));
        Assert.True(beside > 200, $"lit ground reads {beside}");
        // At full shadow strength only the ambient 0.2 is left, about 51 of 255.
        Assert.True(under < 90, $"shadowed ground reads {under}");
        // Across the shadow's edge the light rises over a few steps rather than at once.
        int steps = 0, previous = Grey(new Vec3(0.85f, 0f, -0.7f));
        // The samples run from x = 0.85 to 1.15, across the edge at 1. That is roughly six pixels
        // wide, so several samples share a pixel; only changes of value are counted, and repeats
        // add nothing.
        for (int i = 1; i <= 20; i++)
        {
            int g = Grey(new Vec3(0.85f + i * 0.015f, 0f, -0.7f));
            if (g != previous) steps++;
            previous = g;
        }
        Assert.True(steps >= 3, $"the shadow's edge changes in {steps} steps: a hard edge");
    }

    [WindowFact]
    public void A_lit_surface_culls_its_back_faces_unless_its_material_says_off()
    {
        window.NewScene(_ =>
        {
            AddCamera(new Vec3(0f, 0f, -5f), Vec3.Zero);
            // Camera and sun both look along +z, so an unturned quad, whose front faces -z, is
            // both visible and fully lit.
            AddSun(Vec3.Zero);
            // Both quads are turned away: the camera sees their backs.
            var culled = Spawn("Culled", Primitives.Quad(), "Lit", Rgba.White, new Vec3(-1.2f, 0f, 0f));
            culled.Transform.EulerAngles = new Vec3(0f, 180f, 0f);
            var twoSided = Spawn("Two-sided", Primitives.Quad(), "Lit", Rgba.White, new Vec3(1.2f, 0f, 0f));
            twoSided.Transform.EulerAngles = new Vec3(0f, 180f, 0f);
            twoSided.Material!.SetFloat("_Cull", 2f);
            var front = Spawn("Facing", Primitives.Quad(), "Lit", Rgba.White, new Vec3(0f, 1.5f, 0f), new Vec3(0.8f, 0.8f, 1f));
        });
        var frame = window.Render();
        var camera = Camera.Main!;
        Rgba8 At(Vec3 p) { var s = camera.WorldToScreenPoint(p); return frame.GetPixel((int)s.X, (int)s.Y); }
        AssertNear(Rgba.Black, At(new Vec3(-1.2f, 0f, 0f)), 2, "back of a culled quad");
        // The low limit only shows that the back is drawn at all, not how brightly it is lit.
        Assert.True(At(new Vec3(1.2f, 0f, 0f)).R > 40, "the two-sided quad's back is not drawn");
        Assert.True(At(new Vec3(0f, 1.5f, 0f)).R > 200, "the quad facing the camera and the sun is not lit");
    }

    [WindowFact]
    public void A_sky_background_shades_from_the_horizon_up_by_view_direction()
    {
        window.NewScene(rt =>
        {
            rt.WorldEnvironment.Background = BackgroundMode.Sky;
            rt.WorldEnvironment.SkyTop = new Rgba(0f, 0f, 1f, 1f);
            rt.WorldEnvironment.SkyHorizon = new Rgba(1f, 1f, 1f, 1f);
            rt.WorldEnvironment.SkyBottom = new Rgba(0f, 0.5f, 0f, 1f);
            AddCamera(Vec3.Zero, Vec3.Zero);
        });
        var frame = window.Render();
        // The expected colours come from a second environment, so its three sky colours must stay
        // equal to those set in the scene.
        var env = new WorldEnvironment { SkyTop = new Rgba(0f, 0f, 1f, 1f), SkyHorizon = Rgba.White, SkyBottom = new Rgba(0f, 0.5f, 0f, 1f) };
        // Half of the 60° view is 30°; its tangent is the height of the view's top edge at
        // distance one.
        float tan = MathF.Tan(MathF.PI / 6f);
        // Each row shows the sky in the direction of its pixels' centres through the camera's 60° view.
        foreach (int y in new[] { 0, WindowFixture.Height / 4, WindowFixture.Height / 2, WindowFixture.Height - 1 })
        {
            // Maps a row's centre to -1 at the bottom and 1 at the top: row 0 gives about -0.996
            // and looks down, row 120 gives about 0.004, almost level, and row 239 gives about
            // 0.996.
            float ndc = (y + 0.5f) / WindowFixture.Height * 2f - 1f;
            AssertNear(env.SkyColor(new Vec3(0f, ndc * tan, 1f)), frame.GetPixel(WindowFixture.Width / 2, y), 4, $"row {y}");
        }
        Assert.True(frame.GetPixel(5, WindowFixture.Height - 1).B > frame.GetPixel(5, WindowFixture.Height / 2 + 10).R + 40, "the sky is not bluer overhead");
    }

    [WindowFact]
    public void Point_and_spot_lights_reach_as_far_as_their_range_and_cone()
    {
        Camera camera = null!;
        window.NewScene(rt =>
        {
            // With black ambient and no sun, brightness on the ground can come only from the two
            // lights below.
            rt.WorldEnvironment.Ambient = Rgba.Black;
            camera = AddCamera(new Vec3(0f, 9f, -9f), new Vec3(45f, 0f, 0f));
            Spawn("Ground", Primitives.Plane(), "Lit", Rgba.White, Vec3.Zero).Material!.SetFloat("_Smoothness", 0f);
            var point = new SceneObject("Point").AddComponent<Light>();
            point.Type = LightType.Point;
            point.Range = 3f;
            point.Transform.Position = new Vec3(-2.5f, 1f, 0f);
            var spot = new SceneObject("Spot").AddComponent<Light>();
            spot.Type = LightType.Spot;
            spot.SpotAngle = 40f;
            spot.Range = 10f;
            // The lights stand 5 units apart, beyond the point light's range of 3, and the spot's
            // cone is only about 0.73 wide in radius at the ground (2 × tan 20°), so neither
            // reaches the other's samples.
            spot.Transform.Position = new Vec3(2.5f, 2f, 0f);
            spot.Transform.EulerAngles = new Vec3(90f, 0f, 0f);
        });
        var frame = window.Render();
        int Brightness(Vec3 world) { var s = camera.WorldToScreenPoint(world); return frame.GetPixel((int)s.X, (int)s.Y).R; }
        Assert.True(Brightness(new Vec3(-2.5f, 0f, 0f)) > 150, "under the point light");
        // The light hangs 1 unit up, so this point is √(1 + 2.9²) ≈ 3.07 away, just past the range
        // of 3.
        Assert.True(Brightness(new Vec3(-2.5f, 0f, 2.9f)) < 8, "beyond the point light's range");
        Assert.True(Brightness(new Vec3(2.5f, 0f, 0f)) > 150, "under the spot light");
        // 1.2 units aside from 2 units up is 31° off the spot's axis, outside its 20° half angle.
        Assert.True(Brightness(new Vec3(2.5f, 0f, 1.2f)) < 8, "outside the spot's cone");
    }

    [WindowFact]
    public void A_cutout_surface_has_holes_where_its_alpha_is_low_and_a_transparent_one_blends_over_what_is_behind()
    {
        Camera camera = null!;
        window.NewScene(rt =>
        {
            // Full ambient light and no sun leave each surface at its own colour, so the blend can
            // be worked out from the material colours alone.
            rt.WorldEnvironment.Ambient = Rgba.White;
            camera = AddCamera(new Vec3(0f, 0f, -5f), Vec3.Zero);
            var cutout = Spawn("Cutout", Primitives.Quad(), "Lit/Cutout", Rgba.White, new Vec3(-1.2f, 0f, 0f), new Vec3(2f, 2f, 1f));
            cutout.Material!.MainTexture = ProceduralTextures.SoftBlob(64);
            cutout.Material.SetFloat("_Smoothness", 0f);
            Spawn("Wall", Primitives.Quad(), "Lit", new Rgba(0f, 0f, 1f, 1f), new Vec3(1.2f, 0f, 1f), new Vec3(2f, 2f, 1f)).Material!.SetFloat("_Smoothness", 0f);
            var glass = Spawn("Glass", Primitives.Quad(), "Lit/Transparent", new Rgba(1f, 0f, 0f, 0.5f), new Vec3(1.2f, 0f, 0f), new Vec3(1f, 1f, 1f));
            glass.Material!.SetFloat("_Smoothness", 0f);
        });
        var frame = window.Render();
        Rgba8 At(Vec3 p) { var s = camera.WorldToScreenPoint(p); return frame.GetPixel((int)s.X, (int)s.Y); }
        Assert.True(At(new Vec3(-1.2f, 0f, 0f)).R > 200, "the cut-out quad's solid middle is missing");
        // The quad covers x from -2.2 to -0.2 and y from -1 to 1, so this point is inside its
        // corner. Black there means the background shows through a hole.
        AssertNear(Rgba.Black, At(new Vec3(-2.1f, 0.9f, 0f)), 2, "the cut-out quad's clear corner");
        // Half red over blue.
        AssertNear(new Rgba(0.5f, 0f, 0.5f, 1f), At(new Vec3(1.2f, 0f, 0f)), 6, "glass over the wall");
        // The camera's line to this point crosses the glass's plane at y ≈ 0.67, above the glass's
        // top edge at 0.5, so only the wall is seen.
        AssertNear(new Rgba(0f, 0f, 1f, 1f), At(new Vec3(1.2f, 0.8f, 1f)), 3, "the wall beside the glass");
    }
}
