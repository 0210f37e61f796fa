using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

public class RadialHitTests
{
    [Fact]
    public void Box_pulls_the_rim_in_to_its_face_and_straight_runs_merge()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => { l.LightRadius = 5f; l.LightDetail = LightDetailSetting.Rays_300; });
        scene.Box(new Vec3(3f, 0f, 0f), new Vec2(1f, 2f));

        scene.Frame();

        // Rays 127 to 161 hit the face x = 2.5; the rim steps in after ray 126 and out at ray 162.
        float tan = MathF.Tan(21.25f * Mathf.Deg2Rad), step = MathF.Tan(22.5f * Mathf.Deg2Rad);
        MeshAssert.Points(
        [
            Vec3.Zero, new(-5f, -5f, 0f), new(5f, -5f, 0f),
            new(5f, -5f * step, 0f), new(2.5f, -2.5f * tan, 0f),
            new(2.5f, 2.5f * tan, 0f), new(5f, 5f * step, 0f),
            new(5f, 5f, 0f), new(-5f, 5f, 0f),
        ], MeshAssert.MeshOf(light).Vertices, 1e-3f);
    }

    [Fact]
    public void Rim_in_local_space_follows_a_moved_turned_and_scaled_light()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(new Vec3(1f, 1f, 0f), l => { l.LightRadius = 5f; l.LightDetail = LightDetailSetting.Rays_300; });
        light.Transform.Rotation = Quat.Euler(0f, 0f, 90f);
        light.Transform.LocalScale = new Vec3(2f, 2f, 1f);
        // The face y = 3.5 lies 2.5 above the light, straight along its local +x.
        scene.Box(new Vec3(1f, 4f, 0f), new Vec2(2f, 1f));

        scene.Frame();

        var verts = MeshAssert.MeshOf(light).Vertices.ToArray();
        // Rays reach lightRadius in world units, so the square outline sits at 5 local units but the face at 2.5 world = 1.25 local.
        Assert.Contains(verts, v => MathF.Abs(v.X - 1.25f) < 1e-3f && MathF.Abs(v.Y) < 0.6f);
        Assert.Contains(verts, v => Vec3.Distance(v, new Vec3(-5f, -5f, 0f)) < 1e-3f);
    }

    public static TheoryData<string, float, float> HitChoices => new()
    {
        // Light at z 0.3; columns: which colliders, expected local x and local z of the hit vertices.
        { "2D only: the light's own z", 2.5f, 0f },
        { "3D only", 2.5f, 0f },
        { "same distance: the 3D point", 2.5f, 0f },
        { "2D nearer: the 2D point at z 0", 2f, -0.3f },
        { "3D nearer: the 3D point", 2f, 0f },
    };

    [Theory]
    [MemberData(nameof(HitChoices))]
    public void Ray_takes_the_nearer_of_its_2D_and_3D_hits(string setup, float x, float z)
    {
        using var scene = new LightScene();
        // A narrow cone: its three rays all meet whatever boxes there are.
        var light = scene.AddLight(new Vec3(0f, 0f, 0.3f), l =>
        {
            l.LightRadius = 5f;
            l.LightDetail = LightDetailSetting.Rays_300;
            l.LightConeAngle = 2.5f;
        });
        float near = 2f, far = 2.5f;
        bool has2D = !setup.StartsWith("3D only"), has3D = !setup.StartsWith("2D only");
        float face2D = setup.StartsWith("2D nearer") ? near : far;
        float face3D = setup.StartsWith("3D nearer") ? near : far;
        if (has2D) scene.Box(new Vec3(face2D + 0.5f, 0f, 0f), new Vec2(1f, 2f));
        if (has3D) scene.Box3D(new Vec3(face3D + 0.5f, 0f, 0f), new Vec3(1f, 2f, 4f));

        scene.Frame();

        var hits = MeshAssert.MeshOf(light).Vertices.ToArray()[1..];
        Assert.Equal(2, hits.Length);
        foreach (var v in hits)
        {
            Assert.Equal(x, v.X, 3);
            Assert.Equal(z, v.Z, 3);
        }
    }

    [Fact]
    public void Hit_exactly_at_the_world_origin_counts_as_a_miss()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(new Vec3(-3f, 0f, 0f), l => { l.LightRadius = 5f; l.LightDetail = LightDetailSetting.Rays_300; });
        scene.Box(new Vec3(0.5f, 0f, 0f), new Vec2(1f, 2f));

        scene.Frame();

        // Ray 144 points along +x and meets the face at (0, 0): it steps out to the square's outline behind the box.
        Assert.Contains(MeshAssert.MeshOf(light).Vertices.ToArray(), v => Vec3.Distance(v, new Vec3(5f, 0f, 0f)) < 1e-3f);
    }

    public static TheoryData<int, int, bool> Merges => new()
    {
        // Three hit points on a wall: in line, the middle one goes; a 10° corner keeps it.
        { 0, 2, false },
        { 10, 3, true },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Collinear_merge_keeps_corners_only(int cornerDegrees, int expectedRimVertices, bool cornerKept)
    {
        using var scene = new LightScene();
        // Rays 143 and 144 in the cone and ray 145 at its edge hit a wall that bends by cornerDegrees at ray 144.
        var light = scene.AddLight(Vec3.Zero, l =>
        {
            l.LightRadius = 10f;
            l.LightDetail = LightDetailSetting.Rays_300;
            l.LightConeAngle = 2.5f;
        });
        float bend = cornerDegrees * Mathf.Deg2Rad;
        var mid = new Vec2(3f, 0f);
        var up = new Vec2(MathF.Sin(bend), MathF.Cos(bend));
        scene.Polygon2D([new(3f, -1f), mid, mid + up * 1f, mid + up * 1f + new Vec2(2f, 0f), new(5f, -1f)]);

        scene.Frame();

        var verts = MeshAssert.MeshOf(light).Vertices.ToArray();
        Assert.Equal(expectedRimVertices, verts.Length - 1);
        Assert.Equal(cornerKept, verts.Any(v => Vec3.Distance(v, new Vec3(3f, 0f, 0f)) < 1e-3f));
    }

    [Fact]
    public void Object_hit_by_many_rays_and_both_kinds_is_listed_once()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => { l.LightRadius = 5f; l.EnableEvents = true; });
        var box = scene.Box(new Vec3(3f, 0f, 0f), new Vec2(1f, 2f), "both");
        box.SceneObject.AddComponent<BoxCollider3D>().Size = new Vec3(1f, 2f, 1f);
        scene.Box(new Vec3(-3f, 0f, 0f), new Vec2(1f, 2f), "other");

        scene.Frame();

        Assert.Equal(["other", "both"], light.unidentifiedObjects.Select(o => o.Name).Order().Reverse().ToArray());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Hit_list_is_left_alone_without_events_or_in_edit_mode(bool playing, bool events)
    {
        using var scene = new LightScene(playing: playing);
        var light = scene.AddLight(Vec3.Zero, l => { l.LightRadius = 5f; l.EnableEvents = events; });
        scene.Box(new Vec3(3f, 0f, 0f), new Vec2(1f, 2f));

        scene.Frame();

        Assert.Empty(light.unidentifiedObjects);
        Assert.True(MeshAssert.MeshOf(light) is { VertexCount: > 5 } || light.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > 5);
    }
}
