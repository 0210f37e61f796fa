using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

/// <summary>
/// Lights whose rays start exactly on a collider's outline: the side facing away is lit, the side behind is dark,
/// as with a hair's gap between them.
/// </summary>
public class OutlineContactTests
{
    // Away from the world origin, where a 2D hit point would read as no hit.
    private static readonly Vec3 At = new(3f, 2f, 0f);

    private static float Area(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float sum = 0f;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }

    public enum Contact { BoxEdge, CircleRim, PolygonCorner, Gap }

    /// <summary>An obstacle under <see cref="At"/> touching it, or, for Gap, a box 0.001 below it.</summary>
    private static void AddObstacle(LightScene scene, Contact contact)
    {
        switch (contact)
        {
            case Contact.BoxEdge: scene.Box(At + new Vec3(0f, -5f, 0f), new Vec2(10f, 10f)); break;
            case Contact.Gap: scene.Box(At + new Vec3(0f, -5.001f, 0f), new Vec2(10f, 10f)); break;
            case Contact.CircleRim: scene.Circle2D(At + new Vec3(0f, -20f, 0f), 20f); break;
            case Contact.PolygonCorner:
                // A diamond whose top corner is the light's centre: it blocks the quarter below.
                var c = new Vec2(At.X, At.Y);
                scene.Polygon2D([c, c + new Vec2(10f, -10f), c + new Vec2(0f, -20f), c + new Vec2(-10f, -10f)]);
                break;
        }
    }

    // A radius-4 light lights an 8 × 8 square; on an edge the upper half stays, on the diamond's corner all but the
    // quarter wedge below (area 16). The rays nearest the blocked side leave slivers, hence the tolerance.
    [Theory]
    [InlineData(Contact.BoxEdge, 32f)]
    [InlineData(Contact.CircleRim, 32f)]
    [InlineData(Contact.PolygonCorner, 48f)]
    [InlineData(Contact.Gap, 32f)]
    public void Radial_light_on_an_outline_lights_the_side_facing_away(Contact contact, float area)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(At, l => { l.LightRadius = 4f; l.LightDetail = LightDetailSetting.Rays_500; });
        AddObstacle(scene, contact);

        scene.Frames(2);

        Assert.Equal(area, Area(MeshAssert.MeshOf(light)), 0.35f);
    }

    [Fact]
    public void Radial_light_inside_a_collider_stays_dark()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(At, l => l.LightRadius = 4f);
        scene.Box(At + new Vec3(0f, -1f, 0f), new Vec2(10f, 10f));

        scene.Frames(2);

        Assert.Equal(0f, Area(MeshAssert.MeshOf(light)), 1e-4f);
    }

    [Theory]
    [InlineData(Contact.BoxEdge)]
    [InlineData(Contact.Gap)]
    public void Shadow_light_on_a_box_edge_shades_only_the_half_behind_the_box(Contact contact)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(At, l =>
        {
            l.LightType = LightTypeSetting.Shadow;
            l.LightRadius = 4f;
            l.LightDetail = LightDetailSetting.Rays_500;
        });
        AddObstacle(scene, contact);

        scene.Frames(2);

        Assert.Equal(32f, Area(MeshAssert.MeshOf(light)), 0.35f);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.001f, 0)]
    public void Box_resting_on_a_beam_edge_leaves_the_beam_whole(float gap, int gathered)
    {
        using var scene = new LightScene();
        // A centre-pivot beam 25 wide and 10 long about At: its rays start on the top edge, 5 above, and point down.
        var light = scene.AddLight(At, l =>
        {
            l.LightType = LightTypeSetting.Directional;
            l.LightDetail = LightDetailSetting.Rays_50;
        });
        scene.Box(At + new Vec3(0f, 6f + gap, 0f), new Vec2(4f, 2f));

        scene.Frames(2);

        Assert.Equal(gathered, light.objs.totalColliders);
        Assert.Equal(250f, Area(MeshAssert.MeshOf(light)), 0.01f);
    }
}
