/*
 * Builds the gizmo lines for a scene with one chain light and looks for the expected lines by end
 * points and colour, once with the chain selected and once without. The expected numbers follow
 * from the scene text, so a change to the position, points or range there must be carried into the
 * assertions.
 */
using Gloam.Desktop.EditMode;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Game.Lights;

namespace Gloam.Desktop.Tests;

/// <summary>A chain light in the editor: its polyline and lit side as gizmos, its mesh built in edit mode.</summary>
public sealed class ChainLightGizmoTests
{
    /// <summary>
    /// SIDE is replaced by a side's name before loading. The sill stands at x = 1, so its points at
    /// -2 and 2 lie at -1 and 3 in the world.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Main Camera
            tag: MainCamera
            position: [0, 0, -10]
            components:
              - Camera: { OrthographicSize: 5 }
          - name: Sill
            position: [1, 0, 0]
            components:
              - ChainLight2D: { points: [[-2, 0], [2, 0]], range: 1.5, side: SIDE }
        """;

    /// <summary>
    /// The far edge lies one range (1.5) from the line. The chain runs towards +X, so its left is
    /// +Y.
    /// </summary>
    public static TheoryData<ChainLightSide, float[]> Sides => new()
    {
        { ChainLightSide.Left, [1.5f] },
        { ChainLightSide.Right, [-1.5f] },
        { ChainLightSide.Both, [1.5f, -1.5f] },
    };

    [Theory, MemberData(nameof(Sides))]
    public void A_selected_chain_shows_its_line_and_the_far_edge_of_its_light_on_the_lit_side(ChainLightSide side, float[] farEdges)
    {
        var f = new EditorFixture(Scene.Replace("SIDE", side.ToString()));
        var sill = f.Object("Sill");
        var g = new GizmoLines();

        g.Build(f.Runtime, sill, 0.2f);

        Assert.Contains(g.Lines, l => l.From == new Vec3(-1f, 0f, 0f) && l.To == new Vec3(3f, 0f, 0f) && l.Color == GizmoLines.SelectedColor);
        // Level lines in the light's colour away from y = 0 are the far edges; the test on Y drops
        // those along the chain itself. Both lists are sorted, so drawing order does not matter.
        var edges = g.Lines.Where(l => l.Color == GizmoLines.LightColor && l.From.Y == l.To.Y && l.From.Y != 0f).Select(l => l.From.Y).Order();
        Assert.Equal(farEdges.Order(), edges);
        // In edit mode the light's mesh is built all the same.
        Assert.Equal(4 * farEdges.Length, sill.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }

    [Fact]
    public void An_unselected_chain_shows_its_line_in_its_colour_with_a_tick_on_the_lit_side()
    {
        var f = new EditorFixture(Scene.Replace("SIDE", "Left"));
        var g = new GizmoLines();

        g.Build(f.Runtime, null, 0.2f);

        var color = f.Object("Sill").GetComponent<ChainLight2D>()!.lightColor with { A = 1f };
        Assert.Contains(g.Lines, l => l.From == new Vec3(-1f, 0f, 0f) && l.To == new Vec3(3f, 0f, 0f) && l.Color == color);
        var tick = Assert.Single(g.Lines, l => l.Color == GizmoLines.LightColor);
        // The tick starts at the middle of the chain, (-1 + 3) / 2 = 1, and its length is the 0.2
        // passed to Build.
        Assert.Equal((new Vec3(1f, 0f, 0f), new Vec3(1f, 0.2f, 0f)), (tick.From, tick.To));
    }
}
