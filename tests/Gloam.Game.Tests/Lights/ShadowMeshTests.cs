using Gloam.Engine.Mathematics;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

public class ShadowMeshTests
{
    private static Vec2 Polar(float degrees, float r) => new(r * MathF.Cos(degrees * Mathf.Deg2Rad), r * MathF.Sin(degrees * Mathf.Deg2Rad));

    /// <summary>
    /// A shadow light of radius 5 at the origin with 288 rays, and an obstacle that exactly rays 10 to 20 meet: ray k
    /// points at b(k) + 180° = 192.5° ... 205°, and the obstacle's edges lie halfway to rays 9 and 21.
    /// </summary>
    private static (LightScene Scene, Light2D Light) ShadowOfRays10To20(float coneStart = 0f)
    {
        var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l =>
        {
            l.LightType = LightTypeSetting.Shadow;
            l.LightRadius = 5f;
            l.LightDetail = LightDetailSetting.Rays_300;
            l.LightConeStart = coneStart;
        });
        float a = 180f + 9.5f * 1.25f, b = 180f + 20.5f * 1.25f;
        scene.Polygon2D([Polar(a, 2f), Polar(b, 2f), Polar(b, 3f), Polar(a, 3f)]);
        return (scene, light);
    }

    [Fact]
    public void Obstacle_under_rays_10_to_20_casts_ten_quads()
    {
        var (scene, light) = ShadowOfRays10To20();
        using var _ = scene;

        scene.Frame();

        var mesh = MeshAssert.MeshOf(light);
        Assert.Equal(40, mesh.VertexCount);
        Assert.Equal(60, mesh.Triangles.Length);
        Assert.Equal([2, 1, 0, 2, 3, 1], mesh.Triangles[..6].ToArray());
        var v = mesh.Vertices;
        // The first quad: near and far points of rays 10 and 11; the far points lie on the square's outline.
        var far10 = light.circleRef[10] * 5f;
        Assert.True(Vec3.Distance(new Vec3(far10.X, far10.Y, 0f), v[1]) < 1e-4f);
        Assert.Equal(-5f, v[1].X, 4);
        Assert.InRange(((Vec2)v[0]).Magnitude, 1.9f, 2.01f);
        Assert.True(Vec2.Angle((Vec2)v[0], (Vec2)v[1]) < 0.01f);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
    }

    [Fact]
    public void No_colliders_give_an_empty_shadow()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.LightType = LightTypeSetting.Shadow);

        scene.Frame();

        Assert.Equal(0, MeshAssert.MeshOf(light).VertexCount);
        Assert.False(light.flagMeshUpdate);
    }

    [Fact]
    public void First_draw_ends_with_radial_uvs_and_later_rebuilds_keep_the_builders()
    {
        var (scene, light) = ShadowOfRays10To20(coneStart: 90f);
        using var _ = scene;

        scene.Frame();
        var mesh = MeshAssert.MeshOf(light);
        // Radial rule, turned back by the cone start: the outline point (-5, y) maps to (0.5 + y/10, 1).
        var far = mesh.Vertices[1];
        Assert.True(Vec2.Distance(new Vec2(0.5f + far.Y * 0.1f, 1f), mesh.Uvs[1]) < 1e-4f, $"uv {mesh.Uvs[1]}");

        // Moving the light rebuilds while the UV flag is down: the builder's unturned rule stays.
        light.Transform.Position = new Vec3(0f, 0.01f, 0f);
        scene.Frame();
        Assert.Equal(1, Light2D.TotalLightsUpdated);
        far = mesh.Vertices[1];
        Assert.True(Vec2.Distance(new Vec2(0f, far.Y * 0.1f + 0.5f), mesh.Uvs[1]) < 1e-4f, $"uv {mesh.Uvs[1]}");
    }

    [Fact]
    public void Quad_reports_the_object_of_its_first_ray_only()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l =>
        {
            l.LightType = LightTypeSetting.Shadow;
            l.LightRadius = 5f;
            l.LightDetail = LightDetailSetting.Rays_50;
            l.EnableEvents = true;
        });
        // A wide obstacle under many rays, and a thin one that only ray 24 (towards +x) meets.
        scene.Box(new Vec3(-3f, 0f, 0f), new Vec2(1f, 3f), "wide");
        scene.Box(new Vec3(3f, 0f, 0f), new Vec2(0.2f, 0.1f), "thin");

        scene.Frame();

        Assert.Equal(["wide"], light.unidentifiedObjects.Select(o => o.Name).ToArray());
    }
}

public class DirectionalMeshTests
{
    private static Light2D Beam(LightScene scene, LightDetailSetting detail = LightDetailSetting.Rays_50, PivotPointType pivot = PivotPointType.Center)
        => scene.AddLight(Vec3.Zero, l =>
        {
            l.LightType = LightTypeSetting.Directional;
            l.LightDetail = detail;
            l.DirectionalPivotPointType = pivot;
        });

    [Fact]
    public void Colliders_near_the_beam_but_unhit_give_the_rectangle_of_the_edge_rays()
    {
        using var scene = new LightScene();
        var light = Beam(scene);
        scene.Sphere3D(new Vec3(0f, 20f, 0f), 1f);

        scene.Frame();

        Assert.Equal(1, light.objs.totalColliders);
        var mesh = MeshAssert.MeshOf(light);
        MeshAssert.Points([new(-12.5f, 5f, 0f), new(-12.5f, -5f, 0f), new(12.5f, 5f, 0f), new(12.5f, -5f, 0f)], mesh.Vertices);
        Assert.Equal([2, 1, 0, 3, 1, 2], mesh.Triangles.ToArray());
    }

    [Fact]
    public void Level_obstacle_under_rays_3_to_5_merges_its_middle_pair()
    {
        using var scene = new LightScene();
        var light = Beam(scene);
        float s = 25f / 47f;
        float X(int k) => s * k - 12.5f;
        // Top face at y = 0 from halfway between rays 2 and 3 to halfway between rays 5 and 6.
        scene.Box(new Vec3(X(4), -0.5f, 0f), new Vec2(3f * s, 1f));

        scene.Frames(2); // the 2D gathering uses the bounds of the first draw

        Vec3 T(int k) => new(X(k), 5f, 0f);
        Vec3 B(int k) => new(X(k), -5f, 0f);
        MeshAssert.Points(
        [
            T(0), B(0), T(3), B(3),
            T(3), new(X(3), 0f, 0f),
            T(4), new(X(5), 0f, 0f),
            T(5), B(5), T(47), B(47),
        ], MeshAssert.MeshOf(light).Vertices, 1e-3f);
        Assert.Equal(30, MeshAssert.MeshOf(light).Triangles.Length);
    }

    [Fact]
    public void Last_ray_keeps_its_pair_at_the_end_of_a_straight_run()
    {
        using var scene = new LightScene();
        var light = Beam(scene);
        float s = 25f / 47f;
        // A level face under rays 44 to 47, the last one included.
        scene.Box(new Vec3(12.5f - 1.5f * s, -0.5f, 0f), new Vec2(4f * s, 1f));

        scene.Frames(2);

        var v = MeshAssert.MeshOf(light).Vertices.ToArray();
        Assert.Equal(new Vec3(12.5f, 5f, 0f), v[^2]);
        Assert.True(Vec3.Distance(new Vec3(12.5f, 0f, 0f), v[^1]) < 1e-3f);
    }

    [Fact]
    public void End_pivot_hangs_the_beam_below_the_light_and_its_rays_start_at_the_top()
    {
        using var scene = new LightScene();
        var light = Beam(scene, pivot: PivotPointType.End);
        light.Transform.Position = new Vec3(0f, 3f, 0f);
        // A 3D obstacle under the middle of the beam, 4 below the light.
        scene.Box3D(new Vec3(0f, -1.5f, 0f), new Vec3(2f, 1f, 2f));

        scene.Frame();

        var v = MeshAssert.MeshOf(light).Vertices.ToArray();
        Assert.Equal(new Vec3(-12.5f, 0f, 0f), v[0]);
        Assert.Equal(new Vec3(-12.5f, -10f, 0f), v[1]);
        Assert.Contains(v, p => MathF.Abs(p.Y + 4f) < 1e-3f);
        Assert.All(v, p => Assert.InRange(p.Y, -10.001f, 0.001f));
    }

    [Fact]
    public void Beam_turned_with_its_light_casts_along_local_down()
    {
        using var scene = new LightScene();
        var light = Beam(scene);
        light.Transform.Rotation = Quat.Euler(0f, 0f, 90f); // local -y is world +x
        scene.Sphere3D(new Vec3(2f, 0f, 0f), 0.5f);

        scene.Frame();

        // The top edge lies at world x = -5; the sphere's near side at x = 1.5 is 6.5 down the beam: local y = -1.5 (a little deeper off its axis).
        var v = MeshAssert.MeshOf(light).Vertices.ToArray();
        Assert.True(v.Any(p => MathF.Abs(p.Y + 1.5f) < 0.1f && MathF.Abs(p.X) < 0.5f), string.Join(" ", v));
    }
}
