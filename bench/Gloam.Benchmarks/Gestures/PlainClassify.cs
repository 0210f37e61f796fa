using System.Globalization;
using Gloam.Game.Gestures;

namespace Gloam.Benchmarks.Gestures;

/// <summary>
/// <c>Gloam.Benchmarks plain-classify --templates DIR FILE...</c>: what <c>gestures classify</c> does, written the
/// straightforward way — one file after another on one thread, each against every template with
/// <see cref="ReferenceRecognizer"/> — printing the same lines. The whole-process yardstick of bench/gesture-process.sh.
/// </summary>
public static class PlainClassify
{
    private const string Usage = "usage: Gloam.Benchmarks plain-classify --templates DIR FILE...";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Like the real command, no files is a usage error: that run is the process's start-up alone.
        if (args.Length < 3 || args[0] != "--templates") { error.WriteLine(Usage); return 2; }
        var templates = new List<Gesture>();
        bool failed = false;
        foreach (var file in Directory.GetFiles(args[1], "*.xml").Order(StringComparer.Ordinal))
        {
            try { templates.Add(GestureIO.ReadGestureFromFile(file)); }
            catch (GestureFormatException ex) { error.WriteLine(ex.Message); failed = true; }
        }
        var set = templates.ToArray();
        for (int i = 2; i < args.Length; i++)
        {
            Gesture candidate;
            try { candidate = GestureIO.ReadGestureFromFile(args[i]); }
            catch (GestureFormatException ex) { error.WriteLine(ex.Message); failed = true; continue; }
            var result = ReferenceRecognizer.Classify(candidate, set);
            string score = result.Score.ToString("G7", CultureInfo.CurrentCulture);
            output.WriteLine($"{args[i]}\tname \"{candidate.Name}\"\tclass \"{result.GestureClass}\"\tscore {score}");
        }
        return failed ? 1 : 0;
    }
}
