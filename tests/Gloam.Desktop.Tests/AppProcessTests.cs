using System.Diagnostics;

namespace Gloam.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class AppProcessTests(WindowFixture window)
{
    [WindowFact]
    public void The_app_writes_a_screenshot_of_its_last_frame()
    {
        // Through the shared window first: where no window opens this skips instead of failing.
        _ = window.Host;
        string dir = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "demo.png");
        string app = Path.Combine(AppContext.BaseDirectory, "Gloam.Desktop.dll");
        var start = new ProcessStartInfo(WindowFixture.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app, "--frames", "3", "--size", "320x200", "--screenshot", shot, "--data-dir", dir }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the app did not quit after its frames");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {stderr.Result}");
        Assert.True(File.Exists(shot), $"no screenshot; output: {stdout.Result}");
        byte[] png = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}
