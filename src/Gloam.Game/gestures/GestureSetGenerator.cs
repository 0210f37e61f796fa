using System.Globalization;

namespace Gloam.Game.Gestures;

/// <summary>One drawn example made by <see cref="GestureSetGenerator"/>: its class, its number within the class, its raw points.</summary>
public sealed record GeneratedGesture(string Name, int Index, Point[] Points)
{
    /// <summary>File name of the example in a gesture set folder, such as "circle-03.xml".</summary>
    public string FileName => string.Create(CultureInfo.InvariantCulture, $"{Name}-{Index:00}.xml");
}

/// <summary>
/// Makes Gloam's built-in gesture set: parametric strokes for each class, drawn the way a hand would — rotated and
/// stretched a little, wobbling slowly, sampled faster in the middle of a stroke than at its ends, strokes in either
/// order and direction — with whole-pixel coordinates, y negated, as the drawing sample records them.
/// </summary>
public static class GestureSetGenerator
{
    private delegate (double X, double Y) Curve(double t);

    /// <summary>A stroke as a curve over t in [0, 1] in a unit box around the origin (y up); dots have one point.</summary>
    private sealed record StrokeShape(Curve Curve, bool Dot = false, bool Reversible = true);

    private sealed record GestureShape(string Name, StrokeShape[] Strokes, bool ShuffleStrokes = false);

    private static readonly GestureShape[] Shapes =
    [
        new("circle", [new(t => Circle(t * 1.04, 0.5, 0.5))]),
        new("triangle", [Polyline((0, 0.5), (-0.45, -0.35), (0.45, -0.35), (0, 0.5))]),
        new("rectangle", [Polyline((-0.5, 0.3), (-0.5, -0.3), (0.5, -0.3), (0.5, 0.3), (-0.5, 0.3))]),
        new("five_point_star", [Polyline(Star())]),
        new("zigzag", [Polyline((-0.5, 0.2), (-0.25, -0.2), (0, 0.2), (0.25, -0.2), (0.5, 0.2))]),
        new("spiral", [new(t => Spiral(t), Reversible: false)]),
        new("check", [Polyline((-0.4, 0.05), (-0.12, -0.3), (0.5, 0.5))]),
        new("caret", [Polyline((-0.4, -0.3), (0, 0.4), (0.4, -0.3))]),
        new("heart", [new(t => Heart(t), Reversible: false)]),
        new("arrow", [Polyline((-0.5, 0), (0.5, 0)), Polyline((0.2, 0.3), (0.5, 0), (0.2, -0.3))]),
        new("plus", [Polyline((0, 0.5), (0, -0.5)), Polyline((-0.5, 0), (0.5, 0))], ShuffleStrokes: true),
        new("x", [Polyline((-0.4, 0.4), (0.4, -0.4)), Polyline((0.4, 0.4), (-0.4, -0.4))], ShuffleStrokes: true),
        new("equals", [Polyline((-0.45, 0.15), (0.45, 0.15)), Polyline((-0.45, -0.15), (0.45, -0.15))], ShuffleStrokes: true),
        new("T", [Polyline((-0.4, 0.45), (0.4, 0.45)), Polyline((0, 0.45), (0, -0.5))]),
        new("H", [Polyline((-0.35, 0.5), (-0.35, -0.5)), Polyline((0.35, 0.5), (0.35, -0.5)), Polyline((-0.35, 0), (0.35, 0))]),
        new("asterisk", [Polyline((0, 0.5), (0, -0.5)), Polyline((-0.43, 0.25), (0.43, -0.25)), Polyline((0.43, 0.25), (-0.43, -0.25))], ShuffleStrokes: true),
        new("exclamation", [Polyline((0, 0.5), (0, -0.25), reversible: false), new(_ => (0, -0.47), Dot: true)]),
        new("lightning", [Polyline((0.15, 0.5), (-0.2, 0.02), (0.15, 0.02), (-0.15, -0.5))]),
        new("D", [Polyline((-0.3, 0.5), (-0.3, -0.5)), new(t => HalfCircle(t), Reversible: false)]),
        new("N", [Polyline((-0.35, -0.5), (-0.35, 0.5), (0.35, -0.5), (0.35, 0.5))]),
    ];

    /// <summary>Names of the classes, in generation order.</summary>
    public static IReadOnlyList<string> ClassNames { get; } = Array.ConvertAll(Shapes, s => s.Name);

    /// <summary>Makes <paramref name="examplesPerClass"/> examples of every class; the same seed always gives the same set.</summary>
    public static List<GeneratedGesture> Generate(int examplesPerClass, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(examplesPerClass);
        var random = new Random(seed);
        var set = new List<GeneratedGesture>(Shapes.Length * examplesPerClass);
        foreach (var shape in Shapes)
            for (int i = 0; i < examplesPerClass; i++)
                set.Add(new GeneratedGesture(shape.Name, i, Draw(shape, random)));
        return set;
    }

    /// <summary>
    /// Writes a generated set into <paramref name="folder"/> as gesture documents named "{class}-{nn}.xml", numbers in
    /// the invariant culture so the files read the same everywhere their coordinates need no decimal separator.
    /// </summary>
    public static List<string> WriteSet(string folder, int examplesPerClass, int seed)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            foreach (var g in Generate(examplesPerClass, seed))
            {
                string path = Path.Combine(folder, g.FileName);
                GestureIO.WriteGesture(g.Points, g.Name, path);
                written.Add(path);
            }
        }
        finally { CultureInfo.CurrentCulture = culture; }
        return written;
    }

    /// <summary>
    /// Writes one drawing of each of <paramref name="classes"/> into <paramref name="folder"/> as "{class}.xml",
    /// drawn by another hand (<paramref name="seed"/>) than the set's; for replays.
    /// </summary>
    public static List<string> WriteDrawings(string folder, IReadOnlyList<string> classes, int seed)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var random = new Random(seed);
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            foreach (var name in classes)
            {
                var shape = Array.Find(Shapes, s => s.Name == name) ?? throw new ArgumentException($"no gesture class '{name}'; the classes are {string.Join(", ", ClassNames)}");
                string path = Path.Combine(folder, name + ".xml");
                GestureIO.WriteGesture(Draw(shape, random), name, path);
                written.Add(path);
            }
        }
        finally { CultureInfo.CurrentCulture = culture; }
        return written;
    }

    private static Point[] Draw(GestureShape shape, Random random)
    {
        int[] order = new int[shape.Strokes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        if (shape.ShuffleStrokes) random.Shuffle(order);

        // The hand's slant, stretch and size for the whole gesture; the drawing sits somewhere on a 1280 × 720 screen.
        double angle = (random.NextDouble() * 2 - 1) * 10 * Math.PI / 180;
        double sx = 0.85 + random.NextDouble() * 0.3, sy = 0.85 + random.NextDouble() * 0.3;
        double size = 160 + random.NextDouble() * 120;
        double ox = 250 + random.NextDouble() * 300, oy = 250 + random.NextDouble() * 250;
        double cos = Math.Cos(angle), sin = Math.Sin(angle);

        var points = new List<Point>();
        for (int s = 0; s < order.Length; s++)
        {
            var stroke = shape.Strokes[order[s]];
            bool reverse = stroke.Reversible && random.NextDouble() < 0.3;
            int count = stroke.Dot ? 1 + random.Next(3) : 28 + random.Next(40);
            // Slow wobble of the hand: two low sine waves of random phase, a few percent of the size.
            double a1 = 0.012 + random.NextDouble() * 0.015, f1 = 1 + random.NextDouble() * 2, p1 = random.NextDouble() * 6.283;
            double a2 = 0.012 + random.NextDouble() * 0.015, f2 = 1 + random.NextDouble() * 2, p2 = random.NextDouble() * 6.283;
            double ease = 0.3 + random.NextDouble() * 0.5;
            for (int k = 0; k < count; k++)
            {
                double u = count == 1 ? 0 : k / (double)(count - 1);
                // Pens start and stop slowly: blend a linear pace with a smoothstep one.
                double t = (1 - ease) * u + ease * u * u * (3 - 2 * u);
                if (reverse) t = 1 - t;
                var (x, y) = stroke.Curve(t);
                x += a1 * Math.Sin(f1 * 6.283 * t + p1) + (random.NextDouble() - 0.5) * 0.006;
                y += a2 * Math.Sin(f2 * 6.283 * t + p2) + (random.NextDouble() - 0.5) * 0.006;
                if (stroke.Dot) { x += (random.NextDouble() - 0.5) * 0.02; y += (random.NextDouble() - 0.5) * 0.02; }
                x *= sx; y *= sy;
                double rx = x * cos - y * sin, ry = x * sin + y * cos;
                float px = (float)Math.Round(ox + rx * size);
                float py = (float)Math.Round(oy + ry * size);
                points.Add(new Point(px, -py, s));
            }
        }
        return points.ToArray();
    }

    private static StrokeShape Polyline(params (double X, double Y)[] vertices) => Polyline(vertices, reversible: true);

    private static StrokeShape Polyline((double X, double Y) a, (double X, double Y) b, bool reversible) => Polyline([a, b], reversible);

    private static StrokeShape Polyline((double X, double Y)[] vertices, bool reversible)
    {
        // Parametrised by arc length, so the pace along the stroke does not depend on how long each side is.
        var cumulative = new double[vertices.Length];
        for (int i = 1; i < vertices.Length; i++)
            cumulative[i] = cumulative[i - 1] + Math.Sqrt(Square(vertices[i].X - vertices[i - 1].X) + Square(vertices[i].Y - vertices[i - 1].Y));
        double total = cumulative[^1];
        return new StrokeShape(t =>
        {
            double at = Math.Clamp(t, 0, 1) * total;
            int i = 1;
            while (i < vertices.Length - 1 && cumulative[i] < at) i++;
            double span = cumulative[i] - cumulative[i - 1];
            double f = span > 0 ? (at - cumulative[i - 1]) / span : 0;
            return (vertices[i - 1].X + f * (vertices[i].X - vertices[i - 1].X), vertices[i - 1].Y + f * (vertices[i].Y - vertices[i - 1].Y));
        }, Reversible: reversible);
    }

    private static double Square(double v) => v * v;

    private static (double X, double Y) Circle(double t, double rx, double ry)
        => (rx * Math.Cos(Math.PI / 2 + 2 * Math.PI * t), ry * Math.Sin(Math.PI / 2 + 2 * Math.PI * t));

    private static (double X, double Y) HalfCircle(double t)
    {
        double a = Math.PI / 2 - Math.PI * t;
        return (-0.3 + 0.6 * Math.Cos(a), 0.5 * Math.Sin(a));
    }

    private static (double X, double Y) Spiral(double t)
    {
        double r = 0.04 + 0.46 * t, a = 2 * Math.PI * 2.5 * t;
        return (r * Math.Cos(a), r * Math.Sin(a));
    }

    private static (double X, double Y) Heart(double t)
    {
        // The classic heart curve, started at its top notch and drawn round once.
        double a = 2 * Math.PI * t;
        double x = 16 * Math.Pow(Math.Sin(a), 3);
        double y = 13 * Math.Cos(a) - 5 * Math.Cos(2 * a) - 2 * Math.Cos(3 * a) - Math.Cos(4 * a);
        return (x / 34, y / 34);
    }

    private static (double X, double Y)[] Star()
    {
        var v = new (double X, double Y)[6];
        for (int k = 0; k < 6; k++)
        {
            double a = Math.PI / 2 + k * 4 * Math.PI / 5;
            v[k] = (0.5 * Math.Cos(a), 0.5 * Math.Sin(a));
        }
        return v;
    }
}
