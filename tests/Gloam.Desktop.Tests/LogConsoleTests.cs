using Gloam.Desktop.Text;
using Gloam.Engine;

namespace Gloam.Desktop.Tests;

public sealed class ConsoleMarkupTests
{
    private static readonly Rgba Base = new(0.5f, 0.5f, 0.5f, 1f);

    private static string Describe(string text)
    {
        var runs = new List<TextRun>();
        ConsoleMarkup.Parse(text, Base, runs);
        return string.Join("|", runs.Select(r =>
        {
            var c = r.Color.ToRgba8();
            return $"{r.Text}:{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}{(r.Bold ? "b" : "")}{(r.Italic ? "i" : "")}";
        }));
    }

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
    public void Strip_leaves_the_readable_text()
        => Assert.Equal("Light Blue entered Box", ConsoleMarkup.Strip("<b>Light</b> <color=blue>Blue</color> entered <i>Box</i>"));

    [Fact]
    public void Console_keeps_the_newest_lines_up_to_its_capacity()
    {
        var console = new LogConsole();
        for (int i = 0; i < LogConsole.Capacity + 5; i++) console.Write(new LogEntry(LogLevel.Normal, "line " + i, i));
        Assert.Equal(LogConsole.Capacity, console.Count);
        Assert.Equal("line " + (LogConsole.Capacity + 4), console.Line(0).Text);
        Assert.Equal("line 5", console.Line(LogConsole.Capacity - 1).Text);
    }

    [Fact]
    public void Shown_console_scrolls_back_by_page_and_wheel_within_its_lines()
    {
        var host = new HeadlessHost();
        var console = new LogConsole();
        for (int i = 0; i < 12; i++) console.Write(new LogEntry(LogLevel.Normal, "line " + i, 0));
        void Step(Action<InputState> input) { host.Frame(input); console.Update(host.Input); }
        Step(i => i.SetKey(Key.BackQuote, true));
        Step(i => { i.SetKey(Key.BackQuote, false); i.SetKey(Key.PageUp, true); });
        Assert.Equal(5, console.Scroll);
        Step(i => { i.SetKey(Key.PageUp, false); i.AddScroll(-1f); });
        Assert.Equal(2, console.Scroll);
        Step(i => i.AddScroll(10f));
        Assert.Equal(11, console.Scroll);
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
        host.Frame();
        console.Update(host.Input);
        Assert.True(console.Visible);
        host.Frame(i => i.SetKey(Key.BackQuote, false));
        host.Frame(i => i.SetKey(Key.BackQuote, true));
        console.Update(host.Input);
        Assert.False(console.Visible);
    }
}
