using BenchmarkDotNet.Attributes;
using Gloam.Game.Gestures;

namespace Gloam.Benchmarks.Gestures;

/// <summary>Classifying one drawing against 16 classes of 10 templates each: the fast recognizer against the plain one.</summary>
[MemoryDiagnoser]
public class ClassifyBenchmark
{
    private Gesture[] _templates = [];
    private Gesture[] _candidates = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        // 16 classes, 10 templates each; the eleventh example of each class is a candidate.
        var classes = new HashSet<string>(GestureSetGenerator.ClassNames.Take(16));
        var set = GestureSetGenerator.Generate(examplesPerClass: 11, seed: 7);
        var templates = new List<Gesture>();
        var candidates = new List<Gesture>();
        foreach (var example in set)
        {
            if (!classes.Contains(example.Name)) continue;
            var g = new Gesture(example.Points, example.Name);
            if (example.Index == 0) candidates.Add(g); else templates.Add(g);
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
