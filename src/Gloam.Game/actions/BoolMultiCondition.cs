using System.Globalization;
using Gloam.Engine.Core;
using Gloam.Engine.StateMachines;

namespace Gloam.Game.Actions;

/// <summary>
/// Compares a list of bool variables with a list of expected values, entry by entry, and sends
/// <see cref="passEvent"/> when all match or <see cref="failEvent"/> at the first mismatch. It checks once on
/// entry or, with <see cref="everyFrame"/>, every frame until all match.
/// </summary>
[ActionCategory(ActionCategory.Logic)]
public sealed class BoolMultiCondition : FsmAction
{
    /// <summary>The variables to evaluate; they must name variables of the machine.</summary>
    [Tooltip("The variables to evaluate."), VariablesOnly]
    public FsmBool[]? booleans;

    /// <summary>The value each variable must have, entry for entry; must be as long as <see cref="booleans"/>.</summary>
    [Tooltip("The passing conditions for the above variable list. Must be the same count as Booleans.")]
    public FsmBool[]? conditions;

    /// <summary>Sent when every variable matches its condition.</summary>
    [Tooltip("If the evaluated booleans DO match the conditions, this event can fire.")]
    public FsmEvent? passEvent;

    /// <summary>Sent at the first variable that does not match its condition.</summary>
    [Tooltip("If the evaluated booleans do NOT match the conditions, this event can fire.")]
    public FsmEvent? failEvent;

    /// <summary>Check again every frame, until all match, while the state is active.</summary>
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    /// <summary>Log which entry failed, or that all passed, at each check.</summary>
    [Tooltip("Reports clear information about failure events.")]
    public bool debug;

    /// <summary>Clears both lists and both events; checks once, without logging.</summary>
    public override void Reset()
    {
        booleans = null;
        conditions = null;
        passEvent = null;
        failEvent = null;
        everyFrame = false;
        debug = false;
    }

    /// <summary>Checks the lists and sends the outcome's event; finishes unless <see cref="everyFrame"/> is set.</summary>
    public override void OnEnter()
    {
        DoEvaluate();
        if (!everyFrame) Finish();
    }

    /// <summary>Checks again; finishes once all match.</summary>
    public override void OnUpdate() => DoEvaluate();

    private void DoEvaluate()
    {
        var conds = conditions ?? throw Missing(nameof(conditions));
        var bools = booleans ?? throw Missing(nameof(booleans));
        // Equal lengths keep conds[i] in range below. A mismatch finishes the action even with
        // everyFrame, and is logged whatever debug says.
        if (conds.Length != bools.Length)
        {
            Log.Error("<color=red>BoolMultiCondition Action Fatal Error:</color> The number of <i>Booleans</i> and <i>Conditions</i> must be equal!");
            Finish();
            return;
        }

        // With variables true, false, true against true, true, false, the loop stops at entry 1;
        // entry 2 is not read, so an unset one there would not throw yet.
        for (int i = 0; i < bools.Length; i++)
        {
            var variable = bools[i] ?? throw Missing($"{nameof(booleans)} entry {i}");
            var condition = conds[i] ?? throw Missing($"{nameof(conditions)} entry {i}");
            if (variable.Value == condition.Value) continue;

            if (debug)
                Log.Info("Failure at bool <b>Element " + i.ToString(CultureInfo.CurrentCulture) + ": (" + variable.Name
                         + ")</b> against its pass condition of <b>" + (condition.Value ? "True" : "False") + ".</b>");
            SendEvent(failEvent);
            // With everyFrame the action stays unfinished, so failEvent is sent again at each
            // failing check.
            if (!everyFrame) Finish();
            return;
        }

        // Two empty lists also get here and count as a pass.
        if (debug) Log.Info("All " + bools.Length.ToString(CultureInfo.CurrentCulture) + " boolean conditions passed.");
        SendEvent(passEvent);
        Finish();
    }

    private InvalidOperationException Missing(string what)
        => new($"BoolMultiCondition in state '{State.Name}' of machine '{Fsm.MachineName}': {what} is not set");
}
