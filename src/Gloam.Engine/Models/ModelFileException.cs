namespace Gloam.Engine.Models;

/// <summary>A model file that cannot be read whole: truncated, malformed, or asking for what Gloam does not support.</summary>
public sealed class ModelFileException(string file, string problem, Exception? inner = null)
    : Exception($"model '{System.IO.Path.GetFileName(file)}': {problem}", inner)
{
    /// <summary>The model file at fault.</summary>
    public string File { get; } = file;
}
