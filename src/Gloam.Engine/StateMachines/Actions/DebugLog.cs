using Gloam.Engine.Core;

namespace Gloam.Engine.StateMachines;

/// <summary>Writes a line to the log when the state is entered.</summary>
[ActionCategory(ActionCategory.Debug)]
public sealed class DebugLog : FsmAction
{
    [Tooltip("The text to write; it may hold the console's colour, bold and italic tags.")]
    public FsmString text = "";
    [Tooltip("Write the line at the error level.")]
    public bool asError;

    public override void Reset() { text = ""; asError = false; }

    public override void OnEnter()
    {
        Log.Write(asError ? LogLevel.Error : LogLevel.Normal, text.Value);
        Finish();
    }
}
