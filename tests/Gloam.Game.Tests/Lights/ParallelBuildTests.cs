using System.Runtime.InteropServices;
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
        var crate = scene.Box(new Vec3(1.5f, -1f, 0f), new Vec2(0.5f, 0.5f), "crate");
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
        var crate = scene.Box(new Vec3(1.5f, -1f, 0f), new Vec2(0.5f, 0.5f), "crate");
        crate.SceneObject.AddComponent<LayerFlipper>();
        // Crates that stay put, so each light always has colliders in range whichever layer the first is on.
        scene.Box(new Vec3(-1.5f, 1f, 0f), new Vec2(0.5f, 0.5f), "still crate");
        scene.Box(new Vec3(4.5f, 1f, 0f), new Vec2(0.5f, 0.5f), "far crate");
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

    /// <summary>Raises the mesh flag of its lights in the per-frame step, so the workers build them all before the late passes.</summary>
    private sealed class Flagger : Component
    {
        public Light2D[] Lights = [];
        protected override void OnUpdate() { foreach (var light in Lights) light.flagMeshUpdate = true; }
    }

    /// <summary>A late pass that runs before the lights' and makes one change, after the workers have built.</summary>
    private sealed class LateChange : Component
    {
        public Action? Change;
        protected override void OnLateUpdate() { Change?.Invoke(); Change = null; }
    }

    // A kind of light, then what its late pass finds changed after the workers built it.
    public static TheoryData<string> ChangesAfterStaging =>
    [
        "radial radius", "radial cone start", "radial colour", "radial detail", "radial shadow layer", "radial moved",
        "shadow radius", "shadow colour", "shadow moved",
        "beam size", "beam pivot point", "beam UV tiling", "beam turned",
        // Less than the vectors' own equality tells apart, but enough to move the UVs.
        "beam UV offset by a hair",
    ];

    [Theory]
    [MemberData(nameof(ChangesAfterStaging))]
    public void A_light_changed_after_staging_is_built_in_its_late_pass(string change)
    {
        using var scene = new LightScene();
        scene.Runtime.WorkerCount = 2;
        // Made before the lights, so its late pass comes first.
        var late = new SceneObject("late change").AddComponent<LateChange>();
        scene.Box(new Vec3(1.5f, -1f, 0f), new Vec2(0.5f, 0.5f), "crate");
        scene.Box(new Vec3(-1.5f, 1f, 0f), new Vec2(0.5f, 0.5f), "other crate");
        var kind = change.Split(' ')[0] switch
        {
            "shadow" => LightTypeSetting.Shadow,
            "beam" => LightTypeSetting.Directional,
            _ => LightTypeSetting.Radial,
        };
        var lights = new[] { scene.AddLight(Vec3.Zero, Setup), scene.AddLight(new Vec3(3f, 0f, 0f), Setup) };
        new SceneObject("flagger").AddComponent<Flagger>().Lights = lights;
        scene.Frames(4);
        var before = MeshBits(lights[0]);
        int takenBefore = Light2D.StagedBuildsTaken;

        late.Change = () => Change(lights[0]);
        scene.Frame();
        var framed = MeshBits(lights[0]);
        lights[0].flagMeshUpdate = true;
        lights[0].LatePass();

        Assert.NotEqual(before, framed);
        // The other light's build was taken, so the workers did build this frame; the changed light's was not.
        Assert.Equal(takenBefore + 1, Light2D.StagedBuildsTaken);
        Assert.Equal(MeshBits(lights[0]), framed);

        void Setup(Light2D l)
        {
            l.LightType = kind;
            l.LightRadius = 3f;
            l.LightBeamSize = 4f;
            l.LightBeamRange = 5f;
            l.DirectionalPivotPointType = PivotPointType.Custom;
        }

        void Change(Light2D l)
        {
            switch (change)
            {
                case "radial radius" or "shadow radius": l.LightRadius = 2.5f; break;
                case "radial cone start": l.LightConeStart = 10f; break;
                case "radial colour" or "shadow colour": l.LightColor = new Rgba(1f, 0.5f, 0.25f, 1f); break;
                case "radial detail": l.LightDetail = LightDetailSetting.Rays_500; break;
                case "radial shadow layer": l.ShadowLayer = ~LayerBits.FromLayers(0); break;
                case "radial moved" or "shadow moved": l.Transform.Position += new Vec3(0.1f, 0f, 0f); break;
                case "beam turned": l.Transform.Rotation = Quat.AngleAxis(5f, new Vec3(0f, 0f, 1f)); break;
                case "beam size": l.LightBeamSize = 3.5f; break;
                case "beam pivot point": l.DiectionalLightPivotPoint = new Vec3(0.5f, 0f, 0f); break;
                case "beam UV tiling": l.UVTiling = new Vec2(2f, 1f); break;
                case "beam UV offset by a hair": l.UVOffset = new Vec2(1e-6f, 0f); break;
                default: throw new ArgumentException($"no change '{change}'", nameof(change));
            }
        }
    }

    /// <summary>Every vertex, triangle, UV, colour and normal of the light's mesh, as raw bytes.</summary>
    private static byte[] MeshBits(Light2D light)
    {
        var mesh = MeshAssert.MeshOf(light);
        return [.. MemoryMarshal.AsBytes(mesh.Vertices), .. MemoryMarshal.AsBytes(mesh.Triangles), .. MemoryMarshal.AsBytes(mesh.Uvs),
            .. MemoryMarshal.AsBytes(mesh.Colors), .. MemoryMarshal.AsBytes(mesh.Normals)];
    }
}
