using BenchmarkDotNet.Attributes;
using Gloam.Engine.Assets;
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Creatures;
using Gloam.Game.Shared;

namespace Gloam.Benchmarks.Creatures;

/// <summary>
/// One headless step of the shipped creature scenes at their benchmark sizes, without rendering (cameras still cull).
/// <c>critters</c>: the critters scene with its spawners switched off and 500 live critters cloned from its
/// templates (four in five walking critters of the model kit's critter, one in five a tumbler on a physics body),
/// each animating its model; one 1/60 s frame. <c>flies</c>: the flies scene with 300 flies cloned from its template
/// about the fruit; one frame of exactly one fixed step. The goal is at most 2 ms per step and no allocation in
/// steady state.
/// </summary>
[MemoryDiagnoser]
public class CreatureBenchmarks
{
    public const int Critters = 500;
    public const int Flies = 300;

    private Runtime _runtime = null!;
    private float _delta;

    [Params("critters", "flies")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        // A bare runtime: no log sink keeps the upright correction's lines.
        _runtime = new Runtime(isPlaying: true, seed: 1);
        GameSetup.Install(_runtime);
        _runtime.Resources.AddProvider(new AssetFolder(DesktopFiles.Folder("assets")));
        var scene = ScenePlan.Read(DesktopFiles.Scene(Scene), _runtime.Resources).Build(_runtime);
        foreach (var spawner in _runtime.FindObjectsOfType<TemplateSpawner>()) spawner.Enabled = false;
        if (Scene == "critters") Populate(scene, ["Critter", "Critter Moss", "Critter", "Critter", "Tumbler"], Critters, 1f / 60f);
        else Populate(scene, ["Fly"], Flies, _runtime.Time.FixedDeltaTime);
        for (int i = 0; i < 300; i++) Step();
    }

    private void Populate(LoadedScene scene, string[] templates, int count, float delta)
    {
        _delta = delta;
        var random = new EngineRandom(3);
        for (int i = 0; i < count; i++)
        {
            var template = scene.Template(templates[i % templates.Length])
                ?? throw new InvalidOperationException($"scene '{Scene}' has no template '{templates[i % templates.Length]}'");
            Vec3 at = Scene == "critters"
                ? new Vec3(random.Range(-7f, 7f), 0.02f, random.Range(-1f, 8f))
                : new Vec3(random.Range(-1.5f, 1.5f), random.Range(0.8f, 1.8f), random.Range(-0.6f, 1.8f));
            var clone = _runtime.Instantiate(template, at, Quat.Euler(0f, random.Range(0f, 360f), 0f));
            clone.SetActive(true);
            // Live for the whole run, however long it takes, and never removed for straying.
            foreach (var critter in clone.GetComponents<CritterBehaviour>()) critter.killTime = float.MaxValue;
            foreach (var stray in clone.GetComponents<Tromi_killSometime>()) stray.Enabled = false;
        }
    }

    /// <summary>One frame: 1/60 s of critters, or exactly one fixed step of flies.</summary>
    [Benchmark]
    public void Step()
    {
        _runtime.Input.BeginFrame();
        _runtime.RunFrame(_delta);
    }
}
