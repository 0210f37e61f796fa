using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

/// <summary>Lights casting their 2D rays against their regions in flat arrays show what they show casting through the world.</summary>
public class FlatRayCasterTests
{
    public static TheoryData<string, int, int> Scenes => new()
    {
        // Scene, frames, workers.
        { "lights", 200, 1 },
        { "lights-scale", 200, 1 },
        { "lights-scale", 200, 4 },
        { "lights-events", 400, 3 },
        { "lights-stress", 120, 4 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Flat_casts_give_the_meshes_events_and_log_of_world_casts(string scene, int frames, int workers)
    {
        var world = SceneTrace.Record(scene, frames, r => { r.WorkerCount = workers; Light2D.SetRayCaster(r, LightRayCasterKind.World); });
        var flat = SceneTrace.Record(scene, frames, r => { r.WorkerCount = workers; Light2D.SetRayCaster(r, LightRayCasterKind.Flat); });

        Assert.Null(SceneTrace.FirstDifference(world, flat));
    }
}
