using Gloam.Engine.Mathematics;

namespace Gloam.Desktop.EditMode;

/// <summary>An edge of the graph to lay out: by node index, with the size of its label (zero for none).</summary>
internal readonly record struct LayoutEdge(int From, int To, Vec2 LabelSize);

/// <summary>Where an edge of the laid-out graph runs: its segments, its arrow's rows and its label's corner.</summary>
internal readonly record struct EdgeRoute(int SegmentStart, int SegmentCount, int ArrowStart, int ArrowCount, Vec2 Label);

/// <summary>The laid-out graph: boxes, and each edge as axis-aligned bars (the GUI fills rectangles, nothing else).</summary>
internal sealed class GraphGeometry
{
    public Rect[] Boxes = [];
    public EdgeRoute[] Routes = [];
    public readonly List<Rect> Segments = [];
    public readonly List<Rect> Arrows = [];
    public Vec2 Size;

    /// <summary>The same graph mirrored over its diagonal (x for y): layers that ran downwards run rightwards.</summary>
    public GraphGeometry Transposed()
    {
        var t = new GraphGeometry { Boxes = new Rect[Boxes.Length], Routes = new EdgeRoute[Routes.Length], Size = new Vec2(Size.Y, Size.X) };
        for (int i = 0; i < Boxes.Length; i++) t.Boxes[i] = Flip(Boxes[i]);
        foreach (var r in Segments) t.Segments.Add(Flip(r));
        foreach (var r in Arrows) t.Arrows.Add(Flip(r));
        for (int i = 0; i < Routes.Length; i++) t.Routes[i] = Routes[i] with { Label = new Vec2(Routes[i].Label.Y, Routes[i].Label.X) };
        return t;

        static Rect Flip(Rect r) => new(r.Y, r.X, r.Height, r.Width);
    }
}

/// <summary>
/// A layered layout of a directed graph, drawn top to bottom with orthogonal edges: cycles broken by reversing the
/// edges a depth-first walk from the first node finds going back; layers by longest path; edges longer than a layer
/// pass through placeholders of their own; the order within layers from barycentre sweeps (the order with the
/// fewest crossings wins); x positions pulled towards the neighbours' and kept apart (least squares under the
/// spacing, pool-adjacent-violators); then each edge leaves its box from below and enters the next from above,
/// along a horizontal track of its own in the gap between layers, its label on the track past both drops. An edge reversed to break
/// a cycle runs upwards, entering its target from below. The layout takes its input as values and keeps no state,
/// so it runs anywhere and is tested alone.
/// </summary>
internal static class StateGraphLayout
{
    public const float Margin = 14f, NodeGap = 28f, PlaceholderWidth = 10f, LayerGap = 16f, TrackGap = 7f, Thickness = 2f;
    private const float LoopOut = 12f, PortInset = 10f;
    private const int Sweeps = 8;

    /// <summary>Lays out nodes of <paramref name="sizes"/> joined by <paramref name="edges"/> (self loops allowed).</summary>
    public static GraphGeometry Arrange(IReadOnlyList<Vec2> sizes, IReadOnlyList<LayoutEdge> edges)
    {
        int n = sizes.Count;
        var g = new GraphGeometry { Boxes = new Rect[n], Routes = new EdgeRoute[edges.Count] };
        if (n == 0) return g;

        // Self loops stand beside their box: the node is laid out wider by the loop and its label.
        var extra = new float[n];
        foreach (var e in edges)
            if (e.From == e.To) extra[e.From] = MathF.Max(extra[e.From], LoopOut + 4f + e.LabelSize.X);

        var reversed = BreakCycles(n, edges);
        var layer = Layers(n, edges, reversed);

        // Chains: each edge as the nodes it passes, top to bottom; placeholders are nodes n, n+1, ….
        var chains = new List<int>?[edges.Count];
        var layerOf = new List<int>(layer);
        var widths = new List<float>();
        for (int i = 0; i < n; i++) widths.Add(sizes[i].X + extra[i]);
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            if (e.From == e.To) continue;
            int top = reversed[i] ? e.To : e.From, bottom = reversed[i] ? e.From : e.To;
            var chain = new List<int> { top };
            for (int l = layer[top] + 1; l < layer[bottom]; l++)
            {
                chain.Add(layerOf.Count);
                layerOf.Add(l);
                widths.Add(PlaceholderWidth);
            }
            chain.Add(bottom);
            chains[i] = chain;
        }
        int total = layerOf.Count, layers = 0;
        foreach (var l in layerOf) layers = Math.Max(layers, l + 1);

        // Neighbours above and below, for the sweeps and the x positions.
        var up = new List<int>[total];
        var down = new List<int>[total];
        for (int i = 0; i < total; i++) { up[i] = []; down[i] = []; }
        foreach (var chain in chains)
        {
            if (chain is null) continue;
            for (int k = 0; k + 1 < chain.Count; k++) { down[chain[k]].Add(chain[k + 1]); up[chain[k + 1]].Add(chain[k]); }
        }

        var order = Order(total, layers, layerOf, up, down);
        var x = Positions(order, widths, up, down);

        // Heights of the layers: the tallest box in each.
        var layerHeight = new float[layers];
        for (int i = 0; i < n; i++) layerHeight[layer[i]] = MathF.Max(layerHeight[layer[i]], sizes[i].Y);

        // Ports: where each edge leaves its top node's bottom and enters its bottom node's top, spread in the order of
        // the other ends so that edges leaving one box do not cross at once.
        var outPort = new float[edges.Count];
        var inPort = new float[edges.Count];
        Ports(n, edges, chains, x, widths, sizes, outPort, inPort);

        // Tracks in each gap: every edge that runs sideways there (or whose label is there) gets a band of its own.
        var gaps = new List<Span>[Math.Max(0, layers - 1)];
        for (int l = 0; l < gaps.Length; l++) gaps[l] = [];
        for (int i = 0; i < edges.Count; i++)
        {
            var chain = chains[i];
            if (chain is null) continue;
            int labelHop = reversed[i] ? chain.Count - 2 : 0;
            for (int k = 0; k + 1 < chain.Count; k++)
            {
                float from = k == 0 ? outPort[i] : x[chain[k]];
                float to = k + 2 == chain.Count ? inPort[i] : x[chain[k + 1]];
                var label = k == labelHop ? edges[i].LabelSize : default;
                if (from == to && label.X <= 0f) continue;
                float left = MathF.Min(from, to), right = MathF.Max(from, to);
                if (label.X > 0f)
                {
                    // The label stands on its track past both of the edge's drops, so neither runs through it.
                    float lx = right + 4f;
                    left = MathF.Min(left, lx);
                    right = MathF.Max(right, lx + label.X);
                }
                gaps[layerOf[chain[k]]].Add(new Span(i, k, left - 4f, right + 4f, label.Y));
            }
        }
        var trackY = new Dictionary<(int Edge, int Hop), float>();
        var layerTop = new float[layers];
        float y = Margin;
        for (int l = 0; l < layers; l++)
        {
            layerTop[l] = y;
            y += layerHeight[l];
            if (l < gaps.Length) y = Tracks(gaps[l], y, trackY);
        }
        float height = y + Margin;

        float width = 0f;
        for (int i = 0; i < n; i++)
        {
            g.Boxes[i] = new Rect(x[i] - widths[i] * 0.5f, layerTop[layer[i]], sizes[i].X, sizes[i].Y);
            width = MathF.Max(width, g.Boxes[i].XMax + extra[i]);
        }
        for (int i = n; i < total; i++) width = MathF.Max(width, x[i] + PlaceholderWidth);
        g.Size = new Vec2(width + Margin, height);

        for (int i = 0; i < edges.Count; i++)
        {
            int segStart = g.Segments.Count, arrowStart = g.Arrows.Count;
            Vec2 label;
            if (chains[i] is not { } chain) label = Loop(g, g.Boxes[edges[i].From]);
            else label = Route(g, i, chain, reversed[i], outPort[i], inPort[i], x, layerOf, layerTop, layerHeight, trackY, edges[i].LabelSize, n);
            g.Routes[i] = new EdgeRoute(segStart, g.Segments.Count - segStart, arrowStart, g.Arrows.Count - arrowStart, label);
        }
        return g;
    }

    // ---- cycles and layers ----------------------------------------------------------------------------------------

    /// <summary>Which edges go back to a node still open in a depth-first walk from node 0 (then the others, in order).</summary>
    private static bool[] BreakCycles(int n, IReadOnlyList<LayoutEdge> edges)
    {
        var reversed = new bool[edges.Count];
        var outgoing = new List<int>[n];
        for (int i = 0; i < n; i++) outgoing[i] = [];
        for (int i = 0; i < edges.Count; i++) if (edges[i].From != edges[i].To) outgoing[edges[i].From].Add(i);
        var state = new byte[n]; // 0 new, 1 open, 2 done
        var stack = new Stack<(int Node, int Next)>();
        for (int root = 0; root < n; root++)
        {
            if (state[root] != 0) continue;
            stack.Push((root, 0));
            state[root] = 1;
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                if (next < outgoing[node].Count)
                {
                    stack.Push((node, next + 1));
                    int e = outgoing[node][next];
                    int to = edges[e].To;
                    if (state[to] == 1) reversed[e] = true;
                    else if (state[to] == 0) { state[to] = 1; stack.Push((to, 0)); }
                }
                else state[node] = 2;
            }
        }
        return reversed;
    }

    /// <summary>Each node's layer: the longest path to it over the edges as turned.</summary>
    private static int[] Layers(int n, IReadOnlyList<LayoutEdge> edges, bool[] reversed)
    {
        var layer = new int[n];
        var incoming = new int[n];
        var outgoing = new List<int>[n];
        for (int i = 0; i < n; i++) outgoing[i] = [];
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            if (e.From == e.To) continue;
            int a = reversed[i] ? e.To : e.From, b = reversed[i] ? e.From : e.To;
            outgoing[a].Add(b);
            incoming[b]++;
        }
        var ready = new Queue<int>();
        for (int i = 0; i < n; i++) if (incoming[i] == 0) ready.Enqueue(i);
        while (ready.Count > 0)
        {
            int a = ready.Dequeue();
            foreach (var b in outgoing[a])
            {
                layer[b] = Math.Max(layer[b], layer[a] + 1);
                if (--incoming[b] == 0) ready.Enqueue(b);
            }
        }
        return layer;
    }

    // ---- order within layers --------------------------------------------------------------------------------------

    private static List<int>[] Order(int total, int layers, List<int> layerOf, List<int>[] up, List<int>[] down)
    {
        var order = new List<int>[layers];
        for (int l = 0; l < layers; l++) order[l] = [];
        for (int i = 0; i < total; i++) order[layerOf[i]].Add(i);
        var index = new float[total];
        Index(order, index);
        var best = Copy(order);
        int bestCrossings = Crossings(order, down, index);
        var keys = new Dictionary<int, float>();
        for (int sweep = 0; sweep < Sweeps && bestCrossings > 0; sweep++)
        {
            bool downwards = sweep % 2 == 0;
            for (int s = 1; s < layers; s++)
            {
                int l = downwards ? s : layers - 1 - s;
                var neighbours = downwards ? up : down;
                keys.Clear();
                foreach (var v in order[l])
                {
                    var near = neighbours[v];
                    if (near.Count == 0) { keys[v] = index[v]; continue; }
                    float sum = 0f;
                    foreach (var u in near) sum += index[u];
                    keys[v] = sum / near.Count;
                }
                // Stable: ties keep their order, so the sweeps settle.
                var sorted = order[l].OrderBy(v => keys[v]).ToList();
                order[l].Clear();
                order[l].AddRange(sorted);
                for (int k = 0; k < order[l].Count; k++) index[order[l][k]] = k;
            }
            int crossings = Crossings(order, down, index);
            if (crossings < bestCrossings) { bestCrossings = crossings; best = Copy(order); }
        }
        return best;
    }

    private static void Index(List<int>[] order, float[] index)
    {
        foreach (var layer in order)
            for (int k = 0; k < layer.Count; k++) index[layer[k]] = k;
    }

    private static List<int>[] Copy(List<int>[] order)
    {
        var copy = new List<int>[order.Length];
        for (int l = 0; l < order.Length; l++) copy[l] = [.. order[l]];
        return copy;
    }

    /// <summary>Pairs of edges between neighbouring layers whose ends come in opposite orders.</summary>
    private static int Crossings(List<int>[] order, List<int>[] down, float[] index)
    {
        int count = 0;
        var pairs = new List<(float A, float B)>();
        for (int l = 0; l + 1 < order.Length; l++)
        {
            pairs.Clear();
            foreach (var a in order[l])
                foreach (var b in down[a]) pairs.Add((index[a], index[b]));
            for (int i = 0; i < pairs.Count; i++)
                for (int k = i + 1; k < pairs.Count; k++)
                    if ((pairs[i].A - pairs[k].A) * (pairs[i].B - pairs[k].B) < 0f) count++;
        }
        return count;
    }

    // ---- x positions ----------------------------------------------------------------------------------------------

    /// <summary>Centre x of every node: packed, then pulled towards the neighbours' centres a few times.</summary>
    private static float[] Positions(List<int>[] order, List<float> widths, List<int>[] up, List<int>[] down)
    {
        var x = new float[widths.Count];
        foreach (var layer in order)
        {
            float at = Margin;
            foreach (var v in layer)
            {
                x[v] = at + widths[v] * 0.5f;
                at += widths[v] + Gap(v, widths);
            }
        }
        var wanted = new List<float>();
        for (int pass = 0; pass < 6; pass++)
        {
            bool downwards = pass % 2 == 0;
            for (int s = 0; s < order.Length; s++)
            {
                var layer = order[downwards ? s : order.Length - 1 - s];
                wanted.Clear();
                foreach (var v in layer)
                {
                    var near = downwards ? up[v] : down[v];
                    if (near.Count == 0) near = downwards ? down[v] : up[v];
                    if (near.Count == 0) { wanted.Add(x[v]); continue; }
                    float sum = 0f;
                    foreach (var u in near) sum += x[u];
                    wanted.Add(sum / near.Count);
                }
                Spread(layer, wanted, widths, x);
            }
        }
        float min = float.MaxValue;
        for (int v = 0; v < x.Length; v++) min = MathF.Min(min, x[v] - widths[v] * 0.5f);
        for (int v = 0; v < x.Length; v++) x[v] += Margin - min;
        return x;
    }

    private static float Gap(int v, List<float> widths) => widths[v] <= PlaceholderWidth ? NodeGap * 0.5f : NodeGap;

    /// <summary>
    /// The centres nearest <paramref name="wanted"/> (least squares) that keep the layer's order and spacing: less
    /// each centre by the room before it and the rest is a non-decreasing fit, which pooling adjacent violators finds.
    /// </summary>
    private static void Spread(List<int> layer, List<float> wanted, List<float> widths, float[] x)
    {
        int count = layer.Count;
        if (count == 0) return;
        Span<float> offset = count <= 256 ? stackalloc float[count] : new float[count];
        offset[0] = 0f;
        for (int k = 1; k < count; k++)
            offset[k] = offset[k - 1] + (widths[layer[k - 1]] + widths[layer[k]]) * 0.5f + MathF.Max(Gap(layer[k - 1], widths), Gap(layer[k], widths));
        // Blocks of pooled values: their mean and their size.
        var means = new List<float>(count);
        var sizes = new List<int>(count);
        for (int k = 0; k < count; k++)
        {
            means.Add(wanted[k] - offset[k]);
            sizes.Add(1);
            while (means.Count > 1 && means[^2] > means[^1])
            {
                int a = sizes[^2], b = sizes[^1];
                float m = (means[^2] * a + means[^1] * b) / (a + b);
                means.RemoveAt(means.Count - 1);
                sizes.RemoveAt(sizes.Count - 1);
                means[^1] = m;
                sizes[^1] = a + b;
            }
        }
        int at = 0;
        for (int blk = 0; blk < means.Count; blk++)
            for (int j = 0; j < sizes[blk]; j++, at++) x[layer[at]] = means[blk] + offset[at];
    }

    // ---- ports, tracks and routes ---------------------------------------------------------------------------------

    private static void Ports(int n, IReadOnlyList<LayoutEdge> edges, List<int>?[] chains, float[] x, List<float> widths, IReadOnlyList<Vec2> sizes,
        float[] outPort, float[] inPort)
    {
        var leaving = new List<(int Edge, float Toward)>[n];
        var entering = new List<(int Edge, float Toward)>[n];
        for (int i = 0; i < n; i++) { leaving[i] = []; entering[i] = []; }
        for (int i = 0; i < edges.Count; i++)
        {
            if (chains[i] is not { } chain) continue;
            leaving[chain[0]].Add((i, x[chain[1]]));
            entering[chain[^1]].Add((i, x[chain[^2]]));
        }
        for (int v = 0; v < n; v++)
        {
            float left = x[v] - widths[v] * 0.5f;
            Spread(leaving[v], left, sizes[v].X, outPort);
            Spread(entering[v], left, sizes[v].X, inPort);
        }

        static void Spread(List<(int Edge, float Toward)> ends, float left, float width, float[] port)
        {
            if (ends.Count == 0) return;
            ends.Sort(static (a, b) => a.Toward.CompareTo(b.Toward));
            float inner = MathF.Max(0f, width - 2f * PortInset);
            for (int k = 0; k < ends.Count; k++)
                port[ends[k].Edge] = MathF.Round(left + PortInset + inner * (k + 1) / (ends.Count + 1));
        }
    }

    private readonly record struct Span(int Edge, int Hop, float Left, float Right, float LabelHeight);

    /// <summary>Gives each span of a gap a track (interval colouring, widest first fit) and returns where the gap ends.</summary>
    private static float Tracks(List<Span> spans, float top, Dictionary<(int, int), float> trackY)
    {
        spans.Sort(static (a, b) => a.Left.CompareTo(b.Left));
        var trackEnds = new List<float>();
        var trackHeights = new List<float>();
        var trackOf = new int[spans.Count];
        for (int s = 0; s < spans.Count; s++)
        {
            int t = trackEnds.FindIndex(end => end <= spans[s].Left);
            if (t < 0) { t = trackEnds.Count; trackEnds.Add(0f); trackHeights.Add(0f); }
            trackEnds[t] = spans[s].Right;
            trackHeights[t] = MathF.Max(trackHeights[t], spans[s].LabelHeight);
            trackOf[s] = t;
        }
        var lineY = new float[trackEnds.Count];
        float y = top + LayerGap * 0.5f;
        for (int t = 0; t < lineY.Length; t++)
        {
            y += trackHeights[t];
            lineY[t] = MathF.Round(y);
            y += TrackGap;
        }
        for (int s = 0; s < spans.Count; s++) trackY[(spans[s].Edge, spans[s].Hop)] = lineY[trackOf[s]];
        return y + LayerGap * 0.5f;
    }

    private static Vec2 Route(GraphGeometry g, int edge, List<int> chain, bool reversed, float outPort, float inPort, float[] x,
        List<int> layerOf, float[] layerTop, float[] layerHeight, Dictionary<(int, int), float> trackY, Vec2 labelSize, int realCount)
    {
        Vec2 label = default;
        for (int k = 0; k + 1 < chain.Count; k++)
        {
            int a = chain[k], b = chain[k + 1];
            float ax = k == 0 ? outPort : x[a];
            float bx = k + 2 == chain.Count ? inPort : x[b];
            // A box is left from its bottom; a placeholder's line runs down the whole layer.
            float ay = a < realCount ? g.Boxes[a].YMax : layerTop[layerOf[a]] + layerHeight[layerOf[a]];
            float by = b < realCount ? g.Boxes[b].Y : layerTop[layerOf[b]];
            if (b >= realCount) Vertical(g, bx, by, layerTop[layerOf[b]] + layerHeight[layerOf[b]]);
            bool labelled = k == (reversed ? chain.Count - 2 : 0) && labelSize.X > 0f;
            if (trackY.TryGetValue((edge, k), out float ty))
            {
                Vertical(g, ax, ay, ty);
                Horizontal(g, ax, bx, ty);
                Vertical(g, bx, ty, by);
                if (labelled) label = new Vec2(MathF.Max(ax, bx) + 4f, ty - labelSize.Y - 1f);
            }
            else Vertical(g, ax, ay, by);
        }
        // The arrow points into the edge's own target: down onto it, or, for an edge turned to break a cycle, up into it.
        if (reversed) Arrow(g, outPort, g.Boxes[chain[0]].YMax, pointsUp: true);
        else Arrow(g, inPort, g.Boxes[chain[^1]].Y, pointsUp: false);
        return label;
    }

    /// <summary>A loop out of a box's right side and back into it, its arrow pointing in; returns where its label goes.</summary>
    private static Vec2 Loop(GraphGeometry g, Rect box)
    {
        float x0 = box.XMax, x1 = box.XMax + LoopOut, y0 = box.Y + 8f, y1 = MathF.Max(y0 + 8f, box.YMax - 8f);
        Horizontal(g, x0, x1, y0);
        Vertical(g, x1, y0, y1);
        Horizontal(g, x0 + 5f, x1, y1);
        for (int r = 0; r < 4; r++)
        {
            float h = 7f - 2f * r;
            g.Arrows.Add(new Rect(x0 + r, y1 + Thickness * 0.5f - h * 0.5f, 1f, h));
        }
        return new Vec2(x1 + 4f, y0);
    }

    private static void Vertical(GraphGeometry g, float x, float y0, float y1)
    {
        if (y0 == y1) return;
        float top = MathF.Min(y0, y1);
        g.Segments.Add(new Rect(x - Thickness * 0.5f, top, Thickness, MathF.Abs(y1 - y0)));
    }

    private static void Horizontal(GraphGeometry g, float x0, float x1, float y)
    {
        if (x0 == x1) return;
        float left = MathF.Min(x0, x1);
        g.Segments.Add(new Rect(left - Thickness * 0.5f, y - Thickness * 0.5f, MathF.Abs(x1 - x0) + Thickness, Thickness));
    }

    /// <summary>A small triangle of bars whose tip touches (<paramref name="x"/>, <paramref name="y"/>).</summary>
    private static void Arrow(GraphGeometry g, float x, float y, bool pointsUp)
    {
        for (int r = 0; r < 4; r++)
        {
            float w = 9f - 2f * r;
            float rowY = pointsUp ? y + 4f - r : y - 5f + r;
            g.Arrows.Add(new Rect(x - w * 0.5f, rowY, w, 1f));
        }
    }
}
