using Gloam.Game.Gestures;

namespace Gloam.Desktop;

/// <summary>
/// <c>gestures classify --templates DIR FILE...</c> and <c>gestures check --templates DIR</c>: gesture set tuning
/// without the window. Files that cannot be read are named on the error stream and skipped; the exit code is then 1.
/// </summary>
public static class GestureCommand
{
    public const string Usage =
        "usage: Gloam.Desktop gestures classify --templates DIR FILE...\n" +
        "       Gloam.Desktop gestures check --templates DIR\n" +
        "  classify  prints, for each FILE, its gesture name, the class it is recognised as and the score\n" +
        "  check     classifies every gesture of DIR against the others and reports the leave-one-out accuracy\n";

    /// <summary>Runs the sub-command in <paramref name="args"/> (the words after "gestures"); returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count == 0 || args[0] is "--help" or "-h") { (args.Count == 0 ? error : output).Write(Usage); return args.Count == 0 ? 2 : 0; }
        string? templates = null;
        var files = new List<string>();
        for (int i = 1; i < args.Count; i++)
        {
            if (args[i] == "--templates")
            {
                if (i + 1 >= args.Count) return UsageError(error, "option '--templates' needs a folder");
                templates = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) return UsageError(error, $"unknown option '{args[i]}'");
            else files.Add(args[i]);
        }
        if (templates is null) return UsageError(error, "--templates DIR is missing");
        if (!Directory.Exists(templates)) return UsageError(error, $"template folder '{templates}' does not exist");

        bool failed = false;
        void Report(string message) { failed = true; error.WriteLine("gestures: " + message); }
        switch (args[0])
        {
            case "classify":
                if (files.Count == 0) return UsageError(error, "name at least one gesture FILE to classify");
                GestureSetReport.Classify(templates, files, output.WriteLine, Report);
                break;
            case "check":
                if (files.Count > 0) return UsageError(error, $"check takes no files, but got '{files[0]}'");
                GestureSetReport.Check(templates, output.WriteLine, Report);
                break;
            default:
                return UsageError(error, $"unknown gestures command '{args[0]}'");
        }
        return failed ? 1 : 0;
    }

    private static int UsageError(TextWriter error, string message)
    {
        error.WriteLine("gestures: " + message);
        error.Write(Usage);
        return 2;
    }
}
