using System.Diagnostics;

namespace Gloam.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class AppProcessTests(WindowFixture window)
{
    /// <summary>Runs the app in a window of its own with <paramref name="args"/> and returns the screenshot it wrote.</summary>
    private async Task<byte[]> Screenshot(params string[] args) => (await Run(args)).Png;

    /// <summary>Runs the app in a window of its own with <paramref name="args"/>: the screenshot it wrote and what it printed.</summary>
    private async Task<(byte[] Png, string Output)> Run(params string[] args)
    {
        // Through the shared window first: where no window opens this skips instead of failing.
        _ = window.Host;
        string dir = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "shot.png");
        string app = Path.Combine(AppContext.BaseDirectory, "Gloam.Showcase.dll");
        var start = new ProcessStartInfo(WindowFixture.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app, "--screenshot", shot, "--data-dir", dir }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the app did not quit after its frames");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await stderr}");
        Assert.True(File.Exists(shot), $"no screenshot; output: {await stdout}");
        return (File.ReadAllBytes(shot), await stdout);
    }

    [WindowFact]
    public async Task The_app_writes_a_screenshot_of_its_last_frame()
    {
        byte[] png = await Screenshot("--frames", "3", "--size", "320x200");
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    [WindowFact]
    public async Task Two_fixed_step_runs_give_the_same_frame()
    {
        string[] args = ["--scene", "lights", "--frames", "90", "--size", "400x240", "--fixed-step"];
        byte[] first = await Screenshot(args), second = await Screenshot(args);
        Assert.Equal(first, second);
    }

    [WindowFact]
    public async Task Stats_in_the_window_give_the_draw_figures_of_batched_and_unbatched_frames()
    {
        var (_, output) = await Run("--scene", "lights-scale", "--frames", "40", "--warmup", "10", "--size", "320x200",
            "--fixed-step", "--quiet", "--stats", "--compare-batching");
        int Median(string line)
        {
            var found = output.Split('\n').FirstOrDefault(l => l.StartsWith(line + ": min ", StringComparison.Ordinal));
            Assert.True(found is not null, $"no '{line}' line in:\n{output}");
            var m = System.Text.RegularExpressions.Regex.Match(found, @"median (\d+),");
            Assert.True(m.Success, found);
            return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }

        // A hundred lights of one material: one call batched, one each unbatched; the same triangles either way.
        Assert.InRange(Median("draw calls per frame"), 1, 4);
        Assert.InRange(Median("draw calls per frame, batching off"), 100, 200);
        // Odd and even frames are different frames, whose moving lights' rims differ by a few triangles.
        int triangles = Median("triangles per frame"), unbatchedTriangles = Median("triangles per frame, batching off");
        Assert.True(triangles > 1000 && Math.Abs(triangles - unbatchedTriangles) <= 30, $"{triangles} triangles batched, {unbatchedTriangles} unbatched");
        Assert.InRange(Median("texture switches per frame"), 1, Median("draw calls per frame"));
        Assert.Contains("render, batching off: 15 frames", output);
    }
}
