using Gloam.Engine.Core;

namespace Gloam.Engine.Input;

/// <summary>Plays a recording back into a run, frame for frame; after its last frame everything is released.</summary>
public sealed class InputReplay
{
    private readonly string[] _frames;
    private int _next;

    private InputReplay(string[] frames) => _frames = frames;

    /// <summary>Frames in the recording.</summary>
    public int FrameCount => _frames.Length;
    /// <summary>Whether frames remain.</summary>
    public bool HasMore => _next < _frames.Length;

    /// <summary>Reads and checks a whole recording.</summary>
    /// <exception cref="InvalidDataException">The file is missing, not a recording, or holds a bad frame; the message names the file and line.</exception>
    public static InputReplay Read(string path)
    {
        if (!RegularFile.Is(path)) throw new InvalidDataException($"input file '{path}' {(File.Exists(path) ? "is not an ordinary file" : "does not exist")}");
        if (new FileInfo(path).Length > InputRecording.MaxFileBytes) throw new InvalidDataException($"input file '{path}' is larger than {InputRecording.MaxFileBytes:N0} bytes");
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0 || lines[0] != InputRecording.Header)
            throw new InvalidDataException($"input file '{path}', line 1: a recording starts with '{InputRecording.Header}'");
        var frames = new List<string>(lines.Length);
        var probe = new InputState();
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || line[0] == '#') continue;
            // Each frame is checked now, so a replay never stops half-way on a bad line.
            try { probe.BeginFrame(); InputRecording.Apply(line, probe); }
            catch (FormatException ex) { throw new InvalidDataException($"input file '{path}', line {i + 1}: {ex.Message}", ex); }
            frames.Add(line);
        }
        return new InputReplay([.. frames]);
    }

    /// <summary>Sets <paramref name="input"/> to the next recorded frame; false (all released) once the recording is over.</summary>
    public bool Next(InputState input)
    {
        if (_next >= _frames.Length)
        {
            input.ReleaseAll();
            return false;
        }
        InputRecording.Apply(_frames[_next++], input);
        return true;
    }
}
