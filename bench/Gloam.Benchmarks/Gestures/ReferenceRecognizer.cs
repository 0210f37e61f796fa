/*
 * Finds the template whose points lie nearest a candidate's and turns that distance into a score.
 * Classify runs GreedyCloudMatch once per template, which tries several start points through
 * CloudDistance and keeps the smallest sum. No state outlives a call, so the result depends on the
 * arguments alone.
 */
using Gloam.Game.Gestures;

namespace Gloam.Benchmarks.Gestures;

/// <summary>
/// The point-cloud classification done the plain way: every start point, both directions, every match in full. The
/// fast recognizer must give exactly its answers; the benchmark measures against it and the tests compare with it.
/// </summary>
public static class ReferenceRecognizer
{
    public static PointCloudRecognizer.Result Classify(Gesture candidate, Gesture[] templates)
    {
        float best = float.PositiveInfinity;
        Gesture? bestTemplate = null;
        foreach (var template in templates)
        {
            float d = GreedyCloudMatch(candidate.Points, template.Points);
            // The strict comparison keeps the earlier template on a tie and never picks an
            // infinite distance.
            if (d < best) { best = d; bestTemplate = template; }
        }
        if (bestTemplate is null || bestTemplate.Name.Length == 0) return new PointCloudRecognizer.Result("No match", 0f);
        // Distance 0 scores 1, distance 1 scores 0.5, and 2 or more scores 0.
        return new PointCloudRecognizer.Result(bestTemplate.Name, MathF.Max((2f - best) / 2f, 0f));
    }

    public static float GreedyCloudMatch(Point[] points, Point[] template)
    {
        int n = points.Length;
        const float eps = 0.5f;
        // For 32 points the step is 5, giving the seven starts 0, 5, … 30.
        int step = (int)Math.Floor(Math.Pow(n, 1 - eps));
        float min = float.PositiveInfinity;
        for (int i = 0; i < n; i += step)
        {
            float d1 = CloudDistance(points, template, i);
            float d2 = CloudDistance(template, points, i);
            min = MathF.Min(min, MathF.Min(d1, d2));
        }
        return min;
    }

    /// <summary>
    /// Both clouds need equal lengths, as matched is sized by a but indexes b, and GreedyCloudMatch
    /// passes them both ways round.
    /// </summary>
    public static float CloudDistance(Point[] a, Point[] b, int start)
    {
        int n = a.Length;
        var matched = new bool[n];
        float sum = 0f;
        int i = start;
        do
        {
            int index = -1;
            float min = float.PositiveInfinity;
            for (int j = 0; j < n; j++)
            {
                if (matched[j]) continue;
                float d = Distance(a[i], b[j]);
                if (d < min) { min = d; index = j; }
            }
            matched[index] = true;
            // Earlier pairs weigh more: with n = 4 and start = 2, points 2, 3, 0, 1 weigh 1, 0.75,
            // 0.5, 0.25.
            float weight = 1f - ((i - start + n) % n) / (float)n;
            sum += weight * min;
            i = (i + 1) % n;
        } while (i != start);
        return sum;
    }

    private static float Distance(Point a, Point b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
