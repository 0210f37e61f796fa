using BenchmarkDotNet.Attributes;
using Gloam.Engine.Mathematics;
using Gloam.Game.Lights;

namespace Gloam.Benchmarks.Lights;

/// <summary>
/// The exact outline's sweep alone (no scene, no mesh) over 60 seeded scenes of 8 to 20 turned boxes about a light at
/// the origin in the square [−3, 3]², from the same generator as <c>tools/visibility-sweep/sweep.js</c>, a sweep
/// written in plain JavaScript, for a side-by-side figure: both print the scenes' summed lit area, which must agree.
/// </summary>
[MemoryDiagnoser]
public class ExactOutlineSweepBenchmarks
{
    private const float R = 3f;
    private const int Scenes = 60;
    private const uint Seed = 20270103;
    private readonly ExactOutline _sweep = new();
    private Vec2[][] _boxes = [];
    // Scene s holds boxes _starts[s] to _starts[s + 1] (exclusive).
    private int[] _starts = [];

    [GlobalSetup]
    public void Setup()
    {
        var boxes = new List<Vec2[]>();
        var starts = new int[Scenes + 1];
        for (int s = 0; s < Scenes; s++)
        {
            starts[s] = boxes.Count;
            uint state = Seed + (uint)s;
            int count = 8 + (int)Math.Floor(Next(ref state) * 13);
            for (int i = 0; i < count; i++)
            {
                double a = Next(ref state) * 2 * Math.PI, r = 0.8 + Next(ref state) * 2.8;
                double cx = Math.Cos(a) * r, cy = Math.Sin(a) * r;
                double turn = Next(ref state) * 2 * Math.PI, w = 0.2 + 0.6 * Next(ref state), h = 0.2 + 0.6 * Next(ref state);
                double c = Math.Cos(turn), sn = Math.Sin(turn);
                var corners = new Vec2[4];
                double[] xs = [-w / 2, w / 2, w / 2, -w / 2], ys = [-h / 2, -h / 2, h / 2, h / 2];
                for (int k = 0; k < 4; k++)
                    corners[k] = new Vec2((float)(cx + xs[k] * c - ys[k] * sn), (float)(cy + xs[k] * sn + ys[k] * c));
                boxes.Add(corners);
            }
        }
        starts[Scenes] = boxes.Count;
        _boxes = [.. boxes];
        _starts = starts;

        double total = 0;
        for (int s = 0; s < Scenes; s++) { SweepScene(s); total += LitArea(); }
        Console.WriteLine($"// summed lit area of the {Scenes} scenes: {total:F4}");
    }

    /// <summary>mulberry32, step for step as the script has it.</summary>
    private static double Next(ref uint a)
    {
        a += 0x6D2B79F5;
        uint t = (a ^ (a >> 15)) * (a | 1);
        t = (t + (t ^ (t >> 7)) * (t | 61)) ^ t;
        return (t ^ (t >> 14)) / 4294967296.0;
    }

    private void SweepScene(int s)
    {
        _sweep.Begin(R);
        for (int b = _starts[s]; b < _starts[s + 1]; b++)
        {
            var box = _boxes[b];
            for (int k = 0; k < 4; k++) _sweep.AddSegment(box[k], box[(k + 1) & 3], b);
        }
        _sweep.Sweep(MathF.PI, MathF.Tau);
    }

    private double LitArea()
    {
        double sum = 0;
        foreach (var span in _sweep.Spans)
            sum += 0.5 * ((double)span.Start.X * span.End.Y - (double)span.End.X * span.Start.Y);
        return sum;
    }

    /// <summary>All 60 scenes, one after the other.</summary>
    [Benchmark(OperationsPerInvoke = Scenes)]
    public int SweepPerScene()
    {
        int spans = 0;
        for (int s = 0; s < Scenes; s++)
        {
            SweepScene(s);
            spans += _sweep.Spans.Count;
        }
        return spans;
    }
}
