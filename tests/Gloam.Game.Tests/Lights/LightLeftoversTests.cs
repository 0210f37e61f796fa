/*
 * Compares whole recorded runs with and without reuse, then follows the leftover count through
 * destruction, a scene change and new lights. A destroyed light leaves its lists behind, the next
 * light created takes one set, and sets not taken by the end of a new scene's first frame are
 * dropped. Meshes are not reused: each new light builds its own.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

/// <summary>Lights made from what destroyed lights left behind look and behave exactly like lights made afresh.</summary>
public class LightLeftoversTests
{
    public static TheoryData<string, int> Scenes => new()
    {
        // The stress test makes and destroys lights every frame; the event scene's crates leave short flash lights.
        { "lights-stress", 300 },
        { "lights-events", 600 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Pooled_run_gives_the_meshes_names_ids_events_and_log_of_an_unpooled_run(string scene, int frames)
    {
        var unpooled = SceneTrace.Record(scene, frames, r => { r.WorkerCount = 1; LightSystem.Of(r).PoolLeftovers = false; });
        // This run relies on pooling being on by default. The worker count is 1 in both runs, so
        // pooling is the only setting that differs.
        var pooled = SceneTrace.Record(scene, frames, r => r.WorkerCount = 1);

        Assert.Null(SceneTrace.FirstDifference(unpooled, pooled));
    }

    [Fact]
    public void Lists_left_within_a_scene_wait_for_the_next_lights_and_those_of_a_replaced_scene_go_after_its_successors_first_frame()
    {
        using var scene = new LightScene();
        var system = LightSystem.Of(scene.Runtime);
        var lights = new List<Light2D>();
        for (int i = 0; i < 3; i++) lights.Add(Light2D.Create(new Vec3(i * 3f, 0f, 0f), Rgba.White, 2f));
        scene.Frame();

        EngineObject.Destroy(lights[0].SceneObject);
        scene.Frame();
        scene.Frame();
        // The set outlives two frames, since within a scene passing time does not drop it.
        Assert.Equal(1, system.LeftoverCount);

        // The scene goes: its lights leave their lists, which the scene built next may still take in its build.
        scene.Runtime.Clear();
        // One set was waiting and the two remaining lights add theirs, giving 3. The new light
        // takes one, leaving 2, and the first frame of the new scene drops those.
        Assert.Equal(3, system.LeftoverCount);
        var next = Light2D.Create(Vec3.Zero, Rgba.White, 2f);
        Assert.Equal(2, system.LeftoverCount);
        scene.Frame();
        Assert.Equal(0, system.LeftoverCount);
        Assert.True(MeshAssert.MeshOf(next).VertexCount >= 5, "the light built in the new scene draws");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_lights_mesh_is_destroyed_and_the_next_light_gets_a_new_one_of_its_own(bool pooled)
    {
        using var scene = new LightScene();
        LightSystem.Of(scene.Runtime).PoolLeftovers = pooled;
        var old = Light2D.Create(Vec3.Zero, Rgba.White, 2f);
        scene.Frame();
        var oldMesh = MeshAssert.MeshOf(old);

        EngineObject.Destroy(old.SceneObject);
        scene.Frame();
        var light = Light2D.Create(new Vec3(1f, 0f, 0f), Rgba.White, 2f);
        scene.Frame();

        var mesh = MeshAssert.MeshOf(light);
        Assert.False(oldMesh.Exists());
        Assert.NotSame(oldMesh, mesh);
        Assert.True(light.GetComponent<MeshFilter>()!.OwnsMesh);
        Assert.Equal($"LightMesh_{light.SceneObject.InstanceId}", mesh.Name);
        Assert.True(mesh.VertexCount >= 5, "the new light built its own mesh");
        // A reused list must arrive empty, or the new light would start out with objects that the
        // old one had identified.
        Assert.Empty(light.identifiedObjects);
    }
}
