namespace Gloam.Engine.Editing;

/// <summary>Helpers for applying edits before recording them.</summary>
public static class EditCommandExtensions
{
    /// <summary>Applies <paramref name="command"/> and returns it, to record it (merged into a gesture) afterwards.</summary>
    public static T Applied<T>(this T command) where T : EditCommand
    {
        command.Do();
        return command;
    }
}
