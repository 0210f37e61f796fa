/*
 * Follows lights from creation to destruction: the values set at the start, the frames in which
 * they draw, and the release of their meshes. Most tests change a light and then run a frame,
 * because settings reach the mesh or renderer only there. The number of frames matters: the first
 * builds the mesh, lights count as rendered from the second, and static lights stop being drawn
 * after the fourth. Edit mode follows other rules for static lights, mesh ownership and
 * destruction.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

public class LightLifecycleTests
{
    [Fact]
    public void Create_sets_a_directional_beam_from_radius_and_cone_angle()
    {
        using var scene = new LightScene();
        var p = new Vec3(1f, 2f, 3f);

        // For a directional light the radius argument becomes the beam size and the angle becomes
        // the beam range, so 2 and 45 land there while the radial radius and cone angle keep their
        // defaults of 1 and 360.
        var light = Light2D.Create(p, Rgba.Red, 2f, 45, LightDetailSetting.Rays_100, true, LightTypeSetting.Directional);

        Assert.Equal("New 2D-Directional", light.SceneObject.Name);
        Assert.Equal(p, light.Transform.Position);
        Assert.Equal((2f, 45f, 1f, 360f), (light.LightBeamSize, light.LightBeamRange, light.LightRadius, light.LightConeAngle));
        // The member's name and its value differ: Rays_100 stands for 96, so code that needs the
        // number has to cast and not go by the name.
        Assert.Equal(96, (int)light.LightDetail);
        Assert.True(light.EnableEvents);
        Assert.Equal(LightTypeSetting.Directional, light.LightType);
        Assert.Equal(Rgba.Red, light.LightColor);
        Assert.NotNull(light.SceneObject.GetComponent<MeshRenderer>());
        Assert.NotNull(light.SceneObject.GetComponent<MeshFilter>());
        // Its creation step ran while it was still radial.
        Assert.Equal(new Quat(-0.5f, 0.5f, 0.5f, 0.5f), light.lookAtRotation);
    }

    [Fact]
    public void Create_radial_clamps_through_the_properties_and_loads_the_default_material()
    {
        using var scene = new LightScene();

        // Both numbers are out of range on purpose: -1 is raised to 0.001 and 400 is lowered to
        // 360.
        var light = Light2D.Create(Vec3.Zero, Rgba.White, -1f, 400);
        scene.Frame();

        Assert.Equal("New 2D-Radial", light.SceneObject.Name);
        Assert.Equal((0.001f, 360f), (light.LightRadius, light.LightConeAngle));
        Assert.Equal(LightDetailSetting.Rays_500, light.LightDetail);
        var material = light.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial;
        // Comparing identity shows that the light uses the loaded material itself and not a copy
        // of it.
        Assert.Same(scene.Runtime.Resources.Load<Material>("RadialLight"), material);
        Assert.Equal("RadialLight", material!.Shader.Name);
        Assert.NotNull(material.MainTexture);
    }

    /// <summary>
    /// Read as x, y, z, w, each rotation turns its type's aim onto -Z, which is local right for the
    /// radial value and local down for the directional one, and turns +Z onto +Y. Changing a value
    /// here goes together with the matching direction in Aims.
    /// </summary>
    public static TheoryData<LightTypeSetting, Quat> Corrections => new()
    {
        { LightTypeSetting.Radial, new Quat(-0.5f, 0.5f, 0.5f, 0.5f) },
        { LightTypeSetting.Shadow, new Quat(-0.5f, 0.5f, 0.5f, 0.5f) },
        { LightTypeSetting.Directional, new Quat(0f, 0.7071068f, 0.7071068f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Corrections))]
    public void Creation_step_sets_the_look_correction_of_its_type(LightTypeSetting type, Quat expected)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.LightType = type);
        Assert.Equal(expected, light.lookAtRotation);
    }

    public static TheoryData<LightTypeSetting, Vec3> Aims => new()
    {
        { LightTypeSetting.Radial, Vec3.Right },
        { LightTypeSetting.Directional, Vec3.Down },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void LookAt_points_the_light_at_the_target(LightTypeSetting type, Vec3 localAim)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(new Vec3(1f, 1f, 0f), l => l.LightType = type);
        var target = new SceneObject("target");
        target.Transform.Position = new Vec3(-2f, 5f, 0f);
        scene.Frame();

        light.LookAt(target);

        // From (1, 1) to (-2, 5) is (-3, 4), of length 5, so the expected direction is (-0.6,
        // 0.8). The check after it makes sure that the light turned only within the 2D plane, and
        // the last one that aiming requests no mesh update.
        var aim = light.Transform.TransformDirection(localAim);
        Assert.True(Vec3.Distance(new Vec3(-3f, 4f, 0f).Normalized, aim) < 1e-4f, $"aims along {aim}");
        Assert.True(Vec3.Distance(Vec3.Forward, light.Transform.TransformDirection(Vec3.Forward)) < 1e-4f);
        Assert.False(light.flagMeshUpdate);
    }

    [Fact]
    public void ToggleLight_switches_the_renderer_at_the_next_late_pass()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);
        scene.Frame();
        var renderer = light.SceneObject.GetComponent<MeshRenderer>()!;

        // The argument is not the wanted state: the light was on, and the call with true still
        // turns it off. The return value is the new state, which the renderer takes over only in
        // the next frame.
        bool on = light.ToggleLight(true);
        Assert.False(on);
        Assert.True(renderer.Enabled);
        scene.Frame();
        Assert.False(renderer.Enabled);

        Assert.True(light.ToggleLight());
        scene.Frame();
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void Disabling_switches_off_at_once_and_enabling_always_switches_on()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);
        scene.Frame();
        var renderer = light.SceneObject.GetComponent<MeshRenderer>()!;

        light.LightEnabled = false;
        light.Enabled = false;
        Assert.False(renderer.Enabled);

        // Enabling the component overwrites the false given to LightEnabled above, so a light
        // switched off by that property comes back on after being disabled and enabled.
        light.Enabled = true;
        Assert.True(light.LightEnabled);
        scene.Frame();
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void Static_light_is_drawn_only_in_the_first_four_frames()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);
        light.IsStatic = true;
        scene.Frames(3);
        light.LightColor = Rgba.Red;
        scene.Frame(); // frame 4: still drawn
        Assert.Equal(new Rgba8(255, 0, 0, 255), MeshAssert.MeshOf(light).Colors[0]);

        light.LightColor = Rgba.Blue;
        light.LightRadius = 7f;
        // These are frames 5 to 7, past the limit for static lights. The blue never reaches the
        // mesh, and the new radius leaves its update flag raised.
        scene.Frames(3);

        Assert.Equal(new Rgba8(255, 0, 0, 255), MeshAssert.MeshOf(light).Colors[0]);
        Assert.True(light.flagMeshUpdate);
    }

    [Fact]
    public void Static_light_that_first_runs_after_frame_four_never_gets_a_mesh()
    {
        using var scene = new LightScene();
        // The limit counts the frames of the run and not those of the light: this one first runs
        // in frame 6, so it misses the drawing frames altogether.
        scene.Frames(5);
        var light = scene.AddLight(Vec3.Zero);
        light.IsStatic = true;

        scene.Frames(3);

        Assert.Null(light.SceneObject.GetComponent<MeshFilter>()!.Mesh);
        Assert.False(light.initialized);
    }

    [Fact]
    public void Invisible_light_neither_rebuilds_nor_counts_after_its_first_draw()
    {
        using var scene = new LightScene(camera: false);
        // The camera looks at x = 500 with a size of 5, which leaves the light at the origin far
        // out of view. The first frame builds its mesh all the same, and only later updates wait
        // for visibility.
        scene.AddCamera(new Vec3(500f, 0f, -10f), size: 5f);
        var light = scene.AddLight(Vec3.Zero);
        scene.Frame();
        Assert.True(light.initialized);
        Assert.Equal(5, MeshAssert.MeshOf(light).VertexCount);

        light.LightRadius = 3f;
        scene.Frames(2);

        Assert.False(light.IsVisible);
        Assert.Equal(0, Light2D.TotalLightsRendered);
        Assert.Equal(0, Light2D.TotalLightsUpdated);
        Assert.True(light.flagMeshUpdate);
        // Vertex 1 lies at minus the radius on the local x axis, so -1 shows that the old mesh is
        // still there although the radius is now 3.
        Assert.Equal(-1f, MeshAssert.MeshOf(light).Vertices[1].X, 4);

        // Brought into view, it catches up with the flags that waited.
        light.Transform.Position = new Vec3(500f, 0f, 0f);
        scene.Frames(2);
        Assert.Equal(-3f, MeshAssert.MeshOf(light).Vertices[1].X, 4);
    }

    [Fact]
    public void Counters_count_rendered_lights_and_rebuilds_of_the_frame()
    {
        using var scene = new LightScene();
        var a = scene.AddLight(Vec3.Zero, name: "a");
        var b = scene.AddLight(new Vec3(2f, 0f, 0f), name: "b");

        // First draws build both meshes but count no rendered light.
        scene.Frame();
        Assert.Equal((0, 2), (Light2D.TotalLightsRendered, Light2D.TotalLightsUpdated));

        scene.Frame();
        Assert.Equal((2, 0), (Light2D.TotalLightsRendered, Light2D.TotalLightsUpdated));

        b.LightRadius = 4f;
        scene.Frame();
        Assert.Equal((2, 1), (Light2D.TotalLightsRendered, Light2D.TotalLightsUpdated));
        Assert.NotSame(MeshAssert.MeshOf(a), MeshAssert.MeshOf(b));
    }

    [Fact]
    public void Light_without_colliders_moves_and_turns_without_rebuild()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);
        scene.Frame();
        var mesh = MeshAssert.MeshOf(light);
        // The version changes when the mesh is written, so an equal number proves that the
        // existing mesh was kept. Its vertices are in the light's own space, and without shadows
        // the transform alone places it correctly.
        int version = mesh.Version;

        light.Transform.Position = new Vec3(3f, 1f, 0f);
        light.Transform.Rotate(new Vec3(0f, 0f, 30f));
        scene.Frames(2);

        Assert.Equal(version, mesh.Version);
        Assert.Equal(0, Light2D.TotalLightsUpdated);
    }

    [Fact]
    public void Mesh_is_named_after_the_object_and_hidden()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);
        scene.Frame();

        var mesh = MeshAssert.MeshOf(light);
        Assert.Equal("LightMesh_" + light.SceneObject.InstanceId, mesh.Name);
        Assert.True(mesh.HideAndDontSave);
        Assert.True(light.SceneObject.GetComponent<MeshFilter>()!.OwnsMesh);
        Assert.True(light.SceneObject.GetComponent<MeshRenderer>()!.HideInInspector);
    }

    [Fact]
    public void Destroying_a_running_light_releases_its_mesh_and_components_at_the_end_of_the_frame()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);
        scene.Frame();
        var mesh = MeshAssert.MeshOf(light);

        EngineObject.DestroyImmediate(light);
        // While playing, even an immediate destruction leaves the mesh alive until the frame ends.
        // The renderer and filter go with it, but the scene object stays and can still be asked
        // for them.
        Assert.True(mesh.Exists());
        scene.Frame();

        Assert.False(mesh.Exists());
        Assert.Null(light.SceneObject.GetComponent<MeshRenderer>());
        Assert.Null(light.SceneObject.GetComponent<MeshFilter>());
    }

    [Fact]
    public void Edit_mode_shares_the_mesh_and_releases_it_at_once()
    {
        using var scene = new LightScene(playing: false);
        var light = scene.AddLight(Vec3.Zero);
        light.IsStatic = true;
        // Six frames take the static light past the fourth, where it would no longer be drawn
        // while playing.
        scene.Frames(6);
        var filter = light.SceneObject.GetComponent<MeshFilter>()!;
        var mesh = filter.SharedMesh!;

        // Static lights are drawn like any other in edit mode.
        light.LightRadius = 2f;
        scene.Frame();
        // In edit mode the mesh is set as the shared one, so the filter does not own it. The
        // radius change still rebuilds it, giving vertex 1 at -2, and counts as an update, but the
        // light is not counted as rendered.
        Assert.False(filter.OwnsMesh);
        Assert.Equal(-2f, mesh.Vertices[1].X, 4);
        Assert.Equal(0, Light2D.TotalLightsRendered);
        Assert.Equal(1, Light2D.TotalLightsUpdated);

        EngineObject.DestroyImmediate(light);
        // No frame runs in between: edit mode releases the mesh inside the call and leaves the
        // renderer and filter on the object, the reverse of what happens while playing.
        Assert.False(mesh.Exists());
        Assert.NotNull(light.SceneObject.GetComponent<MeshRenderer>());
        Assert.NotNull(light.SceneObject.GetComponent<MeshFilter>());
    }
}
