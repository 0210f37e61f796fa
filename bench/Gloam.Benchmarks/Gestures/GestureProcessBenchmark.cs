using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Gloam.Game.Gestures;

namespace Gloam.Benchmarks.Gestures;

/// <summary>
/// <c>gestures classify</c> as a user runs it: a whole process over 400 candidate files against 16 classes × 10
/// templates, against the plain classifier as a process of its own (<see cref="PlainClassify"/>). The start-up runs
/// name no candidate file (both refuse with their usage message); the target is on the time without start-up:
/// (Plain − PlainStartUp) / (Command − CommandStartUp) ≥ 40, from the medians, which a loaded machine disturbs
/// least. <c>bench/gesture-process.sh</c> measures the same from the shell.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 9)]
public class GestureProcessBenchmark
{
    private string _work = "";
    private string _root = "";
    private string[] _templateArgs = [];
    private string[] _candidates = [];

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) dir = dir.Parent;
        _root = dir?.FullName ?? throw new InvalidOperationException("run the benchmarks from inside the Gloam repository");
        // The app is not a dependency of the benchmarks; an up-to-date build takes a few seconds.
        Run("dotnet", ["build", "-m:3", "-c", "Release", Path.Combine(_root, "src", "Gloam.Showcase")], expectedExit: 0);

        _work = Path.Combine(Path.GetTempPath(), "gloam-gesture-process-" + Guid.NewGuid().ToString("N"));
        string templates = Path.Combine(_work, "templates"), candidates = Path.Combine(_work, "candidates");
        GestureSetGenerator.WriteSet(templates, examplesPerClass: 10, seed: 2026);
        GestureSetGenerator.WriteSet(candidates, examplesPerClass: 25, seed: 4242);
        // The last four of the 20 classes go: 16 remain, as in bench/gesture-process.sh.
        foreach (var name in GestureSetGenerator.ClassNames.Skip(16))
            foreach (var folder in new[] { templates, candidates })
                foreach (var file in Directory.GetFiles(folder, name + "-*.xml")) File.Delete(file);
        _templateArgs = ["--templates", templates];
        _candidates = Directory.GetFiles(candidates, "*.xml");
        Array.Sort(_candidates, StringComparer.Ordinal);

        string fast = Run("dotnet", [DesktopDll, "gestures", "classify", .. _templateArgs, .. _candidates], expectedExit: 0);
        string plain = Run("dotnet", [PlainDll, "plain-classify", .. _templateArgs, .. _candidates], expectedExit: 0);
        if (fast != plain) throw new InvalidOperationException("gestures classify and the plain classifier print different lines");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public string Plain() => Run("dotnet", [PlainDll, "plain-classify", .. _templateArgs, .. _candidates], expectedExit: 0);

    [Benchmark]
    public string PlainStartUp() => Run("dotnet", [PlainDll, "plain-classify", .. _templateArgs], expectedExit: 2);

    [Benchmark]
    public string Command() => Run("dotnet", [DesktopDll, "gestures", "classify", .. _templateArgs, .. _candidates], expectedExit: 0);

    [Benchmark]
    public string CommandStartUp() => Run("dotnet", [DesktopDll, "gestures", "classify", .. _templateArgs], expectedExit: 2);

    private string DesktopDll => Path.Combine(_root, "src", "Gloam.Showcase", "bin", "Release", "net10.0", "Gloam.Showcase.dll");

    private string PlainDll => Path.Combine(_root, "bench", "Gloam.Benchmarks", "bin", "Release", "net10.0", "Gloam.Benchmarks.dll");

    private static string Run(string program, string[] args, int expectedExit)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != expectedExit)
            throw new InvalidOperationException($"{program} {string.Join(' ', args.Take(4))} … exited with {process.ExitCode}: {error.Result}");
        return output;
    }
}
