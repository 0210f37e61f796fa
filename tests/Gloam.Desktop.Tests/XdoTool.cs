using System.Diagnostics;

namespace Gloam.Desktop.Tests;

/// <summary>Real input for the test window, sent through the X server with xdotool.</summary>
internal static class XdoTool
{
    /// <summary>Runs xdotool with <paramref name="args"/> and returns what it printed; fails the test when it fails.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("xdotool is not installed (apt-get install xdotool; .ci/run installs it)"); }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(30_000))
            {
                process.Kill();
                Assert.Fail($"xdotool {string.Join(' ', args)} did not finish within 30 s");
            }
            Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit code {process.ExitCode}: {errors.Result}");
            return output.Result;
        }
    }

    /// <summary>The X window of this test process's window.</summary>
    public static string WindowId()
        => Run("search", "--all", "--pid", Environment.ProcessId.ToString(), "--name", $"^{DesktopHost.Title}$").Split('\n')[0];

    /// <summary>Raises and focuses the window, then sends <paramref name="args"/> (xdotool commands chained after it).</summary>
    public static void ToWindow(string id, params string[] args) => Run(["windowraise", id, "windowfocus", "--sync", id, .. args]);
}
