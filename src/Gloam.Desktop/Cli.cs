using System.CommandLine;
using System.CommandLine.Invocation;

namespace Gloam.Desktop;

/// <summary>
/// The whole command line: the app and its options (<see cref="CommandLine"/>), and the <c>gestures</c> and
/// <c>soak</c> commands. Each has its own <c>--help</c>; <c>--version</c>, <c>@file</c> response files and
/// suggestions for a mistyped name come with the library. A usage error exits with code 2.
/// </summary>
public static class Cli
{
    /// <summary>Exit code of a command line that cannot be run as written.</summary>
    public const int UsageErrorCode = 2;

    /// <summary>The command tree; <paramref name="runApp"/> runs the app with its parsed options.</summary>
    public static RootCommand Create(Func<DesktopOptions, int> runApp, TextWriter output, TextWriter error)
    {
        var root = new RootCommand(DesktopHost.Title + " runs a scene in a window, or headless for tests and benchmarks.\n"
            + "scenes: " + string.Join(", ", SceneCatalog.Names));
        foreach (var symbol in CommandLine.Symbols) root.Add(symbol);
        root.SetAction(result =>
        {
            DesktopOptions options;
            try { options = CommandLine.From(result); }
            catch (CommandLineException ex) { return UsageError(error, ex.Message); }
            return runApp(options);
        });
        root.Add(GestureCommand.Create(output, error));
        root.Add(SoakCommand.Create(output, error));
        return root;
    }

    /// <summary>Parses <paramref name="args"/> and runs what they ask for; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, Func<DesktopOptions, int> runApp, TextWriter output, TextWriter error)
    {
        ParseResult result;
        try { result = Parse(Create(runApp, output, error), args); }
        catch (CommandLineException ex) { return UsageError(error, ex.Message); }
        var config = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
        if (result.Errors.Count == 0) return result.Invoke(config);
        // The errors and the library's suggestions for mistyped names, all on the error stream, without the whole help.
        if (result.Action is ParseErrorAction parseError) parseError.ShowHelp = false;
        result.Invoke(new InvocationConfiguration { Output = error, Error = error, EnableDefaultExceptionHandler = false });
        error.WriteLine("run with --help for the options");
        return UsageErrorCode;
    }

    /// <summary>Parses <paramref name="args"/>; a response file that cannot be read is a usage error, not a crash.</summary>
    internal static ParseResult Parse(Command root, IReadOnlyList<string> args)
    {
        try { return root.Parse(args); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CommandLineException("a response file cannot be read: " + ex.Message);
        }
    }

    /// <summary>The value of <paramref name="option"/>; an option given more often than it takes is a usage error.</summary>
    internal static T? Value<T>(ParseResult result, Option<T> option)
    {
        try { return result.GetValue(option); }
        catch (InvalidOperationException ex) { throw new CommandLineException(ex.Message); }
    }

    /// <summary>Writes a usage problem the way the app reports them and gives the usage exit code.</summary>
    public static int UsageError(TextWriter error, string message)
    {
        error.WriteLine("gloam: " + message);
        error.WriteLine("run with --help for the options");
        return UsageErrorCode;
    }
}
