namespace Gloam.Engine;

/// <summary>A scene, template or material file that cannot be loaded; the message names the file, the line and the field.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, int line, string problem, Exception? inner = null, string kind = "scene")
        : base($"{kind} '{Path.GetFileName(file)}', line {line}: {problem}", inner)
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    /// <summary>Path of the file at fault.</summary>
    public string File { get; }
    /// <summary>Line of the file, counted from 1.</summary>
    public int Line { get; }
    /// <summary>What is wrong, without the file and line.</summary>
    public string Problem { get; }
}
