using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using Gloam.Game.Actions;
using Gloam.Game.Shared;

namespace Gloam.Benchmarks.StateMachines;

/// <summary>
/// Whole headless frames of 1,000 state machines, each running a BoolMultiCondition of 8 entries every frame with
/// debug off. The last entry never matches, so every frame compares all 8 and sends the fail event (which no
/// transition answers): the most work the action does per frame. Steady-state frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class StateMachineBenchmarks
{
    private const int Machines = 1000;
    private const int Entries = 8;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameSetup.Install(_host.Runtime);
        var def = new StateMachineDefinition { Name = "Bench" }.AddEvent("PASS").AddEvent("FAIL");
        var booleans = new FsmBool[Entries];
        var conditions = new FsmBool[Entries];
        for (int i = 0; i < Entries; i++)
        {
            def.AddBool("b" + i, true);
            booleans[i] = FsmBool.Variable("b" + i);
            conditions[i] = i < Entries - 1;
        }
        def.AddState("Check").AddAction(new BoolMultiCondition
        {
            booleans = booleans, conditions = conditions, passEvent = new FsmEvent("PASS"), failEvent = new FsmEvent("FAIL"), everyFrame = true,
        }).On("PASS", "Done");
        def.AddState("Done");
        for (int i = 0; i < Machines; i++)
            new SceneObject("Machine " + i).AddComponent<StateMachine>().Definition = def;
        _host.Frames(3);
    }

    [Benchmark(Description = "frame: 1,000 machines x BoolMultiCondition(8), every frame")]
    public void ThousandMachines() => _host.Frame();
}
