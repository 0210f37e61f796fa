using BenchmarkDotNet.Attributes;
using Gloam.Game.Gestures;

namespace Gloam.Benchmarks.Gestures;

/// <summary>Classifying one drawing against 16 or 40 classes of 10 templates each: the fast recognizer against the plain one.</summary>
[MemoryDiagnoser]
public class ClassifyBenchmark
{
    private Gesture[] _templates = [];
    private Gesture[] _candidates = [];
    private int _next;

    /// <summary>Classes in the training set: 16 of the built-in shapes, or all 20 and the same 20 turned a quarter round.</summary>
    [Params(16, 40)]
    public int Classes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // 10 templates per class; the eleventh example of each class is a candidate.
        var set = GestureSetGenerator.Generate(examplesPerClass: 11, seed: 7);
        var shapes = GestureSetGenerator.ClassNames;
        var templates = new List<Gesture>();
        var candidates = new List<Gesture>();
        for (int c = 0; c < Classes; c++)
        {
            string shape = shapes[c % shapes.Count];
            bool turned = c >= shapes.Count;
            foreach (var example in set)
            {
                if (example.Name != shape) continue;
                var points = turned ? Array.ConvertAll(example.Points, p => new Point(-p.Y, p.X, p.StrokeID)) : example.Points;
                var g = new Gesture(points, turned ? shape + " turned" : shape);
                if (example.Index == 0) candidates.Add(g); else templates.Add(g);
            }
        }
        _templates = templates.ToArray();
        _candidates = candidates.ToArray();
    }

    [Benchmark(Baseline = true)]
    public PointCloudRecognizer.Result Reference() => ReferenceRecognizer.Classify(NextCandidate(), _templates);

    [Benchmark]
    public PointCloudRecognizer.Result Fast() => PointCloudRecognizer.Classify(NextCandidate(), _templates);

    private Gesture NextCandidate()
    {
        var c = _candidates[_next];
        _next = (_next + 1) % _candidates.Length;
        return c;
    }
}
