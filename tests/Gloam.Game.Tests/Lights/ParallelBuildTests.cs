using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

/// <summary>Lights staged on several workers show exactly what the same scene shows built on the game thread alone.</summary>
public class ParallelBuildTests
{
    public static TheoryData<string, int, int> Scenes => new()
    {
        // Scene, frames, workers.
        { "lights-scale", 300, 4 },
        { "lights-events", 600, 4 },
        { "lights-events", 300, 3 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Parallel_run_gives_the_meshes_events_and_log_of_a_single_threaded_run(string scene, int frames, int workers)
    {
        var single = SceneTrace.Record(scene, frames, r => r.WorkerCount = 1);
        int takenBefore = Light2D.StagedBuildsTaken;
        var parallel = SceneTrace.Record(scene, frames, r => r.WorkerCount = workers);
        int taken = Light2D.StagedBuildsTaken - takenBefore;

        Assert.Null(SceneTrace.FirstDifference(single, parallel));
        // The comparison means something only if the workers really built most rebuilds.
        int rebuilds = single.Lines.Count(l => l.StartsWith("frame ", StringComparison.Ordinal) && !l.Contains(" None ", StringComparison.Ordinal));
        Assert.True(taken > rebuilds / 2, $"only {taken} of {rebuilds} rebuilds were staged on workers");
    }

    [Fact]
    public void Single_worker_stages_nothing()
    {
        int takenBefore = Light2D.StagedBuildsTaken;
        SceneTrace.Record("lights-scale", 30, r => r.WorkerCount = 1);
        Assert.Equal(takenBefore, Light2D.StagedBuildsTaken);
    }

    /// <summary>A late pass that runs before the lights' and moves its object on, after the workers have cast.</summary>
    private sealed class LateStepper : Component
    {
        protected override void OnLateUpdate() => Transform.Position += new Vec3(0f, 0.05f, 0f);
    }

    [Fact]
    public void A_collider_moved_after_staging_is_seen_by_the_lights_late_pass()
    {
        using var scene = new LightScene();
        scene.Runtime.WorkerCount = 2;
        // Made before the lights, so its late pass comes first.
        var crate = scene.Box2D(new Vec3(1.5f, -1f, 0f), new Vec2(0.5f, 0.5f), "crate");
        crate.SceneObject.AddComponent<LateStepper>();
        var lights = new[] { scene.AddLight(Vec3.Zero, l => l.LightRadius = 3f), scene.AddLight(new Vec3(3f, 0f, 0f), l => l.LightRadius = 3f) };
        scene.Frames(3);
        int takenBefore = Light2D.StagedBuildsTaken;

        scene.Frames(5);
        var framed = lights.Select(l => MeshAssert.MeshOf(l).Vertices.ToArray()).ToArray();
        foreach (var light in lights) { light.flagMeshUpdate = true; light.LatePass(); }

        Assert.Equal(takenBefore, Light2D.StagedBuildsTaken);
        for (int i = 0; i < lights.Length; i++) Assert.Equal(MeshAssert.MeshOf(lights[i]).Vertices.ToArray(), framed[i]);
    }

    /// <summary>A late pass that runs before the lights' and moves its object between layers 0 and 5.</summary>
    private sealed class LayerFlipper : Component
    {
        protected override void OnLateUpdate() => SceneObject.Layer = SceneObject.Layer == 0 ? 5 : 0;
    }

    /// <summary>Moves its light a little every frame, before staging, so the light rebuilds every late pass.</summary>
    private sealed class Drifter : Component
    {
        protected override void OnUpdate() => Transform.Position += new Vec3(0.01f, 0f, 0f);
    }

    [Fact]
    public void A_collider_moved_to_another_layer_after_staging_is_seen_by_the_lights_late_pass()
    {
        using var scene = new LightScene();
        scene.Runtime.WorkerCount = 2;
        // Made before the lights, so its late pass comes first; the lights cast no shadow of layer 5.
        var crate = scene.Box2D(new Vec3(1.5f, -1f, 0f), new Vec2(0.5f, 0.5f), "crate");
        crate.SceneObject.AddComponent<LayerFlipper>();
        // Crates that stay put, so each light always has colliders in range whichever layer the first is on.
        scene.Box2D(new Vec3(-1.5f, 1f, 0f), new Vec2(0.5f, 0.5f), "still crate");
        scene.Box2D(new Vec3(4.5f, 1f, 0f), new Vec2(0.5f, 0.5f), "far crate");
        var lights = new[] { scene.AddLight(Vec3.Zero, Setup), scene.AddLight(new Vec3(3f, 0f, 0f), Setup) };
        foreach (var light in lights) light.SceneObject.AddComponent<Drifter>();

        scene.Frames(8);
        var framed = lights.Select(l => MeshAssert.MeshOf(l).Vertices.ToArray()).ToArray();
        foreach (var light in lights) { light.flagMeshUpdate = true; light.LatePass(); }

        for (int i = 0; i < lights.Length; i++) Assert.Equal(MeshAssert.MeshOf(lights[i]).Vertices.ToArray(), framed[i]);

        static void Setup(Light2D l)
        {
            l.LightRadius = 3f;
            l.ShadowLayer = ~LayerBits.FromLayers(5);
        }
    }
}
