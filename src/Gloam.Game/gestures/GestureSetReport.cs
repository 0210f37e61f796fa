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
    /// Files are read and classified on all cores; lines and error reports come in the order of the template files
    /// and then of <paramref name="files"/>, on the calling thread, exactly as one file after another would give them.
    /// </remarks>
    /// <exception cref="DirectoryNotFoundException">The template folder does not exist.</exception>
    public static void Classify(string templateFolder, IEnumerable<string> files, Action<string> onLine, Action<string> onError)
    {
        GestureWarmUp.Start();
        string[] templateFiles = GestureFolder.List(templateFolder);
        var paths = new List<string>(files);
        int templateCount = templateFiles.Length;
        var templateGestures = new Gesture?[templateCount];
        var errors = new string?[templateCount + paths.Count];
        var lines = new string?[paths.Count];
        Gesture[] templates = [];
        int unread = templateCount;
        using var templatesRead = new ManualResetEventSlim(templateCount == 0);

        // One pass over the template files and then the candidates: the loop hands out indices in order, so every
        // template is taken before any candidate, and a candidate read early waits only for the last templates.
        OnAllCores.For(templateCount + paths.Count, k =>
        {
            if (k < templateCount)
            {
                try { templateGestures[k] = GestureFolder.TryRead(templateFiles[k], message => errors[k] = message); }
                finally
                {
                    if (Interlocked.Decrement(ref unread) == 0)
                    {
                        templates = Compact(templateGestures);
                        templatesRead.Set();
                    }
                }
                return;
            }
            int i = k - templateCount;
            string file = paths[i];
            if (GestureFolder.TryRead(file, message => errors[k] = message) is not { } candidate) return;
            templatesRead.Wait();
            var result = PointCloudRecognizer.Classify(candidate, Volatile.Read(ref templates));
            lines[i] = $"{file}\tname \"{candidate.Name}\"\tclass \"{result.GestureClass}\"\tscore {Number(result.Score)}";
        });

        for (int k = 0; k < templateCount; k++)
            if (errors[k] is { } message) onError(message);
        for (int i = 0; i < paths.Count; i++)
        {
            if (errors[templateCount + i] is { } message) onError(message);
            if (lines[i] is { } line) onLine(line);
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

    private static Gesture[] Compact(Gesture?[] read)
    {
        int count = 0;
        foreach (var g in read) if (g is not null) count++;
        var set = new Gesture[count];
        count = 0;
        foreach (var g in read) if (g is not null) set[count++] = g;
        return set;
    }

    private static Gesture[] ToArray(List<GestureFile> files)
    {
        var set = new Gesture[files.Count];
        for (int i = 0; i < set.Length; i++) set[i] = files[i].Gesture;
        return set;
    }

    private static string Number(float value) => value.ToString("G7", CultureInfo.CurrentCulture);
}
