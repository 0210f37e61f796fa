using System.Text;
using Gloam.Engine.Core;

namespace Gloam.Engine.Input;

/// <summary>Writes a run's input, a line a frame, to a temporary file moved into place when the recording ends.</summary>
public sealed class InputRecorder : IDisposable
{
    private readonly string _path, _temporary;
    private readonly StreamWriter _writer;
    private bool _done;

    /// <summary>Starts a recording bound for <paramref name="path"/>: the header goes to a temporary file beside it, which replaces the file when the recording ends.</summary>
    public InputRecorder(string path)
    {
        _path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _temporary = OutputFile.TemporaryBeside(path);
        _writer = new StreamWriter(_temporary, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
        _writer.WriteLine(InputRecording.Header);
        _writer.WriteLine("# x y buttons wheel keys text   (pixels from the bottom left; buttons 1 primary, 2 secondary, 4 middle)");
    }

    /// <summary>Frames written so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Writes this frame's input.</summary>
    public void Record(InputState input)
    {
        _writer.WriteLine(InputRecording.Format(input));
        Frames++;
    }

    /// <summary>Finishes the file and moves it into place.</summary>
    public void Dispose()
    {
        if (_done) return;
        _done = true;
        _writer.Dispose();
        OutputFile.Commit(_temporary, _path);
    }
}
