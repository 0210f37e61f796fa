using BenchmarkDotNet.Attributes;
using Gloam.Desktop;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Benchmarks.Editor;

/// <summary>
/// A save of the largest shipped scene, <c>animation</c>, from the editor: unchanged (the file is compared and kept)
/// and with one object moved (the file is edited in place and the edit checked by building it). The yardstick is the
/// writer's whole text, what a save wrote before it kept the file.
/// </summary>
[MemoryDiagnoser]
public class SceneSaveBenchmarks
{
    private Runtime _runtime = null!;
    private LoadedScene _scene = null!;
    private string _path = "";
    private string _original = "";

    [GlobalSetup]
    public void Setup()
    {
        _runtime = DesktopFiles.EditingRuntime();
        _original = File.ReadAllText(Path.Combine(DesktopScenes.ScenesFolder, "animation.yaml"));
        _path = Path.Combine(Path.GetTempPath(), "gloam-save-bench", "animation.yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllText(_path, _original);
        _scene = ScenePlan.Read(_path, _runtime.Resources).Build(_runtime);
        _runtime.RunFrame(0f);
        _runtime.RunFrame(0f);
    }

    /// <summary>The writer's whole text of the scene: what a save cost when it rewrote the file.</summary>
    [Benchmark(Baseline = true)]
    public string WholeText() => SceneWriter.Write(_runtime, _scene);

    /// <summary>A save with nothing changed since the last one: the file stays as it is.</summary>
    [Benchmark]
    public void SaveUnchanged() => SceneWriter.Save(_runtime, _scene, _path);

    /// <summary>A save after one object moved since the last save, as a designer saves again and again: one line changes.</summary>
    [Benchmark]
    public void SaveOneMove()
    {
        var t = _scene.Roots[^1].Transform;
        _moved = !_moved;
        t.LocalPosition += new Vec3(_moved ? 0.5f : -0.5f, 0f, 0f);
        SceneWriter.Save(_runtime, _scene, _path);
    }

    private bool _moved;
}
