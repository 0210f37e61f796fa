/*
 * Checks the in-game log console without a window: how markup becomes coloured runs, and how lines
 * are kept, collapsed, filtered, stamped and scrolled. Markup tests flatten the parsed runs into
 * one string through Describe, and list tests do the same with the console's visible lines through
 * Shown. Key tests need two steps in order: a HeadlessHost frame feeds the input, then Update lets
 * the console read it. A key acts when it goes down, so it has to be released before it can act
 * again.
 */
using Gloam.Desktop.Text;
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;

namespace Gloam.Desktop.Tests;

public sealed class LogConsoleTests
{
    /// <summary>
    /// The colour of text outside any colour tag; a channel of 0.5 comes out as 7f in the expected
    /// strings.
    /// </summary>
    private static readonly Rgba Base = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Writes each run as text, colour in hex and then b or i for its style, joined by bars. Bold
    /// red "hot" would read hot:ff0000ffb.
    /// </summary>
    private static string Describe(string text)
    {
        var runs = new List<TextRun>();
        LogMarkup.Parse(text, Base, runs);
        return string.Join("|", runs.Select(r =>
        {
            var c = r.Color.ToRgba8();
            return $"{r.Text}:{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}{(r.Bold ? "b" : "")}{(r.Italic ? "i" : "")}";
        }));
    }

    /// <summary>
    /// The rows also fix what happens to odd input: unknown tags, unknown colours and stray closing
    /// tags stay as plain text, an unclosed tag holds to the end, and closing an inner colour
    /// returns to the outer one.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain:7f7f7fff")]
    [InlineData("<color=red>hot</color> cold", "hot:ff0000ff| cold:7f7f7fff")]
    [InlineData("<color=#00ff80>x</color>", "x:00ff80ff")]
    [InlineData("<color=#11223344>x</color>", "x:11223344")]
    [InlineData("<color=\"yellow\">q</color>", "q:ffff00ff")]
    [InlineData("<b>bold</b> <i>lean</i>", "bold:7f7f7fffb| :7f7f7fff|lean:7f7f7fffi")]
    [InlineData("<b><color=blue>a<i>b</i></color>c</b>", "a:0000ffffb|b:0000ffffbi|c:7f7f7fffb")]
    [InlineData("<color=red>a<color=lime>b</color>c</color>", "a:ff0000ff|b:00ff00ff|c:ff0000ff")]
    [InlineData("a < b > c", "a < b > c:7f7f7fff")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>:7f7f7fff")]
    [InlineData("</b>stray", "</b>stray:7f7f7fff")]
    [InlineData("<b>unclosed", "unclosed:7f7f7fffb")]
    [InlineData("<u>kept</u>", "<u>kept</u>:7f7f7fff")]
    public void Tags_become_runs_of_colour_bold_and_italic(string text, string expected)
        => Assert.Equal(expected, Describe(text));

    [Fact]
    public void Console_keeps_the_newest_lines_up_to_its_capacity()
    {
        var console = new LogConsole();
        for (int i = 0; i < LogConsole.Capacity + 5; i++) console.Write(new LogEntry(LogLevel.Normal, "line " + i, i));
        Assert.Equal(LogConsole.Capacity, console.Count);
        Assert.Equal("line " + (LogConsole.Capacity + 4), console.RawLine(0).Text);
        Assert.Equal("line 5", console.RawLine(LogConsole.Capacity - 1).Text);
        Assert.Equal(LogConsole.Capacity, console.ShownCount);
    }

    /// <summary>
    /// Walks from the newest line, age 0, until the console returns null, and adds the count label
    /// only to lines that stand for more than one entry.
    /// </summary>
    private static string Shown(LogConsole console)
    {
        var parts = new List<string>();
        for (int age = 0; console.Shown(age) is { } line; age++)
            parts.Add(line.Entry.Text + (line.Count > 1 ? " " + line.CountLabel.ToString() : ""));
        return string.Join(" | ", parts);
    }

    [Fact]
    public void Repeats_collapse_into_the_newest_place_with_a_count_and_show_one_by_one_when_not_collapsed()
    {
        var console = new LogConsole();
        foreach (var text in new[] { "Object Entered Light", "Object Inside Light", "Object Inside Light", "Object Exited Light", "Object Inside Light" })
            console.Write(new LogEntry(LogLevel.Normal, text, 0));
        // Collapsing goes by level as well as text: the three normal entries merge at the place of
        // the latest one, though another line came between them, and this error stays apart.
        console.Write(new LogEntry(LogLevel.Error, "Object Inside Light", 0));

        Assert.True(console.Collapse);
        // Newest first; the error of the same text is a line of its own.
        Assert.Equal("Object Inside Light | Object Inside Light \u00D73 | Object Exited Light | Object Entered Light", Shown(console));
        console.Collapse = false;
        // Switching collapsing off brings back all six entries, so the console keeps each one and
        // collapses only for display.
        Assert.Equal(6, console.ShownCount);
        Assert.Equal("Object Inside Light | Object Inside Light | Object Exited Light | Object Inside Light | Object Inside Light | Object Entered Light", Shown(console));
    }

    [Fact]
    public void Tab_filters_by_level_and_C_switches_collapsing_while_the_console_shows()
    {
        var host = new HeadlessHost();
        var console = new LogConsole();
        console.Write(new LogEntry(LogLevel.Normal, "tick", 0));
        console.Write(new LogEntry(LogLevel.Warning, "no sound device", 0));
        console.Write(new LogEntry(LogLevel.Error, "step failed", 0));
        console.Write(new LogEntry(LogLevel.Normal, "tick", 0));
        // Presses and releases in two frames with an update after each, so that pressing the same
        // key again counts as a new press.
        void Press(Key key) { host.Frame(i => i.SetKey(key, true)); console.Update(host.Input); host.Frame(i => i.SetKey(key, false)); console.Update(host.Input); }

        // While the console is hidden, Tab must leave the filter alone.
        Press(Key.Tab);
        Assert.False(console.Visible);
        Assert.Equal(LogLevel.Normal, console.MinimumLevel);
        Press(Key.BackQuote);
        Assert.Equal("tick \u00D72 | step failed | no sound device", Shown(console));
        Press(Key.Tab);
        Assert.Equal("step failed | no sound device", Shown(console));
        Press(Key.Tab);
        Assert.Equal("step failed", Shown(console));
        // After normal, warning and error, a third Tab wraps round to showing all levels again.
        Press(Key.Tab);
        Press(Key.C);
        Assert.Equal("tick | step failed | no sound device | tick", Shown(console));
    }

    [Fact]
    public void Lines_keep_the_time_they_came_and_a_repeat_takes_the_latest()
    {
        // The clock is a local variable that the console reads through a delegate, so the test
        // moves time by assigning to it: 09:30:05 plus 70 seconds gives the 09:31:15 expected
        // below.
        var clock = new DateTime(2026, 12, 25, 9, 30, 5);
        var console = new LogConsole { Clock = () => clock };
        console.Write(new LogEntry(LogLevel.Normal, "<b>tick</b>", 0));
        clock = clock.AddSeconds(70);
        console.Write(new LogEntry(LogLevel.Normal, "<b>tick</b>", 0));
        var line = console.Shown(0)!;
        Assert.Equal("09:31:15", line.TimeLabel.ToString());
        // The console shows the markup, parsed into runs; the text itself keeps its tags.
        Assert.Equal("tick", Assert.Single(line.Runs).Text);
        Assert.True(line.Runs[0].Bold);
    }

    [Fact]
    public void Shown_console_scrolls_back_by_page_and_wheel_within_its_lines()
    {
        var host = new HeadlessHost();
        var console = new LogConsole();
        for (int i = 0; i < 12; i++) console.Write(new LogEntry(LogLevel.Normal, "line " + i, 0));
        // Runs one frame and one update, so each call is a single step of input as the console
        // sees it.
        void Step(Action<InputState> input) { host.Frame(input); console.Update(host.Input); }
        Step(i => i.SetKey(Key.BackQuote, true));
        Step(i => { i.SetKey(Key.BackQuote, false); i.SetKey(Key.PageUp, true); });
        Assert.Equal(5, console.Scroll);
        Step(i => { i.SetKey(Key.PageUp, false); i.AddScroll(-1f); });
        // One wheel notch moves three lines, so -1 takes the scroll from 5 to 2.
        Assert.Equal(2, console.Scroll);
        Step(i => i.AddScroll(10f));
        // Ten notches would reach 32, but the scroll stops at 11, the oldest of the twelve lines.
        Assert.Equal(11, console.Scroll);
        // Each page is five lines: the first press goes from 11 to 6 and the second, after a
        // release, from 6 to 1.
        Step(i => i.SetKey(Key.PageDown, true));
        Step(i => i.SetKey(Key.PageDown, false));
        Step(i => i.SetKey(Key.PageDown, true));
        Assert.Equal(1, console.Scroll);
        // Hiding and showing again returns to the newest line.
        Step(i => { i.SetKey(Key.PageDown, false); i.SetKey(Key.BackQuote, true); });
        Step(i => i.SetKey(Key.BackQuote, false));
        Step(i => i.SetKey(Key.BackQuote, true));
        Assert.Equal(0, console.Scroll);
    }

    [Fact]
    public void Backquote_toggles_the_console()
    {
        var host = new HeadlessHost();
        var console = new LogConsole();
        host.Frame(i => i.SetKey(Key.BackQuote, true));
        console.Update(host.Input);
        Assert.True(console.Visible);
        // The key is still held in this frame, and a held key must not toggle the console again.
        host.Frame();
        console.Update(host.Input);
        Assert.True(console.Visible);
        // Runs the release without an update; the next press still counts as new, because the
        // key's state is tracked by the host's frames.
        host.Frame(i => i.SetKey(Key.BackQuote, false));
        host.Frame(i => i.SetKey(Key.BackQuote, true));
        console.Update(host.Input);
        Assert.False(console.Visible);
    }
}
