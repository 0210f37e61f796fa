namespace Gloam.Game.Gestures;

/// <summary>
/// A named point cloud, normalised for matching: scaled by the larger of its width and height, moved so that its
/// centroid lies at the origin, and resampled to <see cref="SamplingResolution"/> points along its strokes.
/// </summary>
/// <remarks>
/// Degenerate clouds get well-defined points instead of NaN: a cloud with no extent (one point, or all points equal)
/// is not scaled and collapses to the origin; a cloud whose strokes have no length (dots only) is resampled by
/// repeating its input points evenly in order, so that a cloud of separate dots keeps its shape.
/// </remarks>
public sealed class Gesture
{
    /// <summary>Number of points every normalised gesture has.</summary>
    public const int SamplingResolution = 32;

    // Coordinates kept apart as well, so matching can run over flat arrays.
    internal readonly float[] Xs = new float[SamplingResolution];
    internal readonly float[] Ys = new float[SamplingResolution];

    /// <summary>Makes a gesture from raw points (any units) and a class name; needs at least one point, all finite.</summary>
    /// <exception cref="ArgumentException">No points, or a coordinate that is NaN or infinite.</exception>
    public Gesture(Point[] points, string gestureName = "")
    {
        ArgumentNullException.ThrowIfNull(points);
        Name = gestureName ?? "";
        if (points.Length == 0)
            throw new ArgumentException($"gesture '{Name}' has no points; a gesture needs at least one", nameof(points));
        for (int i = 0; i < points.Length; i++)
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y))
                throw new ArgumentException($"gesture '{Name}': point {i} {points[i]} is not a finite position", nameof(points));

        Points = Normalize(points);
        for (int i = 0; i < SamplingResolution; i++) { Xs[i] = Points[i].X; Ys[i] = Points[i].Y; }
    }

    /// <summary>The normalised points: <see cref="SamplingResolution"/> of them, in a unit box around the origin.</summary>
    public Point[] Points { get; }

    /// <summary>The class name; the empty text when unnamed.</summary>
    public string Name { get; }

    /// <summary>The gesture's class name, for logs and test failures.</summary>
    public override string ToString() => $"Gesture '{Name}'";

    private static Point[] Normalize(Point[] input)
    {
        // Worked in doubles so that large raw coordinates neither overflow nor lose the shape.
        int m = input.Length;
        var x = new double[m];
        var y = new double[m];
        var stroke = new int[m];
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        for (int i = 0; i < m; i++)
        {
            x[i] = input[i].X; y[i] = input[i].Y; stroke[i] = input[i].StrokeID;
            minX = Math.Min(minX, x[i]); maxX = Math.Max(maxX, x[i]);
            minY = Math.Min(minY, y[i]); maxY = Math.Max(maxY, y[i]);
        }

        double size = Math.Max(maxX - minX, maxY - minY);
        if (size <= 0) size = 1; // no extent: every point is the same, so any scale gives the origin
        double cx = 0, cy = 0;
        for (int i = 0; i < m; i++)
        {
            x[i] = (x[i] - minX) / size;
            y[i] = (y[i] - minY) / size;
            cx += x[i]; cy += y[i];
        }
        cx /= m; cy /= m;
        for (int i = 0; i < m; i++) { x[i] -= cx; y[i] -= cy; }

        return Resample(x, y, stroke, SamplingResolution);
    }

    private static Point[] Resample(double[] x, double[] y, int[] stroke, int n)
    {
        int m = x.Length;
        var result = new Point[n];
        double length = 0;
        for (int i = 1; i < m; i++)
            if (stroke[i] == stroke[i - 1]) length += Distance(x[i - 1], y[i - 1], x[i], y[i]);

        if (!(length > 0))
        {
            for (int k = 0; k < n; k++)
            {
                int i = (int)((long)k * m / n);
                result[k] = new Point((float)x[i], (float)y[i], stroke[i]);
            }
            return result;
        }

        double interval = length / (n - 1);
        double walked = 0;
        int count = 0;
        result[count++] = new Point((float)x[0], (float)y[0], stroke[0]);
        // The walk goes from (px, py) to input point i; an interpolated point becomes the new start of the segment.
        double px = x[0], py = y[0];
        int pStroke = stroke[0];
        int next = 1;
        while (next < m && count < n)
        {
            if (stroke[next] != pStroke)
            {
                px = x[next]; py = y[next]; pStroke = stroke[next];
                next++;
                continue;
            }
            double d = Distance(px, py, x[next], y[next]);
            if (walked + d >= interval)
            {
                double t = (interval - walked) / d;
                px += t * (x[next] - px);
                py += t * (y[next] - py);
                result[count++] = new Point((float)px, (float)py, pStroke);
                walked = 0;
            }
            else
            {
                walked += d;
                px = x[next]; py = y[next];
                next++;
            }
        }
        // Rounding may leave the walk a point short of the end; the last input point closes it.
        while (count < n) result[count++] = new Point((float)x[m - 1], (float)y[m - 1], stroke[m - 1]);
        return result;
    }

    private static double Distance(double x0, double y0, double x1, double y1)
    {
        double dx = x1 - x0, dy = y1 - y0;
        return Math.Sqrt(dx * dx + dy * dy);
    }
}
