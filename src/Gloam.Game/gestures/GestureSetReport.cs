using System.Globalization;

namespace Gloam.Game.Gestures;

/// <summary>
/// The text reports of the gesture tuning commands: which class each file is recognised as, and how well a set
/// recognises itself. Lines go to <c>onLine</c>; unreadable files are named to <c>onError</c> and skipped.
/// </summary>
public static class GestureSetReport
{
    /// <summary>One line per readable file of <paramref name="files"/>: the file, its gesture name, its class against the templates of <paramref name="templateFolder"/>, the score.</summary>
    /// <exception cref="DirectoryNotFoundException">The template folder does not exist.</exception>
    public static void Classify(string templateFolder, IEnumerable<string> files, Action<string> onLine, Action<string> onError)
    {
        var templates = ToArray(GestureFolder.Load(templateFolder, onError));
        foreach (var file in files)
        {
            if (GestureFolder.TryRead(file, onError) is not { } candidate) continue;
            var result = PointCloudRecognizer.Classify(candidate, templates);
            onLine($"{file}\tname \"{candidate.Name}\"\tclass \"{result.GestureClass}\"\tscore {Number(result.Score)}");
        }
    }

    /// <summary>Leave-one-out over the gestures of <paramref name="templateFolder"/>: a line per miss, then the accuracy. Returns how many were right.</summary>
    /// <exception cref="DirectoryNotFoundException">The template folder does not exist.</exception>
    public static int Check(string templateFolder, Action<string> onLine, Action<string> onError)
    {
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
