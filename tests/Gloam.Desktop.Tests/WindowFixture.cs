using Gloam.Desktop.Rendering;
using Gloam.Engine.Scene;
using Xunit.Sdk;

namespace Gloam.Desktop.Tests;

/// <summary>
/// A test that needs a window: skipped, with the reason, where there is no display to open one on, or where the
/// window fails to open (the test then ends in <see cref="WindowUnavailableException"/>).
/// </summary>
[XunitTestCaseDiscoverer("Gloam.Desktop.Tests.WindowFactDiscoverer", "Gloam.Desktop.Tests")]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowFixture.NoDisplayReason() is { } reason) Skip = reason;
    }
}

/// <inheritdoc cref="WindowFactAttribute"/>
[XunitTestCaseDiscoverer("Gloam.Desktop.Tests.WindowTheoryDiscoverer", "Gloam.Desktop.Tests")]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFixture.NoDisplayReason() is { } reason) Skip = reason;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>
/// The one window of the test process (raylib allows one per process). Each test binds a fresh runtime to it,
/// builds its scene, runs frames and reads back the pixels of the last one.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320, Height = 240;
    private DesktopHost? _host;
    private WindowUnavailableException? _failure;

    /// <summary>The window, opened on first use; a window that failed to open fails every later use the same way.</summary>
    internal DesktopHost Host
    {
        get
        {
            if (_host is not null) return _host;
            if (_failure is not null) throw new WindowUnavailableException(_failure.Message);
            try
            {
                ProbeWindow();
                _host = DesktopHost.Open(new Runtime(), Width, Height);
                // The pictures checked here are the scene's own; the editor's toolbar would cover their top rows.
                _host.WithEditor = false;
                // Tests place GUI in window pixels; the tiny window would otherwise shrink it.
                _host.UiScaleOverride = 1f;
                return _host;
            }
            catch (WindowUnavailableException ex) { _failure = ex; throw; }
        }
    }

    /// <summary>The dotnet executable running the tests, to start the app with.</summary>
    internal static string DotnetHost =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>
    /// Opens a window in a child process first: a graphics driver too old for raylib crashes the process that
    /// tries, and that must not be the test run.
    /// </summary>
    private static void ProbeWindow()
    {
        string app = Path.Combine(AppContext.BaseDirectory, "Gloam.Showcase.dll");
        var start = new System.Diagnostics.ProcessStartInfo(DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app, "--frames", "1", "--size", "64x64", "--data-dir", Path.Combine(Path.GetTempPath(), "gloam-probe") })
            start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new WindowUnavailableException("no window: a test window did not open within 60 s");
        }
        if (process.ExitCode != 0)
        {
            string said = (stderr.Result + stdout.Result).Trim();
            string last = said.Length == 0 ? "it crashed without a message" : said.Split('\n')[^1];
            throw new WindowUnavailableException($"no window: a test window failed to open (exit code {process.ExitCode}): {last}");
        }
    }

    /// <summary>Why no window can open here, or null when a display is there.</summary>
    public static string? NoDisplayReason()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set (run under xvfb-run)";
        // A local display ":N" has a socket; without it the server is gone and opening a window would fail.
        if (display.StartsWith(':'))
        {
            string number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
                return $"no display: DISPLAY is {display} but no X server listens there";
        }
        return null;
    }

    /// <summary>A new runtime bound to the window, with <paramref name="build"/> run in it.</summary>
    internal Runtime NewScene(Action<Runtime> build, bool isPlaying = true)
    {
        var runtime = new Runtime(isPlaying);
        Host.Attach(runtime);
        runtime.MakeCurrent();
        build(runtime);
        return runtime;
    }

    /// <summary>Runs <paramref name="frames"/> frames of fixed delta and returns the last one's pixels.</summary>
    internal FrameCapture Render(int frames = 2)
    {
        for (int i = 0; i < frames; i++)
        {
            if (i == frames - 1) Host.Renderer.CaptureNextFrame = true;
            Host.Frame(1f / 60f);
        }
        return Host.Renderer.LastCapture!;
    }

    public void Dispose() => _host?.Dispose();
}
