using System.Diagnostics;
using System.Globalization;
using Gloam.Game.Lights;

namespace Gloam.Benchmarks.Lights;

/// <summary>
/// Rebuild time over the time of the same ray casts alone, for every builder with colliders in range, from the best
/// of fifteen timed runs of each: the fastest run is the one least disturbed by the machine, which a ratio of two
/// short-job means (each with its own noise) is not. Run with <c>dotnet run -c Release --project bench/Gloam.Benchmarks -- ratios</c>.
/// </summary>
public static class RebuildRatios
{
    public static void Run(TextWriter output)
    {
        output.WriteLine("light        rays       colliders   rebuild µs   casts µs   ratio");
        foreach (var type in new[] { LightTypeSetting.Radial, LightTypeSetting.Shadow, LightTypeSetting.Directional })
        foreach (var detail in new[] { LightDetailSetting.Rays_300, LightDetailSetting.Rays_5000 })
        foreach (int colliders in new[] { 10, 100 })
        {
            var bench = new LightBuilderBenchmarks { Type = type, Detail = detail, Colliders = colliders };
            bench.Setup();
            int reps = detail == LightDetailSetting.Rays_300 ? 200 : 12;
            Best(bench.Rebuild, reps);
            Best(() => bench.RayCastsAlone(), reps);
            double rebuild = Best(bench.Rebuild, reps), casts = Best(() => bench.RayCastsAlone(), reps);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{type,-12} {detail,-10} {colliders,9} {rebuild,12:0.0} {casts,10:0.0} {rebuild / casts,7:0.00}"));
        }
    }

    private static double Best(Action run, int reps)
    {
        double best = double.MaxValue;
        for (int r = 0; r < 15; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < reps; i++) run();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMicroseconds / reps);
        }
        return best;
    }
}
