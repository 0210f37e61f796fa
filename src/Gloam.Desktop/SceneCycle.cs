using System.Diagnostics;
using Raylib_cs;

namespace Gloam.Desktop;

/// <summary>
/// <c>soak --window --cycles N</c>: loads the menu and every other scene in turn in a window, N times over, and prints
/// the working set after each cycle, so what a scene load keeps shows as growth from cycle to cycle. Exit code 1 when
/// the last cycle's working set is more than 10 % above the first's.
/// </summary>
internal static class SceneCycle
{
    /// <summary>Growth of the working set from the first cycle to the last that still passes.</summary>
    public const double AllowedGrowth = 0.10;

    public static int Run(int cycles, int framesPerScene, int seed, TextWriter output, TextWriter error)
    {
        var options = new DesktopOptions { Quiet = true, Seed = seed };
        var runtime = DesktopHost.CreateRuntime(options);
        DesktopHost host;
        try { host = DesktopHost.Open(runtime, 1280, 720); }
        catch (WindowUnavailableException ex)
        {
            error.WriteLine(ex.Message);
            return 1;
        }
        using (host)
        {
            // As fast as the machine draws: the figure is about memory, not frame pacing.
            Raylib.SetTargetFPS(0);
            var scenes = new List<string> { "menu" };
            foreach (var name in SceneCatalog.Names) if (name != "menu") scenes.Add(name);
            var sets = new List<long>();
            for (int cycle = 1; cycle <= cycles; cycle++)
            {
                foreach (var scene in scenes)
                {
                    try { SceneCatalog.Load(host.Runtime, scene); }
                    catch (Exception ex)
                    {
                        error.WriteLine($"scene '{scene}' failed to load: {ex.Message}");
                        return 1;
                    }
                    var sw = Stopwatch.StartNew();
                    for (int f = 0; f < framesPerScene; f++) host.Frame(1f / 60f);
                    if (Environment.GetEnvironmentVariable("GLOAM_CYCLE_DEBUG") is not null) error.WriteLine($"{scene}: {sw.ElapsedMilliseconds} ms, {SettledWorkingSet() / 1048576.0:0.0} MB");
                }
                long set = SettledWorkingSet();
                sets.Add(set);
                output.WriteLine(FormattableString.Invariant($"cycle {cycle}: {scenes.Count} scenes, working set {set / 1048576.0:0.0} MB ({(set - sets[0]) / (double)sets[0] * 100:+0.0;-0.0;+0.0} % from the first)"));
            }
            double growth = (sets[^1] - sets[0]) / (double)sets[0];
            bool passed = growth <= AllowedGrowth;
            output.WriteLine(FormattableString.Invariant($"{(passed ? "ok" : "FAIL")}: {growth * 100:+0.0;-0.0;+0.0} % over {cycles} cycles (at most {AllowedGrowth * 100:0} %)"));
            return passed ? 0 : 1;
        }
    }

    // A full collection first, so the figure is what the scenes keep rather than what the collector has not yet freed.
    private static long SettledWorkingSet()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }
}
