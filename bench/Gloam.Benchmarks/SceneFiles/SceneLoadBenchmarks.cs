/*
 * Times the stages a scene file passes through: parsing text into a plan, building the plan in a
 * runtime, cloning a template and running a frame. Setup composes the scene text in memory, then
 * parses and builds it once, and the benchmarks reuse that text, plan, template and host.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Shared;

namespace Gloam.Benchmarks.SceneFiles;

/// <summary>
/// Scene files: reading and checking a scene of many objects, building it, and cloning a template. Reflection is
/// spent here, at load; a frame of the built scene must allocate nothing from the loader.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private HeadlessHost _host = null!;
    private string _text = "";
    private ScenePlan _plan = null!;
    private SceneObject _template = null!;

    [Params(10, 200)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("objects:\n  - name: Main Camera\n    position: [0, 0, -10]\n    components:\n      - Camera: { OrthographicSize: 8 }\n");
        for (int i = 0; i < Objects; i++)
        {
            // Things fill rows of 20: index 45 lands at x 5, y 2.
            sb.Append("  - name: Thing").Append(i).Append("\n    position: [").Append(i % 20).Append(", ").Append(i / 20).Append(", 0]\n");
            sb.Append("    components:\n      - Rotate_Qel: { speed: ").Append(10 + i).Append(" }\n      - FXBlock: { particleTemplates: [{ template: Spark }] }\n");
            sb.Append("    children:\n      - name: Child\n        components:\n          - Orbit_Qel: { objectToOrbit: Thing").Append(i).Append(", orbitSpeed: 5 }\n");
        }
        // Spark is the template each FXBlock above names and the one looked up below for cloning,
        // so the name has to match in all three places.
        sb.Append("templates:\n  - name: Spark\n    components:\n      - Rotate_Qel: { speed: 90 }\n      - Ball\n    children:\n      - name: Tail\n        components:\n          - Ball\n");
        _text = sb.ToString();
        _host = new HeadlessHost();
        GameSetup.Install(_host.Runtime);
        _plan = ScenePlan.Parse(_text, "bench.yaml", _host.Runtime.Resources);
        _template = _plan.Build(_host.Runtime).Template("Spark")!;
        _host.Frames(2);
    }

    [Benchmark]
    public ScenePlan ReadAndCheck() => ScenePlan.Parse(_text, "bench.yaml", _host.Runtime.Resources);

    /// <summary>
    /// Clearing inside the timed body keeps built scenes from piling up between calls, so the
    /// figure includes the teardown.
    /// </summary>
    [Benchmark]
    public void BuildAndClear()
    {
        _plan.Build(_host.Runtime);
        _host.Runtime.Clear();
    }

    /// <summary>
    /// Destroys each clone at once so the object count stays steady; the time covers both steps.
    /// </summary>
    [Benchmark]
    public void CloneTemplate() => EngineObject.DestroyImmediate(_host.Runtime.Instantiate(_template));

    [Benchmark]
    public void FrameOfBuiltScene() => _host.Frame();
}
