namespace Gloam.Engine.SceneFiles;

/// <summary>A scene, template or material file that cannot be loaded; the message names the file, the line and the field.</summary>
public sealed class SceneFileException : Exception
{
    /// <summary>A fault in <paramref name="file"/> at <paramref name="line"/>; <paramref name="kind"/> names the kind of file in the message ("scene", "material", "clip").</summary>
    public SceneFileException(string file, int line, string problem, Exception? inner = null, string kind = "scene")
        : base($"{kind} '{Path.GetFileName(file)}', line {line}: {Compact(problem)}", inner)
    {
        File = file;
        Line = line;
        Problem = Compact(problem);
    }

    /// <summary>
    /// A problem as a line a person reads: one line, values from the file cut to a readable length, so a damaged
    /// file of a hundred thousand characters in one value gives a message of a hundred or so.
    /// </summary>
    private static string Compact(string problem)
    {
        int newline = problem.IndexOfAny(['\r', '\n']);
        if (newline >= 0) problem = problem[..newline];
        if (problem.Length <= 200) return problem;
        var sb = new System.Text.StringBuilder(260);
        int run = 0;
        foreach (char c in problem)
        {
            run = char.IsWhiteSpace(c) ? 0 : run + 1;
            if (run == 61) sb.Append('…');
            if (run <= 60) sb.Append(c);
            if (sb.Length >= 300) { sb.Append('…'); break; }
        }
        return sb.ToString();
    }

    /// <summary>Path of the file at fault.</summary>
    public string File { get; }
    /// <summary>Line of the file, counted from 1.</summary>
    public int Line { get; }
    /// <summary>What is wrong, without the file and line.</summary>
    public string Problem { get; }
}
