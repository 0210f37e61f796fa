/*
 * Checks what DrawList selects for a camera from small scenes: which renderers are drawn and in
 * what order, which lights each draw gets, and what casts shadows. The constructor sets up the
 * camera and a shared cube, and since xUnit creates a new instance for each test, scenes do not
 * mix. A test adds renderers and lights, calls Build and reads the lists by name. Most positions
 * are worked out from the camera's settings, so changing those means recalculating the tests.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.World;

namespace Gloam.Engine.Tests.World;

public class DrawListTests
{
    /// <summary>
    /// Scene objects below are created without being given a runtime, yet belong to this host's; as
    /// a field initializer it runs before the constructor makes the first of them.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;
    private readonly Mesh _cube;

    public DrawListTests()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        _camera = cam.AddComponent<Camera>();
        // With 60° and a distance of 10, the view at z = 0 reaches 10 × tan 30° ≈ 5.77 up and down
        // and, at 16:9, about 10.26 to each side. The far plane lies at z = −10 + 100 = 90.
        _camera.Orthographic = false;
        _camera.FieldOfView = 60f;
        _camera.FarClipPlane = 100f;
        _cube = Primitives.Cube();
    }

    private MeshRenderer Add(string name, Vec3 position, string shader = "Lit", int order = 0, float scale = 1f)
    {
        var r = MeshShapes.Spawn(name, _cube, new Material(Shader.Find(shader)!), position);
        r.Transform.LocalScale = Vec3.One * scale;
        r.SortingOrder = order;
        r.GetComponent<MeshFilter>()!.SharedMesh = _cube;
        return r;
    }

    private Light AddLight(string name, LightType type, Vec3 position, float range = 10f, LightShadows shadows = LightShadows.None, float intensity = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var l = o.AddComponent<Light>();
        l.Type = type;
        l.Range = range;
        l.Shadows = shadows;
        l.Intensity = intensity;
        return l;
    }

    /// <summary>
    /// Each call makes a new list from the scene as it is now, without running a frame, so a test
    /// can change something and build again to compare.
    /// </summary>
    private DrawList Build()
    {
        var list = new DrawList();
        list.Build(_host.Runtime, _camera);
        return list;
    }

    private static string[] Names(ReadOnlySpan<DrawItem> items)
    {
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++) names[i] = items[i].Renderer.Name;
        return names;
    }

    [Fact]
    public void Opaque_draws_go_front_to_back_and_transparent_ones_by_order_then_back_to_front()
    {
        Add("far", new Vec3(0f, 0f, 5f));
        Add("near", new Vec3(0.5f, 0f, -5f));
        Add("middle", new Vec3(-0.5f, 0f, 0f));
        Add("glass near", new Vec3(0f, 1f, 2f), "Lit/Transparent");
        Add("glass far", new Vec3(0f, 1f, 8f), "Lit/Transparent");
        Add("glow on top", new Vec3(0f, -1f, -2f), "Lit/Additive", order: 1);
        // The Sprite shader puts this among the transparent draws, where it comes first as the
        // farthest one.
        Add("smoke far", new Vec3(1f, 1f, 9f), "Sprite");

        var list = Build();

        Assert.Equal(["near", "middle", "far"], Names(list.Opaque));
        Assert.Equal(["smoke far", "glass far", "glass near", "glow on top"], Names(list.Transparent));
        // Depth is measured along the view direction: from z −10 to −5 is 5, although the cube
        // sits 0.5 to the side. The straight distance would be about 5.02 and fail.
        Approx.Equal(5f, list.Opaque[0].Depth);
    }

    /// <summary>
    /// The straddling cases show that bounds count and not centres: at x −10.5 a cube of size 2
    /// spans −11.5 to −9.5 and crosses the edge near −10.26, and at z 89 one of size 4 spans 87 to
    /// 91 across the far plane at 90.
    /// </summary>
    public static TheoryData<string, Vec3, float, bool> Placements => new()
    {
        // what, where (camera at z −10 looking along +z, 60° tall view, 16:9), cube size, drawn
        { "in front", new Vec3(0f, 0f, 0f), 1f, true },
        { "behind the camera", new Vec3(0f, 0f, -20f), 1f, false },
        { "just behind the near plane", new Vec3(0f, 0f, -10.1f), 0.1f, false },
        { "far to the left", new Vec3(-30f, 0f, 0f), 1f, false },
        { "far above", new Vec3(0f, 15f, 0f), 1f, false },
        { "beyond the far plane", new Vec3(0f, 0f, 95f), 4f, false },
        { "straddling the far plane", new Vec3(0f, 0f, 89f), 4f, true },
        { "straddling the left edge", new Vec3(-10.5f, 0f, 0f), 2f, true },
        { "inside the corner of the view", new Vec3(9.5f, 5.3f, 0f), 0.5f, true },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Renderers_are_culled_by_their_bounds_against_the_view(string what, Vec3 position, float size, bool drawn)
    {
        Add(what, position, scale: size);
        var list = Build();
        Assert.Equal(drawn ? 1 : 0, list.Opaque.Length);
        // The runtime's own visibility marks agree with the list.
        _host.Frame();
        Assert.Equal(drawn, _host.Runtime.Rendering.Renderers[0].IsVisible);
    }

    [Fact]
    public void Disabled_and_inactive_renderers_and_a_camera_turned_away_draw_nothing()
    {
        Add("disabled", new Vec3(0f, 0f, 0f)).Enabled = false;
        Add("inactive", new Vec3(1f, 0f, 0f)).SceneObject.SetActive(false);
        Add("shown", new Vec3(-1f, 0f, 0f));
        Assert.Equal(["shown"], Names(Build().Opaque));
        // Half a turn about y makes the camera look along −z, which leaves the shown cube behind
        // it.
        _camera.Transform.EulerAngles = new Vec3(0f, 180f, 0f);
        Assert.Equal(0, Build().Opaque.Length);
    }

    [Fact]
    public void A_lit_draw_gets_the_nearest_point_lights_that_reach_it_nearest_first()
    {
        var r = Add("lit", Vec3.Zero);
        Add("unlit", new Vec3(2f, 0f, 0f), "VertexLit");
        // Point 9 is nearest at z 1.5 and point 0 farthest at 10.5, the reverse of the order they
        // are added in, so the result cannot simply follow creation. The range of 30 lets all ten
        // reach the cube.
        for (int i = 0; i < 10; i++) AddLight("point " + i, LightType.Point, new Vec3(0f, 0f, 1.5f + (9 - i)), range: 30f);
        // At distance 3 it would rank among the chosen lights, but its range of 1 ends before the
        // cube. The spot below is closer still and is left out because it is disabled.
        AddLight("short", LightType.Point, new Vec3(0f, 3f, 0f), range: 1f);
        AddLight("spot", LightType.Spot, new Vec3(0f, 1f, 0f), range: 5f).Enabled = false;
        var list = Build();

        var opaque = list.Opaque[0];
        Assert.Same(r, opaque.Renderer);
        var chosen = list.LightsOf(opaque);
        Assert.Equal(DrawList.MaxLightsPerDraw, chosen.Length);
        var names = new string[chosen.Length];
        // LightsOf yields indices into LocalLights, not the lights themselves.
        for (int i = 0; i < chosen.Length; i++) names[i] = list.LocalLights[chosen[i]].Name;
        Assert.Equal(["point 9", "point 8", "point 7", "point 6", "point 5", "point 4", "point 3", "point 2"], names);
        Assert.Equal(0, list.Transparent[0].LightCount);
    }

    [Fact]
    public void The_main_light_casts_shadows_from_objects_outside_the_view_into_it()
    {
        AddLight("fill", LightType.Directional, Vec3.Zero, intensity: 3f);
        // The fill light is three times as strong and was added first, yet the sun must lead the
        // directional lights because it casts shadows.
        var sun = AddLight("sun", LightType.Directional, Vec3.Zero, shadows: LightShadows.Soft);
        sun.Transform.EulerAngles = new Vec3(90f, 0f, 0f);
        Add("ground", new Vec3(0f, -2f, 0f), scale: 4f);
        // At y 14 it is far above the view, but the sun shines straight down, so its shadow falls
        // into it. The cube at x 300 casts its shadow outside the view, and the glass is
        // transparent, so neither is a caster.
        var overhead = Add("overhead", new Vec3(0f, 14f, 0f));
        Add("far aside", new Vec3(300f, 0f, 0f));
        Add("glass", new Vec3(0f, 0f, 0f), "Lit/Transparent");

        var list = Build();

        Assert.Same(sun, list.ShadowLight);
        Assert.Equal(["sun", "fill"], Array.ConvertAll(list.DirectionalLights.ToArray(), l => l.Name));
        Assert.Equal(["ground"], Names(list.Opaque));
        var casters = Array.ConvertAll(list.ShadowCasters.ToArray(), c => c.Name);
        Assert.Equal(["ground", "overhead"], casters);
        // The volume reaches up the light's path far enough to hold the caster above the view.
        var top = list.Shadow.ToLightSpace(overhead.Transform.Position);
        // Z grows along the light's path, and 0.5 is half the cube's side, so this tests the face
        // of the caster that the light meets first.
        Assert.True(top.Z - 0.5f >= list.Shadow.Near, $"caster at {top} starts before the volume's near end {list.Shadow.Near}");
        // The fill light casts no shadows either, so no shadow light remains and the result is
        // null.
        sun.Shadows = LightShadows.None;
        Assert.Null(Build().ShadowLight);
    }
}
