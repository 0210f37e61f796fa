/*
 * Checks what a light writes for each vertex (UVs, colours and normals) and the corners and
 * triangles of an unobstructed beam. No scene here has colliders, so the expected values follow
 * from the light's settings alone. Settings are mostly given before creation, then one frame
 * builds the mesh that is read.
 */
using Gloam.Engine.Mathematics;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

public class MeshAttributeTests
{
    /// <summary>
    /// Each row is the cone start, a vertex and its UV. With radius 2 and no turn, u = 0.5 + x / 4
    /// and v likewise from y: -2 gives 0, 0 gives 0.5 and 2 gives 1.
    /// </summary>
    public static TheoryData<float, Vec3, Vec2> RadialUvCases => new()
    {
        { 0f, Vec3.Zero, new(0.5f, 0.5f) },
        { 0f, new(2f, 2f, 0f), new(1f, 1f) },
        { 0f, new(-2f, -2f, 0f), new(0f, 0f) },
        // With the cone turned by 90° the rim point (R, R) sits at (-R, R) and keeps its texture corner.
        { 90f, new(-2f, 2f, 0f), new(1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(RadialUvCases))]
    public void Radial_uvs_map_the_square_onto_the_texture_turning_with_the_cone(float coneStart, Vec3 vertex, Vec2 expected)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => { l.LightRadius = 2f; l.LightConeStart = coneStart; });
        scene.Frame();

        var mesh = MeshAssert.MeshOf(light);
        // The vertex is found by position, so the test does not depend on vertex order. The same
        // index then picks its UV, as the two lists run in parallel.
        int index = mesh.Vertices.ToArray().ToList().FindIndex(v => Vec3.Distance(v, vertex) < 1e-4f);
        Assert.True(index >= 0, $"no vertex at {vertex}");
        Assert.True(Vec2.Distance(expected, mesh.Uvs[index]) < 1e-4f, $"uv of {vertex} is {mesh.Uvs[index]}");
    }

    /// <summary>
    /// Each channel is clamped to 0..1, multiplied by 255 and cut, not rounded: 0.5 gives 127.5 and
    /// so 127, 0.25 gives 63.75 and so 63, while 1.2 and -0.1 end at 255 and 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, 255, 127, 0, 255)]
    [InlineData(1.2f, -0.1f, 0.25f, 0f, 255, 0, 63, 0)]
    public void Vertex_colours_are_the_light_colour_clamped_and_truncated(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.LightColor = new Rgba(r, g, b, a));
        scene.Frame();

        var mesh = MeshAssert.MeshOf(light);
        // Without this count, an empty colour list would pass the loop below.
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        foreach (var c in mesh.Colors) Assert.Equal(new Rgba8((byte)er, (byte)eg, (byte)eb, (byte)ea), c);
    }

    [Fact]
    public void Every_vertex_gets_the_normal_facing_negative_z()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);
        scene.Frame();

        var mesh = MeshAssert.MeshOf(light);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        foreach (var n in mesh.Normals) Assert.Equal(new Vec3(0f, 0f, -1f), n);
    }

    [Fact]
    public void Colour_change_rewrites_only_the_colours()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);
        scene.Frame();

        light.LightColor = new Rgba(0f, 1f, 0f, 1f);
        scene.Frame();

        // The recoloured light must not count as updated in this frame, while the loop below shows
        // that the new colour still reached the mesh.
        Assert.Equal(0, Light2D.TotalLightsUpdated);
        foreach (var c in MeshAssert.MeshOf(light).Colors) Assert.Equal(new Rgba8(0, 255, 0, 255), c);
    }

    /// <summary>
    /// The default beam is 25 wide and 10 long, so its centred corners lie at x = ±12.5 and y = ±5.
    /// End moves them down by 5, to y from -10 to 0, and the UVs stay the same.
    /// </summary>
    public static TheoryData<PivotPointType, Vec3[], Vec2[]> Beams => new()
    {
        {
            PivotPointType.Center,
            [new(-12.5f, -5f, 0f), new(12.5f, -5f, 0f), new(-12.5f, 5f, 0f), new(12.5f, 5f, 0f)],
            [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)]
        },
        {
            // The beam hangs below the light's origin; its UVs still span the texture around the pivot.
            PivotPointType.End,
            [new(-12.5f, -10f, 0f), new(12.5f, -10f, 0f), new(-12.5f, 0f, 0f), new(12.5f, 0f, 0f)],
            [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)]
        },
    };

    [Theory]
    [MemberData(nameof(Beams))]
    public void Beam_without_colliders_is_the_plain_rectangle(PivotPointType pivot, Vec3[] expected, Vec2[] expectedUvs)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => { l.LightType = LightTypeSetting.Directional; l.DirectionalPivotPointType = pivot; });
        scene.Frame();

        var mesh = MeshAssert.MeshOf(light);
        MeshAssert.Points(expected, mesh.Vertices);
        // The two triangles share the diagonal between corners 1 and 2, and both run clockwise
        // with x to the right and y up. The exact index order is compared, so flipping one fails.
        Assert.Equal([2, 1, 0, 3, 1, 2], mesh.Triangles.ToArray());
        MeshAssert.Points(expectedUvs, mesh.Uvs);
    }

    [Fact]
    public void Beam_uv_tiling_divides_and_offset_shifts()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l =>
        {
            l.LightType = LightTypeSetting.Directional;
            // A tiling of 2 halves the stretch of texture the beam covers in u. The offsets are
            // added to the 0.5 that centres the texture, which gives the 0.75 and 0 used below.
            l.UVTiling = new Vec2(2f, 1f);
            l.UVOffset = new Vec2(0.25f, -0.5f);
        });
        scene.Frame();

        // Bottom left (-12.5, -5): u = -12.5 / (25 * 2) + 0.75, v = -5 / 10 + 0.
        Assert.True(Vec2.Distance(new Vec2(0.5f, -0.5f), MeshAssert.MeshOf(light).Uvs[0]) < 1e-5f);
    }
}
