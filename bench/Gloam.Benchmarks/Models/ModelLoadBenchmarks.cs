using BenchmarkDotNet.Attributes;
using Gloam.Engine.Assets;
using Gloam.Engine.Hosting;
using Gloam.Engine.Models;

namespace Gloam.Benchmarks.Models;

/// <summary>Reading a shipped model file into a checked model asset, and making it as objects.</summary>
[MemoryDiagnoser]
public class ModelLoadBenchmarks
{
    private string _critter = null!;
    private ModelAsset _model = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) dir = dir.Parent;
        _critter = Path.Combine(dir!.FullName, "src", "Gloam.Showcase", "assets", "models", "critter.glb");
        _model = GltfReader.Read(_critter);
        _host = new HeadlessHost();
    }

    /// <summary>The critter's .glb: nodes, 8 meshes, a texture and 5 clips.</summary>
    [Benchmark]
    public ModelAsset ReadCritter() => GltfReader.Read(_critter);

    /// <summary>One critter made as objects from the asset, then destroyed.</summary>
    [Benchmark]
    public void InstantiateCritter() => _host.Runtime.DestroyNow(_model.Instantiate(_host.Runtime));
}
