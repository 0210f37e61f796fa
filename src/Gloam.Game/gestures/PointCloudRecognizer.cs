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
/// sums the distances weighted by 1 − k/n for the k-th match. Classification gives exactly the answer of running every
/// match in full; it only skips work that provably cannot change it:
/// the distances between the two clouds are computed once per template and shared by all runs; each point's
/// distance to its nearest point in the other cloud, weighted, bounds a run from below, so runs (and templates) whose
/// bound cannot beat the best distance so far are skipped; and a run is abandoned as soon as its sum so far plus the
/// bound of what is left cannot beat it either. The bounds carry a small slack for float rounding, so a skip never
/// depends on the last bit.
/// </remarks>
public static class PointCloudRecognizer
{
    /// <summary>The class given when there is no template, or the best one has no name.</summary>
    public const string NoMatch = "No match";

    /// <summary>The outcome of <see cref="Classify"/>: the best template's name and a score in [0, 1], 1 for identical clouds.</summary>
    public readonly record struct Result(string GestureClass, float Score);

    private const int N = Gesture.SamplingResolution;
    private const float Epsilon = 0.5f;
    // Bounds are multiplied by this before they are compared: the float sums they stand for may differ by a few ulps.
    private const float BoundSlack = 1f - 1e-5f;

    /// <summary>Whether the 8-wide paths run; both paths give the same bits, tests run each.</summary>
    internal static bool UseVectors = Vector256.IsHardwareAccelerated;

    /// <summary>Start points are 0, Step, 2·Step, … below n.</summary>
    internal static readonly int Step = (int)Math.Floor(Math.Pow(N, 1 - Epsilon));
    private static readonly int StartCount = (N + Step - 1) / Step;
    private static readonly int RunCount = 2 * StartCount;

    /// <summary>Weight of the k-th match of a run: 1 − k/n.</summary>
    internal static readonly float[] Weights = MakeWeights();

    private static float[] MakeWeights()
    {
        var w = new float[N];
        for (int k = 0; k < N; k++) w[k] = 1f - k / (float)N;
        return w;
    }

    /// <summary>Classifies <paramref name="candidate"/> against <paramref name="templates"/>; the first of equally near templates wins.</summary>
    public static Result Classify(Gesture candidate, ReadOnlySpan<Gesture> templates)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        Span<float> scratch = stackalloc float[ScratchLength];
        for (int t = 0; t < templates.Length; t++)
        {
            var template = templates[t] ?? throw new ArgumentException($"template {t} is null", nameof(templates));
            float d = Distance(candidate, template, bestDistance, scratch);
            if (d < bestDistance) { bestDistance = d; best = t; }
        }
        if (best < 0 || templates[best].Name.Length == 0) return new Result(NoMatch, 0f);
        return new Result(templates[best].Name, ScoreOf(bestDistance));
    }

    /// <summary>The score for a matching distance: max((2 − d) / 2, 0).</summary>
    public static float ScoreOf(float distance) => MathF.Max((2f - distance) / 2f, 0f);

    /// <summary>The greedy point-cloud matching distance between two gestures (0 for identical clouds).</summary>
    public static float GreedyCloudMatch(Gesture a, Gesture b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        Span<float> scratch = stackalloc float[ScratchLength];
        return Distance(a, b, float.PositiveInfinity, scratch);
    }

    // Scratch layout: candidate-to-template distances, their transpose, row minima of each, run bounds and order,
    // taken-point penalties and the suffix bounds of the current run.
    private const int ScratchLength = N * N * 2 + N * 2 + 64 + 64 + N + (N + 1);

    /// <summary>
    /// The matching distance of <paramref name="c"/> against <paramref name="t"/> when it is below
    /// <paramref name="threshold"/>; otherwise some value at or above the threshold.
    /// </summary>
    private static float Distance(Gesture c, Gesture t, float threshold, Span<float> scratch)
    {
        Span<float> toT = scratch.Slice(0, N * N);          // toT[i*N + j] = |C_i - T_j|
        Span<float> toC = scratch.Slice(N * N, N * N);      // toC[j*N + i] = |T_j - C_i|
        Span<float> minToT = scratch.Slice(2 * N * N, N);
        Span<float> minToC = scratch.Slice(2 * N * N + N, N);
        Span<float> runBound = scratch.Slice(2 * N * N + 2 * N, 64);
        Span<int> runOrder = MemoryMarshal.Cast<float, int>(scratch.Slice(2 * N * N + 2 * N + 64, 64));
        Span<float> penalty = scratch.Slice(2 * N * N + 2 * N + 128, N);
        Span<float> suffix = scratch.Slice(2 * N * N + 3 * N + 128, N + 1);

        FillDistances(c.Xs, c.Ys, t.Xs, t.Ys, toT, toC, minToT, minToC);

        // Lower bound of every run; runs then go from the most to the least promising, so the best one found early
        // tightens the threshold for the rest.
        for (int r = 0; r < RunCount; r++)
        {
            int start = (r >> 1) * Step;
            runBound[r] = SumBound((r & 1) == 0 ? minToT : minToC, start, suffix);
            runOrder[r] = r;
        }
        for (int i = 1; i < RunCount; i++)
        {
            int r = runOrder[i];
            float b = runBound[r];
            int j = i - 1;
            while (j >= 0 && runBound[runOrder[j]] > b) { runOrder[j + 1] = runOrder[j]; j--; }
            runOrder[j + 1] = r;
        }

        float min = float.PositiveInfinity;
        for (int i = 0; i < RunCount; i++)
        {
            int r = runOrder[i];
            float limit = MathF.Min(min, threshold);
            if (runBound[r] * BoundSlack >= limit) break; // sorted: every later run is bounded at least as high
            int start = (r >> 1) * Step;
            bool forward = (r & 1) == 0;
            float d = forward
                ? CloudDistance(toT, minToT, start, limit, penalty, suffix)
                : CloudDistance(toC, minToC, start, limit, penalty, suffix);
            if (d < min) min = d;
        }
        return min;
    }

    private static float SumBound(ReadOnlySpan<float> nearest, int start, Span<float> suffix)
    {
        // suffix[k] bounds the weighted sum of matches k … n−1 of the run from `start`.
        float[] w = Weights;
        suffix[N] = 0f;
        for (int k = N - 1; k >= 0; k--)
        {
            int i = start + k;
            if (i >= N) i -= N;
            suffix[k] = suffix[k + 1] + w[k] * nearest[i];
        }
        return suffix[0];
    }

    /// <summary>
    /// One greedy run over rows of <paramref name="dist"/> from row <paramref name="start"/>, abandoned (returning a
    /// value at or above <paramref name="limit"/>) once it cannot end below the limit.
    /// </summary>
    private static float CloudDistance(ReadOnlySpan<float> dist, ReadOnlySpan<float> nearest, int start, float limit,
        Span<float> penalty, Span<float> suffix)
    {
        SumBound(nearest, start, suffix);
        penalty.Clear();
        float[] w = Weights;
        float sum = 0f;
        int i = start;
        for (int k = 0; k < N; k++)
        {
            ReadOnlySpan<float> row = dist.Slice(i * N, N);
            int j = NearestFree(row, penalty);
            penalty[j] = float.PositiveInfinity;
            sum += w[k] * row[j];
            if ((sum + suffix[k + 1]) * BoundSlack >= limit) return float.PositiveInfinity;
            if (++i == N) i = 0;
        }
        return sum;
    }

    /// <summary>Index of the smallest entry of <paramref name="row"/> not yet taken (penalty 0); the first among equals.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NearestFree(ReadOnlySpan<float> row, ReadOnlySpan<float> penalty)
    {
        if (UseVectors)
        {
            // Taken points carry +inf, free ones 0; adding leaves a free distance exactly as it is.
            ref float r = ref MemoryMarshal.GetReference(row);
            ref float p = ref MemoryMarshal.GetReference(penalty);
            var v0 = Vector256.LoadUnsafe(ref r, 0) + Vector256.LoadUnsafe(ref p, 0);
            var v1 = Vector256.LoadUnsafe(ref r, 8) + Vector256.LoadUnsafe(ref p, 8);
            var v2 = Vector256.LoadUnsafe(ref r, 16) + Vector256.LoadUnsafe(ref p, 16);
            var v3 = Vector256.LoadUnsafe(ref r, 24) + Vector256.LoadUnsafe(ref p, 24);
            var m = Vector256.Min(Vector256.Min(v0, v1), Vector256.Min(v2, v3));
            var h = Vector128.Min(m.GetLower(), m.GetUpper());
            h = Vector128.Min(h, Vector128.Shuffle(h, Vector128.Create(2, 3, 0, 1)));
            h = Vector128.Min(h, Vector128.Shuffle(h, Vector128.Create(1, 0, 3, 2)));
            var all = Vector256.Create(h.ToScalar());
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

    private static void FillDistances(float[] cx, float[] cy, float[] tx, float[] ty, Span<float> toT, Span<float> toC,
        Span<float> minToT, Span<float> minToC)
    {
        minToC.Fill(float.PositiveInfinity);
        if (UseVectors)
        {
            ref float txr = ref MemoryMarshal.GetArrayDataReference(tx);
            ref float tyr = ref MemoryMarshal.GetArrayDataReference(ty);
            for (int i = 0; i < N; i++)
            {
                var px = Vector256.Create(cx[i]);
                var py = Vector256.Create(cy[i]);
                var rowMin = Vector256.Create(float.PositiveInfinity);
                for (int j = 0; j < N; j += 8)
                {
                    var dx = px - Vector256.LoadUnsafe(ref txr, (nuint)j);
                    var dy = py - Vector256.LoadUnsafe(ref tyr, (nuint)j);
                    var d = Vector256.Sqrt(dx * dx + dy * dy);
                    d.CopyTo(toT.Slice(i * N + j, 8));
                    rowMin = Vector256.Min(rowMin, d);
                }
                var h = Vector128.Min(rowMin.GetLower(), rowMin.GetUpper());
                h = Vector128.Min(h, Vector128.Shuffle(h, Vector128.Create(2, 3, 0, 1)));
                h = Vector128.Min(h, Vector128.Shuffle(h, Vector128.Create(1, 0, 3, 2)));
                minToT[i] = h.ToScalar();
            }
        }
        else
        {
            for (int i = 0; i < N; i++)
            {
                float rowMin = float.PositiveInfinity;
                for (int j = 0; j < N; j++)
                {
                    float dx = cx[i] - tx[j], dy = cy[i] - ty[j];
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    toT[i * N + j] = d;
                    rowMin = MathF.Min(rowMin, d);
                }
                minToT[i] = rowMin;
            }
        }
        // The distance is symmetric, so the other direction reads the same values transposed.
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                float d = toT[i * N + j];
                toC[j * N + i] = d;
                if (d < minToC[j]) minToC[j] = d;
            }
    }
}
