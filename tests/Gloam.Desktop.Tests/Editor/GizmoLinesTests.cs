/*
 * Checks the line segments GizmoLines builds for lights and box colliders, without reading any
 * pixels. Each test loads a fixture scene, calls Build with a selected object or null, then
 * filters Lines by colour to tell range lines and collider outlines from the rest. Light swaps the
 * lamp's settings into the scene text, and Reach measures how near and far the lines of one colour
 * come to a point. Changes to the scene have to be made before Build, since the assertions read
 * the lines it left.
 */
using Gloam.Desktop.EditMode;
using Gloam.Engine.Editing;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Lights;

namespace Gloam.Desktop.Tests;

/// <summary>The gizmos' world lines: where a selected light's range, cone or beam lies, and a collider's outline.</summary>
public sealed class GizmoLinesTests
{
    /// <summary>
    /// Measures segment endpoints only, so a line passing close to the point between its ends
    /// doesn't lower Near. With no line of that colour the result is (float.MaxValue, 0), which
    /// fails the callers' checks on Far.
    /// </summary>
    private static (float Near, float Far) Reach(GizmoLines g, Rgba color, Vec3 from)
    {
        float near = float.MaxValue, far = 0f;
        foreach (var l in g.Lines)
        {
            if (l.Color != color) continue;
            foreach (var p in new[] { l.From, l.To })
            {
                float d = Vec3.Distance(p, from);
                near = MathF.Min(near, d);
                far = MathF.Max(far, d);
            }
        }
        return (near, far);
    }

    private static Light2D Light(string yaml, out EditorFixture f)
    {
        // The replaced text must match the fixture's scene exactly, spaces included; otherwise
        // Replace returns the scene unchanged and the lamp keeps radius 2.
        f = new EditorFixture(EditorFixture.LightScene.Replace("{ lightRadius: 2, lightDetail: Rays_100 }", yaml));
        return f.Object("Lamp").GetComponent<Light2D>()!;
    }

    [Fact]
    public void A_selected_radial_light_shows_its_range_circle_at_its_radius()
    {
        var light = Light("{ lightRadius: 3, lightDetail: Rays_100 }", out var f);
        var g = new GizmoLines();
        g.Build(f.Runtime, light.SceneObject, 0.2f);
        var (near, far) = Reach(g, GizmoLines.LightColor, Vec3.Zero);
        Assert.Equal(3f, far, 3);
        // The icon is drawn in the light's own colour; every range line lies on the circle.
        Assert.All(g.Lines.Where(l => l.Color == GizmoLines.LightColor), l => Assert.Equal(3f, Vec3.Distance(l.From, Vec3.Zero), 3));
        // The check above reads only From; Reach took in both ends, so this holds the To ends to
        // the circle as well.
        Assert.True(near > 2.99f);
    }

    /// <summary>
    /// Pairs of coneStart and the light's turn about Z, in degrees: neither, each alone, then both
    /// together.
    /// </summary>
    public static TheoryData<float, float> Cones => new() { { 0f, 0f }, { 0f, 60f }, { 30f, 0f }, { 45f, 120f } };

    [Theory, MemberData(nameof(Cones))]
    public void A_cone_light_shows_its_edges_from_the_light_out_to_its_radius_where_its_mesh_lies(float coneStart, float turn)
    {
        var light = Light("{ lightRadius: 4, coneAngle: 90, lightDetail: Rays_100, coneStart: " + coneStart + " }", out var f);
        light.Transform.Rotation = Quat.Euler(0f, 0f, turn);
        // The block stands at (3, 0), within the light's radius of 4, so it is switched off before
        // the light's mesh is examined.
        f.Object("Block").SetActive(false);
        ComponentEdits.Validate(light);
        var g = new GizmoLines();
        g.Build(f.Runtime, light.SceneObject, 0.2f);
        var (near, far) = Reach(g, GizmoLines.LightColor, Vec3.Zero);
        Assert.Equal(0f, near, 3);
        Assert.Equal(4f, far, 3);
        // The arc spans the cone's quarter turn: 90 degrees of a radius-4 circle, within a segment's error.
        var rim = g.Lines.Where(l => l.Color == GizmoLines.LightColor && Vec3.Distance(l.From, Vec3.Zero) > 3.9f).ToList();
        float arc = rim.Sum(l => Vec3.Distance(l.From, l.To));
        Assert.Equal(MathF.PI * 2f, arc, 1);
        // The light's mesh fans out over the same quarter turn as the arc: its rim points lie 45 degrees to either side
        // of the arc's middle, and out to both edges.
        var middle = rim.Aggregate(Vec3.Zero, (a, l) => a + l.From + l.To).Normalized;
        // Taken from the summed rim points rather than from averaged angles, which would go wrong
        // for an arc crossing 180 degrees.
        float mid = MathF.Atan2(middle.Y, middle.X) * 180f / MathF.PI;
        var offsets = new List<float>();
        foreach (var v in light.GetComponent<MeshFilter>()!.SharedMesh!.Vertices)
        {
            var d = light.Transform.TransformPoint(v) - light.Transform.Position;
            // Vertices at the light's own position have no meaningful direction, so only those
            // away from it are measured.
            if (d.Magnitude < 0.5f) continue;
            float o = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - mid;
            // Brings the difference into -180 to 180. With the middle at 170 and a vertex at -145,
            // o is -315; Round gives -1, and the offset becomes 45.
            offsets.Add(o - 360f * MathF.Round(o / 360f));
        }
        Assert.Equal(-45f, offsets.Min(), 0);
        Assert.Equal(45f, offsets.Max(), 0);
    }

    [Fact]
    public void A_beam_shows_its_rectangle_about_its_pivot_and_an_unselected_light_only_its_icon()
    {
        var light = Light("{ lightType: Directional, beamSize: 4, beamRange: 6, lightDetail: Rays_100 }", out var f);
        var g = new GizmoLines();
        g.Build(f.Runtime, light.SceneObject, 0.2f);
        var corners = g.Lines.Where(l => l.Color == GizmoLines.LightColor).Select(l => l.From).Where(p => MathF.Abs(p.X) > 1.9f).ToList();
        // Either lower corner will do, as which one a segment starts from depends on the drawing
        // order.
        Assert.Contains(corners, p => Vec3.Distance(p, new Vec3(-2f, -3f, 0f)) < 1e-3f || Vec3.Distance(p, new Vec3(2f, -3f, 0f)) < 1e-3f);
        // The rectangle is centred on the pivot, so a beamRange of 6 reaches 3 up and 3 down.
        float far = g.Lines.Where(l => l.Color == GizmoLines.LightColor).Max(l => MathF.Abs(l.From.Y));
        Assert.True(far > 2.99f && far < 3.01f, $"beam half range {far}");

        // Building again on the same instance must drop the earlier lines, or the selected beam's
        // rectangle would still be found.
        g.Build(f.Runtime, null, 0.2f);
        Assert.DoesNotContain(g.Lines, l => l.Color == GizmoLines.LightColor);
        Assert.Contains(g.Lines, l => Vec3.Distance(l.From, Vec3.Zero) <= 0.2001f && Vec3.Distance(l.To, Vec3.Zero) <= 0.2001f);
    }

    [Fact]
    public void A_box_colliders_outline_runs_round_its_turned_corners()
    {
        var f = new EditorFixture();
        var block = f.Object("Block");
        block.Transform.Rotation = Quat.Euler(0f, 0f, 90f);
        block.GetComponent<BoxCollider2D>()!.Size = new Vec2(2f, 1f);
        var g = new GizmoLines();
        g.Build(f.Runtime, null, 0.2f);
        var outline = g.Lines.Where(l => l.Color == GizmoLines.ColliderColor).ToList();
        // One segment for each side, which also means no other collider in the scene adds lines of
        // this colour.
        Assert.Equal(4, outline.Count);
        // Turned a quarter, the 2 × 1 box at (3, 0) spans 1 across and 2 up.
        Assert.Equal(2.5f, outline.Min(l => l.From.X), 3);
        Assert.Equal(3.5f, outline.Max(l => l.From.X), 3);
        Assert.Equal(-1f, outline.Min(l => l.From.Y), 3);
        Assert.Equal(1f, outline.Max(l => l.From.Y), 3);
    }
}
