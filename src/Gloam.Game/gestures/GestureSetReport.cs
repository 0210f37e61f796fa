using System.Globalization;

namespace Gloam.Game.Gestures;

/// <summary>
/// The text reports of the gesture tuning commands: which class each file is recognised as, and how well a set
/// recognises itself. Lines go to <c>onLine</c>; unreadable files are named to <c>onError</c> and skipped.
/// </summary>
public static class GestureSetReport
{
    /// <summary>One line per readable file of <paramref name="files"/>: the file, its gesture name, its class against the templates of <paramref name="templateFolder"/>, the score.</summary>
    /// <remarks>
    /// Files are read and classified on all cores, a batch at a time; lines and error reports come in the order of
    /// <paramref name="files"/>, on the calling thread, exactly as one file after another would give them.
    /// </remarks>
    /// <exception cref="DirectoryNotFoundException">The template folder does not exist.</exception>
    public static void Classify(string templateFolder, IEnumerable<string> files, Action<string> onLine, Action<string> onError)
    {
        GestureWarmUp.Start();
        var templates = ToArray(GestureFolder.Load(templateFolder, onError));
        var paths = new List<string>(files);
        // Batches bound the lines held back for ordering on long file lists; each is large enough to keep every core busy.
        const int batch = 1024;
        var lines = new string?[Math.Min(batch, paths.Count)];
        var errors = new string?[lines.Length];
        for (int first = 0; first < paths.Count; first += batch)
        {
            int offset = first, count = Math.Min(batch, paths.Count - first);
            Array.Clear(lines);
            Array.Clear(errors);
            OnAllCores.For(count, i =>
            {
                string file = paths[offset + i];
                if (GestureFolder.TryRead(file, message => errors[i] = message) is not { } candidate) return;
                var result = PointCloudRecognizer.Classify(candidate, templates);
                lines[i] = $"{file}\tname \"{candidate.Name}\"\tclass \"{result.GestureClass}\"\tscore {Number(result.Score)}";
            });
            for (int i = 0; i < count; i++)
            {
                if (errors[i] is { } message) onError(message);
                if (lines[i] is { } line) onLine(line);
            }
        }
    }

    /// <summary>Leave-one-out over the gestures of <paramref name="templateFolder"/>: a line per miss, then the accuracy. Returns how many were right.</summary>
    /// <exception cref="DirectoryNotFoundException">The template folder does not exist.</exception>
    public static int Check(string templateFolder, Action<string> onLine, Action<string> onError)
    {
        GestureWarmUp.Start();
        var files = GestureFolder.Load(templateFolder, onError);
        var set = ToArray(files);
        var (correct, misses) = GestureSetEvaluation.LeaveOneOut(set);
        foreach (var miss in misses)
            onLine($"{files[miss.Index].Path}\tname \"{miss.Expected}\"\tclassified as \"{miss.Got}\"\tscore {Number(miss.Score)}");
        double percent = set.Length == 0 ? 0 : 100.0 * correct / set.Length;
        onLine($"leave-one-out: {correct} of {set.Length} right ({percent.ToString("0.0", CultureInfo.CurrentCulture)} %)");
        return correct;
    }

    private static Gesture[] ToArray(List<GestureFile> files)
    {
        var set = new Gesture[files.Count];
        for (int i = 0; i < set.Length; i++) set[i] = files[i].Gesture;
        return set;
    }

    private static string Number(float value) => value.ToString("G7", CultureInfo.CurrentCulture);
}
