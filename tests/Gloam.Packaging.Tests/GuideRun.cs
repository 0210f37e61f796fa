using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Gloam.Packaging.Tests;

/// <summary>
/// One run of docs/getting-started.md as a new user would type it: a fresh home folder holding a copy of this
/// checkout as <c>~/gloam</c>, so the template hive (<c>~/.templateengine</c>) and the package cache
/// (<c>~/.nuget/packages</c>) are the run's own and no package of an earlier run can stand in for this one's.
/// </summary>
public sealed class GuideRun : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(20);

    private readonly Process? _display;
    private readonly string? _displayName;

    public GuideRun()
    {
        // The guide's windows get a display of their own: on a shared one they would open over the other tests' window,
        // whose frames read back black where another window covers them.
        (_display, _displayName) = StartDisplay();
        Repository = FindRepository();
        Home = Path.Combine(Path.GetTempPath(), "gloam-guide-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Home);
        CopyCheckout(Repository, Path.Combine(Home, "gloam"));
        Script = GuideScript.Parse(File.ReadAllText(Path.Combine(Repository, "docs", "getting-started.md")));
        var clock = Stopwatch.StartNew();
        (ExitCode, Output) = Bash(Script.ToBash(), Limit);
        Elapsed = clock.Elapsed;
        StepTimes = ReadStepTimes(Output, Script.Steps.Count);
    }

    public string Repository { get; }
    public string Home { get; }
    public GuideScript Script { get; }
    public int ExitCode { get; }
    /// <summary>Everything the guide's commands printed, standard error included.</summary>
    public string Output { get; }
    public TimeSpan Elapsed { get; }
    /// <summary>Seconds each step took; NaN for steps that did not run.</summary>
    public IReadOnlyList<double> StepTimes { get; }

    public string Game => Path.Combine(Home, "MyGame");

    /// <summary>Runs <paramref name="script"/> in bash in the home folder, with the environment a user's shell has there.</summary>
    public (int ExitCode, string Output) Bash(string script, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = Home, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        Prepare(start.Environment, Home);
        if (_displayName is not null) start.Environment["DISPLAY"] = _displayName;
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Append(e.Data).Append('\n'); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Append(e.Data).Append('\n'); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.StandardInput.Write(script);
        process.StandardInput.Close();
        if (!process.WaitForExit(limit ?? TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            lock (output) output.Append("\n(stopped: the commands ran longer than allowed)\n");
            return (-1, output.ToString());
        }
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }

    /// <summary>A shell of the user's, not of the test host: the outer build's settings must not leak into the guide's builds.</summary>
    private static void Prepare(IDictionary<string, string?> env, string home)
    {
        foreach (var key in env.Keys.ToList())
            if (key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key.StartsWith("DOTNET_", StringComparison.Ordinal)
                || key.StartsWith("VSTEST", StringComparison.Ordinal) || key.StartsWith("NUGET_PACKAGES", StringComparison.Ordinal)
                || key.StartsWith("TESTINGPLATFORM", StringComparison.Ordinal))
                env.Remove(key);
        env["HOME"] = home;
        env["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        env["DOTNET_NOLOGO"] = "1";
        // No build servers outliving the run, holding its folder open.
        env["MSBUILDDISABLENODEREUSE"] = "1";
        env["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        env["UseSharedCompilation"] = "false";
        // The dotnet running these tests, first on the path, whatever the shell's profile says.
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && Path.GetDirectoryName(host) is { } dir)
            env["PATH"] = dir + Path.PathSeparator + env["PATH"];
    }

    /// <summary>A virtual display of the guide's own, when the machine has Xvfb and a display is in use at all; else none.</summary>
    private static (Process?, string?) StartDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return (null, null);
        for (int n = 140 + Environment.ProcessId % 50; n < 240; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            Process? xvfb;
            try { xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"]) { RedirectStandardError = true, RedirectStandardOutput = true }); }
            catch (System.ComponentModel.Win32Exception) { return (null, null); }
            if (xvfb is null) return (null, null);
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited; i++) Thread.Sleep(100);
            if (!xvfb.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return (xvfb, $":{n}");
            if (!xvfb.HasExited) xvfb.Kill();
        }
        return (null, null);
    }

    private static IReadOnlyList<double> ReadStepTimes(string output, int steps)
    {
        var marks = new double[steps + 1];
        Array.Fill(marks, double.NaN);
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Split(' ');
            if (parts is ["@@step", var index, var time] && int.TryParse(index, out int i) && i <= steps)
                marks[i] = double.Parse(time, CultureInfo.InvariantCulture);
        }
        var times = new double[steps];
        for (int i = 0; i < steps; i++) times[i] = marks[i + 1] - marks[i];
        return times;
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Gloam checkout (Gloam.slnx) above {AppContext.BaseDirectory}");
    }

    /// <summary>The checkout's files as they are now, committed or not, without build output.</summary>
    private static void CopyCheckout(string from, string to)
    {
        var list = new ProcessStartInfo("git", ["-C", from, "ls-files", "-z", "--cached", "--others", "--exclude-standard"]) { RedirectStandardOutput = true };
        using var git = Process.Start(list)!;
        string files = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        if (git.ExitCode != 0) throw new InvalidOperationException($"git ls-files failed in {from}");
        // A checkout in the middle of a merge lists a conflicted file once per side: each is copied once, as it is now.
        foreach (var file in files.Split('\0', StringSplitOptions.RemoveEmptyEntries).Distinct(StringComparer.Ordinal))
        {
            var source = Path.Combine(from, file);
            if (!File.Exists(source)) continue;
            var target = Path.Combine(to, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
    }

    public void Dispose()
    {
        if (_display is { HasExited: false } display) { display.Kill(); display.WaitForExit(5000); }
        try { Directory.Delete(Home, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
