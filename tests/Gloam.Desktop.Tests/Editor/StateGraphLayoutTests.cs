/*
 * Runs the graph layout on small hand-made graphs and one generated graph, and checks the geometry
 * it returns without any GUI. Input turns index pairs into box sizes and edges, Arrange lays them
 * out, and the test then checks boxes, arrows and bars in turn. The checks work through a few
 * rectangle helpers with small tolerances, so they hold for any layout that obeys the rules
 * instead of pinning exact positions. Random numbers are seeded, so a failing case can be run
 * again with the same input.
 */
using Gloam.Desktop.EditMode;
using Gloam.Engine.Mathematics;

namespace Gloam.Desktop.Tests.Editor;

/// <summary>The layered layout of the graph panel, alone: boxes apart, and every edge a path of bars from its box to its target that runs over no other box.</summary>
public sealed class StateGraphLayoutTests
{
    /// <summary>
    /// Each row holds a name used in failure messages, the number of boxes, and edges as (from, to)
    /// indices below that number.
    /// </summary>
    public static TheoryData<string, int, (int, int)[]> Graphs => new()
    {
        { "chain", 4, [(0, 1), (1, 2), (2, 3)] },
        { "cycle back to the start", 4, [(0, 1), (1, 2), (2, 3), (3, 0)] },
        { "two ways between a pair", 2, [(0, 1), (1, 0)] },
        { "a self loop", 2, [(0, 0), (0, 1)] },
        { "a long edge past a layer", 3, [(0, 1), (1, 2), (0, 2)] },
        { "fan out and in", 6, [(0, 1), (0, 2), (0, 3), (0, 4), (1, 5), (2, 5), (3, 5), (4, 5), (5, 0)] },
        { "islands", 4, [(0, 1), (2, 3)] },
        { "generated, 50 states", 50, Generated(50, 7) },
    };

    /// <summary>A machine-like graph: a path through every state, and a jump from every third one.</summary>
    internal static (int, int)[] Generated(int n, int seed)
    {
        var random = new Random(seed);
        var edges = new List<(int, int)>();
        for (int i = 0; i < n; i++)
        {
            // The modulo closes the path into a ring, since the last state leads back to 0. With n
            // = 50 the jumps start at 0, 3, ... 48, giving 17 on top of the 50 ring edges. A
            // jump's target is random, so it may be its own state or repeat a ring edge.
            edges.Add((i, (i + 1) % n));
            if (i % 3 == 0) edges.Add((i, random.Next(n)));
        }
        return [.. edges];
    }

    internal static (Vec2[] Sizes, LayoutEdge[] Edges) Input(int n, (int, int)[] pairs)
    {
        // Seeded by the box count, so graphs with equally many boxes get the same sizes. Widths
        // run from 110 to 239 and heights from 38 to 103 in steps of 13, because Next leaves out
        // its upper bound.
        var random = new Random(n);
        var sizes = new Vec2[n];
        for (int i = 0; i < n; i++) sizes[i] = new Vec2(random.Next(110, 240), 25f + 13f * random.Next(1, 7));
        var edges = pairs.Select((p, i) => new LayoutEdge(p.Item1, p.Item2, new Vec2(40f + 7f * (i % 5), 13f))).ToArray();
        return (sizes, edges);
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Boxes_stand_apart_and_each_edge_runs_from_its_box_to_its_target_over_no_other_box(string graph, int n, (int, int)[] pairs)
    {
        var (sizes, edges) = Input(n, pairs);

        var g = StateGraphLayout.Arrange(sizes, edges);

        for (int a = 0; a < n; a++)
        {
            Assert.Equal(sizes[a], g.Boxes[a].Size);
            Assert.True(g.Boxes[a].X >= 0f && g.Boxes[a].Y >= 0f && g.Boxes[a].XMax <= g.Size.X && g.Boxes[a].YMax <= g.Size.Y, $"{graph}: box {a} {g.Boxes[a]} outside {g.Size}");
            for (int b = a + 1; b < n; b++)
                Assert.False(g.Boxes[a].Overlaps(g.Boxes[b]), $"{graph}: boxes {a} {g.Boxes[a]} and {b} {g.Boxes[b]} overlap");
        }
        for (int i = 0; i < edges.Length; i++)
        {
            var (from, to) = (edges[i].From, edges[i].To);
            var route = g.Routes[i];
            // Routes share the Segments and Arrows lists, and each one owns the run given by its
            // start and count. Routes are in the order of the input edges, so index i serves both.
            var bars = g.Segments.GetRange(route.SegmentStart, route.SegmentCount);
            var arrow = g.Arrows.GetRange(route.ArrowStart, route.ArrowCount);
            // At least one piece of the arrow must touch the target, and each piece must come
            // within 7.5 of it on both axes: 6 from Grow and 1.5 from Touches.
            Assert.True(arrow.Count > 0 && arrow.Any(r => Touches(r, g.Boxes[to])) && arrow.All(r => Touches(r, Grow(g.Boxes[to], 6f))), $"{graph}: edge {from}->{to} has no arrow at its target");
            Assert.True(Connected(bars, g.Boxes[from], g.Boxes[to]), $"{graph}: edge {from}->{to} is not one path from its box to its target");
            for (int b = 0; b < n; b++)
            {
                // The 2 units taken off each side let a bar meet a box's border, which it must do
                // at its two ends. The end boxes are tested too, so a bar may not run deeper into
                // them either.
                var inside = Shrink(g.Boxes[b], 2f);
                Assert.False(bars.Any(s => s.Overlaps(inside)), $"{graph}: edge {from}->{to} runs over box {b}");
            }
        }
    }

    private static Rect Shrink(Rect r, float by) => new(r.X + by, r.Y + by, r.Width - 2f * by, r.Height - 2f * by);
    private static Rect Grow(Rect r, float by) => Shrink(r, -by);
    /// <summary>
    /// Counts rectangles as touching when the gap between them is under 1.5, so small gaps at a
    /// corner or a border don't break a path.
    /// </summary>
    private static bool Touches(Rect a, Rect b) => Grow(a, 1.5f).Overlaps(b);

    /// <summary>Whether the bars form a path (each touching the next) from a bar at <paramref name="from"/> to one at <paramref name="to"/>.</summary>
    private static bool Connected(List<Rect> bars, Rect from, Rect to)
    {
        var reached = new bool[bars.Count];
        var queue = new Queue<int>();
        // A breadth-first search that starts from all bars at the source box. A bar is marked when
        // it is queued, so it enters the queue once at most and the search ends even when bars
        // form a ring. With no bars the answer is false.
        for (int i = 0; i < bars.Count; i++) if (Touches(bars[i], from)) { reached[i] = true; queue.Enqueue(i); }
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            if (Touches(bars[i], to)) return true;
            for (int k = 0; k < bars.Count; k++)
                if (!reached[k] && Touches(bars[i], bars[k])) { reached[k] = true; queue.Enqueue(k); }
        }
        return false;
    }
}
