/*
 * Checks the fan mesh a light builds when the scene holds no colliders, and the table of ray
 * directions behind it. Each test puts one light in a fresh LightScene, runs a frame so the light
 * rebuilds, then compares the mesh or the light's own fields with values worked out by hand.
 * Vertex 0 is the light's centre and the others are the rim, which with nothing to hit lies on a
 * square of half-side LightRadius.
 */
using Gloam.Engine.Mathematics;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

public class RadialMeshTests
{
    public static TheoryData<LightDetailSetting> AllDetails()
    {
        var data = new TheoryData<LightDetailSetting>();
        // Read from the enum itself, so a newly added setting is tested too.
        foreach (var d in Enum.GetValues<LightDetailSetting>()) data.Add(d);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllDetails))]
    public void Unobstructed_full_light_is_the_square_fan_at_every_detail(LightDetailSetting detail)
    {
        using var scene = new LightScene();
        const float r = 2.5f;
        // Placed off the origin to show that vertices are local: the corners are still expected
        // around zero.
        var light = scene.AddLight(new Vec3(3f, -2f, 0f), l => { l.LightRadius = r; l.LightDetail = detail; });

        scene.Frame();

        var mesh = MeshAssert.MeshOf(light);
        MeshAssert.Points([Vec3.Zero, new(-r, -r, 0f), new(r, -r, 0f), new(r, r, 0f), new(-r, r, 0f)], mesh.Vertices, 2e-3f);
        // The first triangle is degenerate (0, 1, 0); the last, 0, 1, 4, joins the final corner
        // back to the first.
        Assert.Equal([0, 1, 0, 0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 1, 4], mesh.Triangles.ToArray());
    }

    public static TheoryData<float, Vec3[]> Wedges => new()
    {
        // Cone range 135..225: ray 108 steps out and is a corner (twice), ray 180 is the cone's far edge.
        { 0f, [Vec3.Zero, new(2f, -2f, 0f), new(2f, -2f, 0f), new(2f, 2f, 0f)] },
        // The same wedge turned to point along local +y.
        { 90f, [Vec3.Zero, new(2f, 2f, 0f), new(2f, 2f, 0f), new(-2f, 2f, 0f)] },
    };

    [Theory]
    [MemberData(nameof(Wedges))]
    public void Quarter_cone_is_a_wedge_bounded_by_the_square(float coneStart, Vec3[] expected)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l =>
        {
            l.LightRadius = 2f;
            l.LightConeAngle = 90f;
            l.LightConeStart = coneStart;
            l.LightDetail = LightDetailSetting.Rays_300;
        });

        scene.Frame();

        var mesh = MeshAssert.MeshOf(light);
        MeshAssert.Points(expected, mesh.Vertices);
        // A cone does not close its fan.
        Assert.Equal([0, 1, 0, 0, 2, 1, 0, 3, 2], mesh.Triangles.ToArray());
        // The range is centred on 180 (180 ± 90 / 2) for both starts, so LightConeStart turns the
        // ray directions, not the range.
        Assert.Equal(135f, light.coneRangeMin);
        Assert.Equal(225f, light.coneRangeMax);
    }

    [Fact]
    public void Closed_cone_gives_an_empty_mesh()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.LightConeAngle = 0f);

        scene.Frame();

        var mesh = MeshAssert.MeshOf(light);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.Triangles.Length);
        // An empty result still counts as a finished rebuild, so the flag must drop.
        Assert.False(light.flagMeshUpdate);
    }

    /// <summary>
    /// The 289 entries are 1.25° apart, the last repeating the first direction: entry 36 is 45° on,
    /// at a corner, and entry 18 is 22.5° on, where y = -tan 22.5°.
    /// </summary>
    [Theory]
    [InlineData(0, -1f, 0f)]
    [InlineData(72, 0f, -1f)]
    [InlineData(144, 1f, 0f)]
    [InlineData(216, 0f, 1f)]
    [InlineData(288, -1f, 0f)]
    [InlineData(36, -1f, -1f)]
    [InlineData(18, -1f, -0.41421f)]
    public void Direction_table_traces_the_unit_square_from_the_left(int index, float x, float y)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.LightDetail = LightDetailSetting.Rays_300);

        scene.Frame();

        Assert.Equal(289, light.circleRef.Count);
        Assert.True(Vec2.Distance(new Vec2(x, y), light.circleRef[index]) < 1e-4f, $"entry {index} is {light.circleRef[index]}");
        Assert.False(light.flagCircleUpdate);
    }

    [Fact]
    public void Changing_the_detail_rebuilds_the_direction_table()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.LightDetail = LightDetailSetting.Rays_300);
        scene.Frame();

        light.LightDetail = LightDetailSetting.Rays_50;
        scene.Frame();

        // 48 steps of 7.5° plus the closing entry; 45° is still a whole number of steps (6), so
        // the four corners survive.
        Assert.Equal(49, light.circleRef.Count);
        Assert.Equal(5, MeshAssert.MeshOf(light).VertexCount);
    }
}
