/*
 * Checks that input written as text, one line per frame, comes back as the same input, and that a
 * malformed file is rejected with its path and line. Single lines go through Apply and Format,
 * whole runs through InputRecorder and InputReplay by way of a file in a temporary folder.
 */
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Tests.Input;

public class InputRecordingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so no two cases
    /// share this folder.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gloam-input");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// A lone "-" marks an empty key list or text. Mask 7 is 1 + 2 + 4, buttons 0 to 2 together.
    /// Text is percent-encoded UTF-8, so the space in "hé x%" cannot split the line.
    /// </summary>
    public static TheoryData<string> Frames => new()
    {
        "0 0 0 0 - -",
        "412.5 300 1 0 - -",
        "10 20 7 -2 A,LeftShift,F3 -",
        "1 2 2 0.5 Space h%C3%A9%20x%25",
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_written_and_read_back_is_the_same_input(string line)
    {
        var input = new InputState();
        input.BeginFrame();
        InputRecording.Apply(line, input);

        Assert.Equal(line, InputRecording.Format(input));
    }

    [Fact]
    public void A_recorded_run_replays_frame_for_frame_then_releases_everything()
    {
        var path = Path.Combine(_dir.FullName, "run.input");
        var live = new InputState();
        using (var recorder = new InputRecorder(path))
        {
            live.BeginFrame(); live.SetMousePosition(new Vec2(5, 6)); live.SetMouseButton(0, true); recorder.Record(live);
            live.BeginFrame(); live.SetMousePosition(new Vec2(8, 6)); live.SetKey(Key.R, true); live.AddTypedChar('r'); recorder.Record(live);
        }
        // Read only after the using block has disposed the recorder and so let go of the file.
        var replay = InputReplay.Read(path);
        var input = new InputState();

        input.BeginFrame();
        Assert.True(replay.Next(input));
        Assert.True(input.GetMouseButtonDown(0));
        input.BeginFrame();
        Assert.True(replay.Next(input));
        Assert.Equal(new Vec2(3, 0), input.MouseDelta);
        Assert.True(input.GetKeyDown(Key.R));
        Assert.Equal("r", input.InputString);
        input.BeginFrame();
        // Button 0 and R were never released in the recording, so running out of frames must
        // release them.
        Assert.False(replay.Next(input));
        Assert.False(input.AnyKey);
        Assert.Equal(2, replay.FrameCount);
    }

    [Theory]
    [InlineData("not a recording\n", "line 1: a recording starts with 'gloam-input 1'")]
    [InlineData("gloam-input 1\n# comment\n1 2 0 0 - -\n1 2 9 0 - -\n", "line 4: buttons are a mask from 0 to 7, not '9'")]
    [InlineData("gloam-input 1\n1 2 0 0 Hyperspace -\n", "line 2: 'Hyperspace' is no key")]
    [InlineData("gloam-input 1\nNaN 2 0 0 - -\n", "line 2: x is a number, not 'NaN'")]
    [InlineData("gloam-input 1\n1 2 0\n", "line 2: a frame has 6 parts")]
    public void A_bad_recording_is_refused_whole_naming_file_and_line(string text, string expected)
    {
        var path = Path.Combine(_dir.FullName, "bad.input");
        File.WriteAllText(path, text);

        var ex = Assert.Throws<InvalidDataException>(() => InputReplay.Read(path));
        Assert.Contains($"input file '{path}', {expected}", ex.Message);
    }
}
