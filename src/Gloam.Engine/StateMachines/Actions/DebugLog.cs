using Gloam.Engine.Core;

namespace Gloam.Engine.StateMachines;

/// <summary>Writes a line to the log when the state is entered.</summary>
[ActionCategory(ActionCategory.Debug)]
public sealed class DebugLog : FsmAction
{
    /// <summary>The text to write; it may hold the console's colour, bold and italic tags.</summary>
    [Tooltip("The text to write; it may hold the console's colour, bold and italic tags.")]
    public FsmString text = "";
    /// <summary>Write the line at the error level.</summary>
    [Tooltip("Write the line at the error level.")]
    public bool asError;

    /// <summary>Empty text at the normal level.</summary>
    public override void Reset() { text = ""; asError = false; }

    /// <summary>Writes the line and finishes.</summary>
    public override void OnEnter()
    {
        Log.Write(asError ? LogLevel.Error : LogLevel.Normal, text.Value);
        Finish();
    }
}
