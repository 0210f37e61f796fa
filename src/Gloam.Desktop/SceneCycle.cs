using System.Diagnostics;
using Gloam.Desktop.Menu;
using Gloam.Engine.Core;
using Raylib_cs;

namespace Gloam.Desktop;

/// <summary>
/// <c>soak --window --cycles N</c>: loads the menu and then every other scene in turn in a window, N times over, the
/// way the app loads them, and measures what the scenes leave behind. Each cycle starts in the menu and is measured
/// there once the menu has drawn: the working set, the managed heap and the GPU copies and sounds held. The first
/// figure is the app before any other scene ran in it, each later one what the scenes since left; a last visit of
/// the menu measures the end of the last cycle. Exit code 1 when a scene fails to load, or when at the end the working
/// set or the managed heap is more than 10 % above the first figure or more GPU copies or sounds are held.
/// </summary>
/// <remarks>
/// The cycle keeps its data in a folder of its own, made empty for it and deleted after, so the menu's first visit
/// takes every scene's picture: each scene then runs in a runtime of its own and is drawn once, and the code,
/// libraries and drawing programs that every scene needs are in the first figure, as they are in any app that has
/// shown its menu. Tiered compilation recompiles hot methods a while after they first run; with
/// <c>DOTNET_TC_CallCountingDelayMs=0</c> (as the window test runs it) it does so during the pictures too.
/// </remarks>
internal static class SceneCycle
{
    /// <summary>Growth of the working set and of the managed heap from the first figure to the last that still passes.</summary>
    public const double AllowedGrowth = 0.10;
    /// <summary>Frames the first visit of the menu may take to make every scene's picture (one a frame).</summary>
    private const int MaxPictureFrames = 200;

    /// <summary>What the app held with the menu showing, after a full collection.</summary>
    public readonly record struct Figures(long WorkingSet, long ManagedHeap, int Meshes, int Textures, int Sounds);

    public static int Run(int cycles, int framesPerScene, DesktopOptions options, TextWriter output, TextWriter error)
    {
        var dataDir = Directory.CreateTempSubdirectory("gloam-scene-cycle");
        try { return Run(cycles, framesPerScene, options, dataDir.FullName, output, error); }
        finally
        {
            try { dataDir.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private static int Run(int cycles, int framesPerScene, DesktopOptions options, string dataDir, TextWriter output, TextWriter error)
    {
        options.Quiet = true;
        options.DataDir = dataDir;
        var runtime = DesktopHost.CreateRuntime(options);
        var errors = new ErrorCount();
        runtime.Log.AddSink(errors);
        DesktopHost host;
        try { host = DesktopHost.Open(runtime, options.Width, options.Height, msaa: 0); }
        catch (WindowUnavailableException ex)
        {
            error.WriteLine("gloam: " + ex.Message);
            return 1;
        }
        using (host)
        {
            // As fast as the machine draws, on a fixed step: the figures are about memory, not frame pacing.
            Raylib.SetTargetFPS(0);
            host.FixedStep = true;
            // As the app does after every load: the load's garbage goes at once.
            runtime.CollectAfterSceneLoad = true;
            // Each cycle starts at the menu, or the start scene of a game without one.
            string home = DesktopScenes.MenuScene ?? SceneCatalog.DefaultScene;
            var scenes = new List<string> { home };
            foreach (var name in SceneCatalog.Names) if (name != home) scenes.Add(name);

            // Asked for as a scene asks, so the load happens where the app's do: at the end of a frame.
            bool Visit(string scene, int cycle)
            {
                runtime.LoadScene(scene);
                host.Frame();
                if (!string.Equals(runtime.CurrentSceneName, scene, StringComparison.OrdinalIgnoreCase))
                {
                    error.WriteLine($"gloam: scene '{scene}' failed to load in cycle {cycle}: {errors.First ?? "no reason logged"}");
                    return false;
                }
                for (int f = 0; f < framesPerScene; f++) host.Frame();
                return true;
            }

            var figures = new List<Figures>();
            var clock = Stopwatch.StartNew();
            for (int cycle = 1; cycle <= cycles + 1; cycle++)
            {
                if (!Visit(home, cycle)) return 1;
                // The menu keeps a picture of every scene for the life of the app; the first visit makes them all.
                if (cycle == 1)
                    for (int f = 0; f < MaxPictureFrames && !scenes.TrueForAll(ScenePictures.IsSettled); f++) host.Frame();
                var now = Measure(host);
                figures.Add(now);
                var first = figures[0];
                output.WriteLine(FormattableString.Invariant(
                    $"{(cycle <= cycles ? $"cycle {cycle}" : $"after cycle {cycles}")}: working set {Mb(now.WorkingSet):0.0} MB ({Percent(first.WorkingSet, now.WorkingSet)}), managed heap {Mb(now.ManagedHeap):0.0} MB ({Percent(first.ManagedHeap, now.ManagedHeap)}), GPU copies of {now.Meshes} meshes and {now.Textures} textures, {now.Sounds} sounds, {clock.Elapsed.TotalSeconds:0} s"));
                if (cycle > cycles) break;
                foreach (var scene in scenes)
                    if (scene != home && !Visit(scene, cycle)) return 1;
            }
            return Verdict(figures[0], figures[^1], cycles, errors, output);
        }
    }

    private static int Verdict(Figures first, Figures last, int cycles, ErrorCount errors, TextWriter output)
    {
        var kept = new List<string>();
        if (Growth(first.WorkingSet, last.WorkingSet) > AllowedGrowth) kept.Add($"the working set grew {Percent(first.WorkingSet, last.WorkingSet)}");
        if (Growth(first.ManagedHeap, last.ManagedHeap) > AllowedGrowth) kept.Add($"the managed heap grew {Percent(first.ManagedHeap, last.ManagedHeap)}");
        if (last.Meshes > first.Meshes) kept.Add($"GPU copies of {last.Meshes - first.Meshes} more meshes are held");
        if (last.Textures > first.Textures) kept.Add($"GPU copies of {last.Textures - first.Textures} more textures are held");
        if (last.Sounds > first.Sounds) kept.Add($"{last.Sounds - first.Sounds} more sounds are held");
        string logged = errors.Count == 0 ? "" : $"; {errors.Count} error lines, the first: {errors.First}";
        output.WriteLine(kept.Count == 0
            ? FormattableString.Invariant($"ok: after {cycles} cycles the working set is {Percent(first.WorkingSet, last.WorkingSet)} and the managed heap {Percent(first.ManagedHeap, last.ManagedHeap)} from the first figure (at most +{AllowedGrowth * 100:0} %){logged}")
            : FormattableString.Invariant($"FAIL: after {cycles} cycles {string.Join(", ", kept)} (at most +{AllowedGrowth * 100:0} % from the first figure){logged}"));
        return kept.Count == 0 ? 0 : 1;
    }

    private static double Mb(long bytes) => bytes / 1048576.0;
    private static double Growth(long first, long now) => (now - first) / (double)first;
    private static string Percent(long first, long now) => FormattableString.Invariant($"{Growth(first, now) * 100:+0.0;-0.0;+0.0} %");

    // Collected first, so the figure is what the scenes keep rather than what the collector has not yet freed; the
    // collection also gives emptied heap regions back to the system, which the working set would otherwise count.
    private static Figures Measure(DesktopHost host)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return new Figures(self.WorkingSet64, GC.GetTotalMemory(forceFullCollection: false),
            host.Renderer.Meshes.Count, host.Renderer.Textures.Count, host.Audio.SoundCount);
    }

    private sealed class ErrorCount : ILogSink
    {
        public int Count;
        public string? First;

        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Error) return;
            Count++;
            First ??= entry.Text;
        }
    }
}
