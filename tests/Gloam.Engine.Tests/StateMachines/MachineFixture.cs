using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;

namespace Gloam.Engine.Tests.StateMachines;

/// <summary>An action that notes its steps in the log as "{label} {step}" and can send events and finish on cue.</summary>
public sealed class Note : FsmAction
{
    public string label = "";
    public FsmEvent? sendOnEnter;
    public FsmEvent? sendOnUpdate;
    /// <summary>Finish on entry (0), after this many updates (above 0), or never (below 0).</summary>
    public int finishAfter = -1;
    public bool failOnUpdate;
    [VariablesOnly] public FsmBool[]? watch;
    [NotStored] public int updates;

    public override void OnEnter()
    {
        updates = 0;
        Log.Info($"{label} enter");
        if (finishAfter == 0) Finish();
        SendEvent(sendOnEnter);
    }

    public override void OnUpdate()
    {
        Log.Info($"{label} update");
        if (failOnUpdate) throw new InvalidOperationException("broken on purpose");
        if (++updates == finishAfter) Finish();
        SendEvent(sendOnUpdate);
    }

    public override void OnExit() => Log.Info($"{label} exit");
}

/// <summary>A headless runtime with one state machine object, "Machine", built from a definition.</summary>
internal sealed class MachineFixture
{
    public readonly HeadlessHost Host = new();
    public readonly StateMachine Machine;

    public MachineFixture(StateMachineDefinition definition, string objectName = "Machine")
    {
        var so = new SceneObject(Host.Runtime, objectName);
        Machine = so.AddComponent<StateMachine>();
        Machine.Definition = definition;
    }

    public void Frame(Action<InputState>? input = null) => Host.Frame(input);
    public void Frames(int n) => Host.Frames(n);

    /// <summary>The lines the Note actions wrote, in order.</summary>
    public List<string> Notes()
    {
        var lines = new List<string>();
        foreach (var l in Host.Lines()) if (l.EndsWith(" enter") || l.EndsWith(" update") || l.EndsWith(" exit")) lines.Add(l);
        return lines;
    }

    public static Note N(string label, int finishAfter = -1, string? sendOnEnter = null, string? sendOnUpdate = null)
        => new()
        {
            label = label,
            finishAfter = finishAfter,
            sendOnEnter = sendOnEnter is null ? null : new FsmEvent(sendOnEnter),
            sendOnUpdate = sendOnUpdate is null ? null : new FsmEvent(sendOnUpdate),
        };
}
