using System.CommandLine;
using Gloam.Game.Gestures;

namespace Gloam.Desktop;

/// <summary>
/// <c>gestures classify --templates DIR FILE...</c> and <c>gestures check --templates DIR</c>: gesture set tuning
/// without the window. Files that cannot be read are named on the error stream and skipped; the exit code is then 1.
/// </summary>
public static class GestureCommand
{
    /// <summary>The <c>gestures</c> command with its <c>classify</c> and <c>check</c> sub-commands.</summary>
    public static Command Create(TextWriter output, TextWriter error)
    {
        var classifyTemplates = Templates();
        var files = new Argument<string[]>("FILE") { Description = "gesture files to classify", Arity = ArgumentArity.OneOrMore };
        var classify = new Command("classify", "print, for each FILE, its gesture name, the class it is recognised as and the score")
        {
            classifyTemplates, files,
        };
        classify.SetAction(r =>
        {
            string templates;
            try { templates = Cli.Value(r, classifyTemplates)!; }
            catch (CommandLineException ex) { return UsageError(error, ex.Message); }
            return Classify(templates, r.GetValue(files)!, output, error);
        });
        var checkTemplates = Templates();
        var check = new Command("check", "classify every gesture of the template folder against the others and report the leave-one-out accuracy")
        {
            checkTemplates,
        };
        check.SetAction(r =>
        {
            string templates;
            try { templates = Cli.Value(r, checkTemplates)!; }
            catch (CommandLineException ex) { return UsageError(error, ex.Message); }
            return Check(templates, output, error);
        });
        return new Command("gestures", "gesture set tuning without the window") { classify, check };
    }

    private static Option<string> Templates() => new("--templates")
    {
        Description = "folder of template gesture files",
        HelpName = "DIR",
        Required = true,
    };

    /// <summary>Class and score of each file against the templates; exit code 1 when a file could not be read.</summary>
    public static int Classify(string templates, IReadOnlyList<string> files, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(templates)) return UsageError(error, $"template folder '{templates}' does not exist");
        bool failed = false;
        GestureSetReport.Classify(templates, files, output.WriteLine, message => { failed = true; error.WriteLine("gestures: " + message); });
        return failed ? 1 : 0;
    }

    /// <summary>Leave-one-out accuracy of the template set; exit code 1 when a file could not be read.</summary>
    public static int Check(string templates, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(templates)) return UsageError(error, $"template folder '{templates}' does not exist");
        bool failed = false;
        GestureSetReport.Check(templates, output.WriteLine, message => { failed = true; error.WriteLine("gestures: " + message); });
        return failed ? 1 : 0;
    }

    private static int UsageError(TextWriter error, string message)
    {
        error.WriteLine("gestures: " + message);
        return Cli.UsageErrorCode;
    }
}
