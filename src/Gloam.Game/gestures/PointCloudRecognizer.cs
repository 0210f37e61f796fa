using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Gloam.Game.Gestures;

/// <summary>
/// The point-cloud recognizer: a candidate gesture is compared with each template by greedy point-cloud matching, and
/// the template at the smallest distance names the class.
/// </summary>
/// <remarks>
/// The greedy matching tries start points 0, step, 2·step, … (step = ⌊n^(1−ε)⌋, ε = 0.5) in both directions; each
/// run matches the points of one cloud, from the start point on, to the nearest point of the other not yet taken, and
/// sums the distances weighted by 1 − k/n for the k-th match.
///
/// Classification gives exactly the answer of running every match in full; it only skips work that provably cannot
/// change it. Each point's distance to the nearest point of the other cloud, weighted as its match would be, bounds a
/// run from below; the smallest run bound bounds the template. Templates are visited from the lowest bound up, so a
/// near template is found early, and every template or run whose bound already exceeds the best distance so far is
/// skipped; a run is abandoned once its sum so far plus the bound of its remaining matches exceeds it. The nearest
/// distances come from squared distances, rooted only at the minima; a row of the distance table is filled when a run
/// first needs it and shared by the later runs. Bounds are shrunk by a small slack before they are
/// compared, so float rounding never makes a skip wrong, and ties are settled by template index, as in array order.
/// </remarks>
public static class PointCloudRecognizer
{
    /// <summary>The class given when there is no template, or the best one has no name.</summary>
    public const string NoMatch = "No match";

    /// <summary>The outcome of <see cref="Classify"/>: the best template's name and a score in [0, 1], 1 for identical clouds.</summary>
    public readonly record struct Result(string GestureClass, float Score);

    private const int N = Gesture.SamplingResolution;
    private const float Epsilon = 0.5f;
    // A float sum of 32 non-negative terms is within about 70 units in the last place of the real sum, whatever the
    // order of adding; bounds shrunk by 1e-5 therefore stay below every sum they bound.
    private const float BoundSlack = 1f - 1e-5f;

    /// <summary>Whether the 8-wide paths run; both paths give the same bits, and tests run each.</summary>
    internal static bool UseVectors = Vector256.IsHardwareAccelerated;

    /// <summary>Whether the nearest-point pass runs 16 wide (with <see cref="UseVectors"/>); again the same bits.</summary>
    internal static bool UseWideVectors = Vector512.IsHardwareAccelerated;

    /// <summary>Start points are 0, Step, 2·Step, … below n.</summary>
    internal static readonly int Step = (int)Math.Floor(Math.Pow(N, 1 - Epsilon));
    private static readonly int StartCount = (N + Step - 1) / Step;
    private static readonly int RunCount = 2 * StartCount;

    /// <summary>Weight of the k-th match of a run: 1 − k/n.</summary>
    private static readonly float[] Weights = MakeWeights();

    [ThreadStatic] private static float[]? t_templateBounds;

    private static float[] MakeWeights()
    {
        var w = new float[N];
        for (int k = 0; k < N; k++) w[k] = 1f - k / (float)N;
        return w;
    }

    /// <summary>Classifies <paramref name="candidate"/> against <paramref name="templates"/>; the first of equally near templates wins.</summary>
    // The matching methods are compiled fully optimised on first call: a short command-line run would otherwise spend
    // most of its classifying in unoptimised code before tiered compilation catches up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Result Classify(Gesture candidate, ReadOnlySpan<Gesture> templates)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        int count = templates.Length;
        if (count == 0) return new Result(NoMatch, 0f);
        var scratch = new Scratch(stackalloc float[Scratch.Length]);

        // A grow-only per-thread buffer: no allocation once the largest training set has been seen.
        if (t_templateBounds is null || t_templateBounds.Length < count) t_templateBounds = new float[count];
        float[] bounds = t_templateBounds;
        for (int t = 0; t < count; t++)
        {
            var template = templates[t] ?? throw new ArgumentException($"template {t} is null", nameof(templates));
            FillNearest(candidate, template, scratch);
            bounds[t] = RunBounds(scratch);
        }

        // Templates are visited from the lowest bound up. Usually two or three are, so picking the next one by a scan
        // beats sorting them all; a visited template's bound becomes +inf.
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int visited = 0; visited < count; visited++)
        {
            int t = IndexOfLeast(bounds.AsSpan(0, count));
            if (bounds[t] * BoundSlack > bestDistance) break; // every other template is bounded higher still
            bounds[t] = float.PositiveInfinity;
            float d = Distance(candidate, templates[t], bestDistance, scratch);
            if (d < bestDistance || (d == bestDistance && t < best)) { bestDistance = d; best = t; }
        }
        if (templates[best].Name.Length == 0) return new Result(NoMatch, 0f);
        return new Result(templates[best].Name, ScoreOf(bestDistance));
    }

    /// <summary>Index of the first smallest value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int IndexOfLeast(ReadOnlySpan<float> values)
    {
        int index = 0;
        float least = values[0];
        for (int i = 1; i < values.Length; i++)
            if (values[i] < least) { least = values[i]; index = i; }
        return index;
    }

    /// <summary>The score for a matching distance: max((2 − d) / 2, 0).</summary>
    public static float ScoreOf(float distance) => MathF.Max((2f - distance) / 2f, 0f);

    /// <summary>The greedy point-cloud matching distance between two gestures (0 for identical clouds).</summary>
    public static float GreedyCloudMatch(Gesture a, Gesture b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var scratch = new Scratch(stackalloc float[Scratch.Length]);
        return Distance(a, b, float.PositiveInfinity, scratch);
    }

    /// <summary>Working memory of one comparison, on the stack.</summary>
    private readonly ref struct Scratch
    {
        public const int Length = 2 * N * N + 4 * N + 2 * 64 + 2 * N + N + (N + 1);

        public readonly Span<float> ToT;        // ToT[i*N + j] = |C_i − T_j|, a row filled when a run first needs it
        public readonly Span<float> ToC;        // ToC[j*N + i] = |T_j − C_i|, likewise
        public readonly Span<float> NearestT;   // each C_i's distance to its nearest T_j, twice over so runs can wrap
        public readonly Span<float> NearestC;   // each T_j's distance to its nearest C_i, likewise
        public readonly Span<float> RunBound;
        public readonly Span<int> RunOrder;
        public readonly Span<float> Penalty;    // 0 for a free point, +inf for a taken one
        public readonly Span<float> Suffix;     // bound of the matches still to come in the current run

        public Scratch(Span<float> memory)
        {
            ToT = memory.Slice(0, N * N);
            ToC = memory.Slice(N * N, N * N);
            NearestT = memory.Slice(2 * N * N, 2 * N);
            NearestC = memory.Slice(2 * N * N + 2 * N, 2 * N);
            RunBound = memory.Slice(2 * N * N + 4 * N, 64);
            RunOrder = MemoryMarshal.Cast<float, int>(memory.Slice(2 * N * N + 4 * N + 64, 64));
            Penalty = memory.Slice(2 * N * N + 4 * N + 128, N);
            Suffix = memory.Slice(2 * N * N + 5 * N + 128, N + 1);
        }
    }

    /// <summary>
    /// The matching distance of <paramref name="c"/> against <paramref name="t"/> when it is at most
    /// <paramref name="threshold"/>; otherwise some value above the threshold.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Distance(Gesture c, Gesture t, float threshold, Scratch s)
    {
        FillNearest(c, t, s);
        RunBounds(s);
        Span<float> runBound = s.RunBound;
        Span<int> runOrder = s.RunOrder;
        // Runs go from the most to the least promising, so the best one found early tightens the limit for the rest.
        for (int i = 0; i < RunCount; i++) runOrder[i] = i;
        for (int i = 1; i < RunCount; i++)
        {
            int r = runOrder[i];
            float b = runBound[r];
            int j = i - 1;
            while (j >= 0 && runBound[runOrder[j]] > b) { runOrder[j + 1] = runOrder[j]; j--; }
            runOrder[j + 1] = r;
        }

        // Rows of the distance tables are filled on first use: most runs are abandoned after a few matches.
        uint forwardRows = 0, backwardRows = 0;
        float min = float.PositiveInfinity;
        for (int i = 0; i < RunCount; i++)
        {
            int r = runOrder[i];
            float limit = MathF.Min(min, threshold);
            if (runBound[r] * BoundSlack > limit) break; // sorted: every later run is bounded higher still
            int start = (r >> 1) * Step;
            float d = (r & 1) == 0
                ? CloudDistance(c, t, s.ToT, ref forwardRows, s.NearestT, start, limit, s)
                : CloudDistance(t, c, s.ToC, ref backwardRows, s.NearestC, start, limit, s);
            if (d < min) min = d;
        }
        return min;
    }

    /// <summary>Lower bounds of all runs into <see cref="Scratch.RunBound"/> (even: candidate to template); returns the least.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float RunBounds(Scratch s)
    {
        float[] w = Weights;
        float least = float.PositiveInfinity;
        for (int k = 0; k < StartCount; k++)
        {
            int start = k * Step;
            float forward = Dot(w, s.NearestT.Slice(start, N));
            float backward = Dot(w, s.NearestC.Slice(start, N));
            s.RunBound[2 * k] = forward;
            s.RunBound[2 * k + 1] = backward;
            least = MathF.Min(least, MathF.Min(forward, backward));
        }
        return least;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(float[] w, ReadOnlySpan<float> m)
    {
        if (UseVectors)
        {
            ref float wr = ref MemoryMarshal.GetArrayDataReference(w);
            ref float mr = ref MemoryMarshal.GetReference(m);
            var acc = Vector256.LoadUnsafe(ref wr, 0) * Vector256.LoadUnsafe(ref mr, 0)
                + Vector256.LoadUnsafe(ref wr, 8) * Vector256.LoadUnsafe(ref mr, 8)
                + (Vector256.LoadUnsafe(ref wr, 16) * Vector256.LoadUnsafe(ref mr, 16)
                + Vector256.LoadUnsafe(ref wr, 24) * Vector256.LoadUnsafe(ref mr, 24));
            return Vector256.Sum(acc);
        }
        float sum = 0f;
        for (int k = 0; k < N; k++) sum += w[k] * m[k];
        return sum;
    }

    /// <summary>
    /// One greedy run matching the points of <paramref name="a"/>, from <paramref name="start"/> on, to those of
    /// <paramref name="b"/>, abandoned (returning a value above <paramref name="limit"/>) once it cannot end at or below
    /// the limit. <paramref name="dist"/> holds |a_i − b_j| in row i for the rows marked in <paramref name="rowsFilled"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float CloudDistance(Gesture a, Gesture b, Span<float> dist, ref uint rowsFilled, ReadOnlySpan<float> nearest,
        int start, float limit, Scratch s)
    {
        float[] w = Weights;
        Span<float> suffix = s.Suffix;
        Span<float> penalty = s.Penalty;
        suffix[N] = 0f;
        for (int k = N - 1; k >= 0; k--) suffix[k] = suffix[k + 1] + w[k] * nearest[start + k];
        penalty.Clear();
        float sum = 0f;
        int i = start;
        for (int k = 0; k < N; k++)
        {
            Span<float> row = dist.Slice(i * N, N);
            if ((rowsFilled & (1u << i)) == 0)
            {
                FillRow(a.Xs[i], a.Ys[i], b, row);
                rowsFilled |= 1u << i;
            }
            int j = NearestFree(row, penalty);
            penalty[j] = float.PositiveInfinity;
            sum += w[k] * row[j];
            if ((sum + suffix[k + 1]) * BoundSlack > limit) return float.PositiveInfinity;
            if (++i == N) i = 0;
        }
        return sum;
    }

    /// <summary>Index of the smallest entry of <paramref name="row"/> not yet taken; the first among equals.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NearestFree(ReadOnlySpan<float> row, ReadOnlySpan<float> penalty)
    {
        if (UseVectors)
        {
            // Adding 0 leaves a free distance exactly as it is; a taken one becomes +inf.
            ref float r = ref MemoryMarshal.GetReference(row);
            ref float p = ref MemoryMarshal.GetReference(penalty);
            var v0 = Vector256.LoadUnsafe(ref r, 0) + Vector256.LoadUnsafe(ref p, 0);
            var v1 = Vector256.LoadUnsafe(ref r, 8) + Vector256.LoadUnsafe(ref p, 8);
            var v2 = Vector256.LoadUnsafe(ref r, 16) + Vector256.LoadUnsafe(ref p, 16);
            var v3 = Vector256.LoadUnsafe(ref r, 24) + Vector256.LoadUnsafe(ref p, 24);
            var all = Vector256.Create(HorizontalMin(Vector256.MinNative(Vector256.MinNative(v0, v1), Vector256.MinNative(v2, v3))));
            uint mask = Vector256.Equals(v0, all).ExtractMostSignificantBits()
                | Vector256.Equals(v1, all).ExtractMostSignificantBits() << 8
                | Vector256.Equals(v2, all).ExtractMostSignificantBits() << 16
                | Vector256.Equals(v3, all).ExtractMostSignificantBits() << 24;
            return BitOperations.TrailingZeroCount(mask);
        }
        int index = -1;
        float min = float.PositiveInfinity;
        for (int j = 0; j < N; j++)
        {
            if (penalty[j] != 0f) continue;
            if (row[j] < min) { min = row[j]; index = j; }
        }
        return index;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float HorizontalMin(Vector256<float> v)
    {
        var h = Vector128.MinNative(v.GetLower(), v.GetUpper());
        h = Vector128.MinNative(h, Vector128.Shuffle(h, Vector128.Create(2, 3, 0, 1)));
        h = Vector128.MinNative(h, Vector128.Shuffle(h, Vector128.Create(1, 0, 3, 2)));
        return h.ToScalar();
    }

    /// <summary>
    /// Each candidate point's distance to its nearest template point and each template point's to its nearest
    /// candidate point, into <see cref="Scratch.NearestT"/> and <see cref="Scratch.NearestC"/>.
    /// </summary>
    /// <remarks>
    /// The minima are taken over squared distances and only they are rooted: the square root is monotonic and rounded
    /// correctly, so √min equals min √ bit for bit, and 64 roots replace 1,024.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FillNearest(Gesture c, Gesture t, Scratch s)
    {
        float[] cx = c.Xs, cy = c.Ys, tx = t.Xs, ty = t.Ys;
        ref float nt = ref MemoryMarshal.GetReference(s.NearestT);
        ref float nc = ref MemoryMarshal.GetReference(s.NearestC);
        if (UseVectors && UseWideVectors)
        {
            ref float txr = ref MemoryMarshal.GetArrayDataReference(tx);
            ref float tyr = ref MemoryMarshal.GetArrayDataReference(ty);
            var tx0 = Vector512.LoadUnsafe(ref txr, 0); var tx1 = Vector512.LoadUnsafe(ref txr, 16);
            var ty0 = Vector512.LoadUnsafe(ref tyr, 0); var ty1 = Vector512.LoadUnsafe(ref tyr, 16);
            var inf = Vector512.Create(float.PositiveInfinity);
            Vector512<float> col0 = inf, col1 = inf;
            for (int i = 0; i < N; i++)
            {
                var px = Vector512.Create(cx[i]);
                var py = Vector512.Create(cy[i]);
                var d0 = SquaredDist(px, py, tx0, ty0);
                var d1 = SquaredDist(px, py, tx1, ty1);
                var row = Vector512.MinNative(d0, d1);
                Unsafe.Add(ref nt, i) = HorizontalMin(Vector256.MinNative(row.GetLower(), row.GetUpper()));
                col0 = Vector512.MinNative(col0, d0);
                col1 = Vector512.MinNative(col1, d1);
            }
            var rows0 = Vector512.Sqrt(Vector512.LoadUnsafe(ref nt, 0));
            var rows1 = Vector512.Sqrt(Vector512.LoadUnsafe(ref nt, 16));
            rows0.StoreUnsafe(ref nt, 0); rows1.StoreUnsafe(ref nt, 16); rows0.StoreUnsafe(ref nt, 32); rows1.StoreUnsafe(ref nt, 48);
            col0 = Vector512.Sqrt(col0); col1 = Vector512.Sqrt(col1);
            col0.StoreUnsafe(ref nc, 0); col1.StoreUnsafe(ref nc, 16); col0.StoreUnsafe(ref nc, 32); col1.StoreUnsafe(ref nc, 48);
            return;
        }
        if (UseVectors)
        {
            ref float txr = ref MemoryMarshal.GetArrayDataReference(tx);
            ref float tyr = ref MemoryMarshal.GetArrayDataReference(ty);
            var tx0 = Vector256.LoadUnsafe(ref txr, 0); var tx1 = Vector256.LoadUnsafe(ref txr, 8);
            var tx2 = Vector256.LoadUnsafe(ref txr, 16); var tx3 = Vector256.LoadUnsafe(ref txr, 24);
            var ty0 = Vector256.LoadUnsafe(ref tyr, 0); var ty1 = Vector256.LoadUnsafe(ref tyr, 8);
            var ty2 = Vector256.LoadUnsafe(ref tyr, 16); var ty3 = Vector256.LoadUnsafe(ref tyr, 24);
            var inf = Vector256.Create(float.PositiveInfinity);
            Vector256<float> col0 = inf, col1 = inf, col2 = inf, col3 = inf;
            for (int i = 0; i < N; i++)
            {
                var px = Vector256.Create(cx[i]);
                var py = Vector256.Create(cy[i]);
                var d0 = SquaredDist(px, py, tx0, ty0); var d1 = SquaredDist(px, py, tx1, ty1);
                var d2 = SquaredDist(px, py, tx2, ty2); var d3 = SquaredDist(px, py, tx3, ty3);
                Unsafe.Add(ref nt, i) = HorizontalMin(Vector256.MinNative(Vector256.MinNative(d0, d1), Vector256.MinNative(d2, d3)));
                col0 = Vector256.MinNative(col0, d0); col1 = Vector256.MinNative(col1, d1);
                col2 = Vector256.MinNative(col2, d2); col3 = Vector256.MinNative(col3, d3);
            }
            for (int k = 0; k < N; k += 8)
            {
                var rows = Vector256.Sqrt(Vector256.LoadUnsafe(ref nt, (nuint)k));
                rows.StoreUnsafe(ref nt, (nuint)k);
                rows.StoreUnsafe(ref nt, (nuint)(k + N));
            }
            col0 = Vector256.Sqrt(col0); col1 = Vector256.Sqrt(col1); col2 = Vector256.Sqrt(col2); col3 = Vector256.Sqrt(col3);
            col0.StoreUnsafe(ref nc, 0); col1.StoreUnsafe(ref nc, 8); col2.StoreUnsafe(ref nc, 16); col3.StoreUnsafe(ref nc, 24);
            col0.StoreUnsafe(ref nc, 32); col1.StoreUnsafe(ref nc, 40); col2.StoreUnsafe(ref nc, 48); col3.StoreUnsafe(ref nc, 56);
            return;
        }
        Span<float> nearestT = s.NearestT, nearestC = s.NearestC;
        nearestC.Slice(0, N).Fill(float.PositiveInfinity);
        for (int i = 0; i < N; i++)
        {
            float rowMin = float.PositiveInfinity;
            for (int j = 0; j < N; j++)
            {
                float dx = cx[i] - tx[j], dy = cy[i] - ty[j];
                float d = dx * dx + dy * dy;
                rowMin = MathF.Min(rowMin, d);
                if (d < nearestC[j]) nearestC[j] = d;
            }
            nearestT[i] = rowMin;
        }
        for (int k = 0; k < N; k++)
        {
            nearestT[k] = nearestT[k + N] = MathF.Sqrt(nearestT[k]);
            nearestC[k] = nearestC[k + N] = MathF.Sqrt(nearestC[k]);
        }
    }

    /// <summary>Row of distances from the point (<paramref name="px"/>, <paramref name="py"/>) to every point of <paramref name="b"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FillRow(float px, float py, Gesture b, Span<float> row)
    {
        float[] bx = b.Xs, by = b.Ys;
        if (UseVectors)
        {
            ref float bxr = ref MemoryMarshal.GetArrayDataReference(bx);
            ref float byr = ref MemoryMarshal.GetArrayDataReference(by);
            ref float outRef = ref MemoryMarshal.GetReference(row);
            var vx = Vector256.Create(px);
            var vy = Vector256.Create(py);
            for (nuint k = 0; k < N; k += 8)
                Vector256.Sqrt(SquaredDist(vx, vy, Vector256.LoadUnsafe(ref bxr, k), Vector256.LoadUnsafe(ref byr, k))).StoreUnsafe(ref outRef, k);
            return;
        }
        // (a − b)² and (b − a)² are the same bits, so both directions of a pair get identical distances.
        for (int j = 0; j < N; j++)
        {
            float dx = px - bx[j], dy = py - by[j];
            row[j] = MathF.Sqrt(dx * dx + dy * dy);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> SquaredDist(Vector512<float> px, Vector512<float> py, Vector512<float> qx, Vector512<float> qy)
    {
        var dx = px - qx;
        var dy = py - qy;
        return dx * dx + dy * dy;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> SquaredDist(Vector256<float> px, Vector256<float> py, Vector256<float> qx, Vector256<float> qy)
    {
        var dx = px - qx;
        var dy = py - qy;
        return dx * dx + dy * dy;
    }
}
