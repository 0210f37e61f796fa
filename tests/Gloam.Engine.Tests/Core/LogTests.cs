/*
 * Follows log text from its markup to its destinations. LogMarkup is tested alone, turning tags
 * into plain text or terminal codes. A Log is then given a console sink on string writers, or a
 * file sink on a real path, to check levels, frames and stripped tags in what comes out.
 */
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Core;

public class LogTests
{
    /// <summary>
    /// Only recognised tags go: loose angle brackets stay, and an unknown colour keeps its closing
    /// tag as well.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>Light</b> <color=blue>Blue</color> entered <i>Box</i>", "Light Blue entered Box")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    public void Markup_is_stripped_to_the_readable_text(string text, string expected)
        => Assert.Equal(expected, LogMarkup.Strip(text));

    /// <summary>
    /// Each code starts with 0 to reset, then lists all styles in force, so nested bold and italic
    /// become one code. Text with any markup ends in a reset; plain text gets no codes.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=red>hot</color> cold", "\u001b[0;38;2;255;0;0mhot\u001b[0m cold\u001b[0m")]
    [InlineData("<b><i>x</i></b>", "\u001b[0;1;3mx\u001b[0m")]
    public void Markup_becomes_terminal_colours_when_asked(string text, string expected)
        => Assert.Equal(expected, LogMarkup.ToAnsi(text));

    /// <summary>
    /// Warnings go to standard output with a prefix; only errors go to standard error.
    /// </summary>
    public static TheoryData<LogLevel, bool, string, string> Filters => new()
    {
        // lowest level printed, silent -> what standard output and standard error got
        { LogLevel.Normal, false, "hello there|warning: careful|", "boom" },
        { LogLevel.Warning, false, "warning: careful|", "boom" },
        { LogLevel.Error, false, "", "boom" },
        { LogLevel.Normal, true, "", "" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void The_terminal_sink_prints_from_its_level_up_with_tags_stripped(LogLevel minimum, bool silent, string expectedOut, string expectedError)
    {
        // A visible line ending makes each printed line countable and does not depend on the
        // platform.
        var output = new StringWriter { NewLine = "|" };
        var error = new StringWriter { NewLine = "" };
        var sink = new ConsoleLogSink(output, error, colours: false) { MinimumLevel = minimum, Silent = silent };
        var log = new Log();
        log.AddSink(sink);
        log.Info("hello <b>there</b>");
        log.Warning("careful");
        log.Error("<color=red>boom</color>");
        Assert.Equal(expectedOut, output.ToString());
        Assert.Equal(expectedError, error.ToString());
    }

    [Fact]
    public void The_file_sink_appends_each_line_with_its_level_and_frame_and_no_tags()
    {
        // The fresh folder does not exist yet, so the sink has to create it.
        string path = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"), "run.log");
        long frame = 7;
        // The log gets a function, not a number, so the later change to 8 must show in the second
        // line.
        var log = new Log(() => frame);
        // The sink is disposed before the file is read back.
        using (var sink = new FileLogSink(path))
        {
            log.AddSink(sink);
            log.Info("<b>started</b>");
            frame = 8;
            log.Error("failed");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" info  [7] started", lines[0]);
        Assert.EndsWith(" error [8] failed", lines[1]);
    }
}
