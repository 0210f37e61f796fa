using System.Diagnostics;
using Gloam.Engine;

namespace Gloam.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_are_read_in_either_form()
    {
        var o = CommandLine.Parse(["--scene", "demo", "--frames=12", "--screenshot", "out.png", "--edit", "--seed", "-7", "--data-dir", "d", "--size", "640x360"]);
        Assert.Equal("demo", o.Scene);
        Assert.Equal(12, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.True(o.Edit);
        Assert.False(o.Headless);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("d", o.DataDir);
        Assert.Equal((640, 360), (o.Width, o.Height));
    }

    [Fact]
    public void Defaults_are_a_1280_by_720_window_without_a_frame_limit()
    {
        var o = CommandLine.Parse([]);
        Assert.Null(o.Scene);
        Assert.Null(o.Frames);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Headless || o.Edit || o.Help);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--frames" }, "option '--frames' needs a value N")]
    [InlineData(new[] { "--frames", "0" }, "needs a number above 0")]
    [InlineData(new[] { "--seed", "x" }, "needs a whole number, not 'x'")]
    [InlineData(new[] { "--edit=yes" }, "option '--edit' takes no value")]
    [InlineData(new[] { "--size", "big" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Usage_lists_every_option_and_the_scenes()
    {
        string usage = CommandLine.Usage();
        foreach (var option in CommandLine.Options) Assert.Contains(option.Name, usage);
        Assert.Contains("demo", usage);
        Assert.Contains("gestures classify", usage);
        Assert.Contains("gestures check", usage);
    }

    [Theory]
    [InlineData("--nope")]
    [InlineData("--scene no-such-scene --headless --frames 1")]
    public void Unknown_options_and_scenes_exit_with_code_2(string commandLine)
    {
        string[] args = commandLine.Split(' ');
        var error = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try { Assert.Equal(2, Program.Main(args)); }
        finally { Console.SetError(error); }
        Assert.StartsWith("gloam: ", captured.ToString());
    }

    [Fact]
    public void Unknown_scene_message_lists_the_built_in_scenes()
    {
        var ex = Assert.Throws<SceneNotFoundException>(() => SceneCatalog.Resolve("no-such-scene"));
        Assert.Contains("'no-such-scene'", ex.Message);
        Assert.Contains("demo", ex.Message);
    }

    [Fact]
    public void Headless_run_plays_the_given_frames_and_exits_cleanly()
    {
        var output = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try { Assert.Equal(0, Program.Main(["--headless", "--scene", "demo", "--frames", "5", "--seed", "3"])); }
        finally { Console.SetOut(output); }
        Assert.Contains("demo", captured.ToString());
    }
}
