/*
 * Turns a folder of benchmark reports into PNG plots. All reports are first flattened into one
 * list of rows, and each Draw call then picks its benchmark class from that list, splits it into
 * series and saves one image. Draw returns 1 for a plot written and 0 for a class without results,
 * so the sum decides the exit code: 0 if at least one plot was made, 1 if none. Wrong arguments or
 * a missing results folder end the run with 2 before anything is written.
 */
using System.Globalization;
using System.Text.Json;
using ScottPlot;

// Draws the scaling plots of docs/benchmarks.md from BenchmarkDotNet's full JSON reports:
//   dotnet run --project tools/BenchPlot -- BenchmarkDotNet.Artifacts/results docs
// Each plot takes one benchmark class, a numeric parameter for the x axis and an optional parameter per series.

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: BenchPlot RESULTS_DIR OUTPUT_DIR");
    return 2;
}

string resultsDir = args[0], outDir = args[1];
if (!Directory.Exists(resultsDir))
{
    Console.Error.WriteLine($"results folder '{resultsDir}' does not exist; run the benchmarks with '--exporters json' first");
    return 2;
}

var rows = new List<Row>();
foreach (var file in Directory.GetFiles(resultsDir, "*-report-full*.json"))
{
    using var doc = JsonDocument.Parse(File.ReadAllText(file));
    foreach (var b in doc.RootElement.GetProperty("Benchmarks").EnumerateArray())
    {
        // A benchmark without a statistics object has no mean to plot, and reading one from it
        // below would throw.
        if (!b.TryGetProperty("Statistics", out var stats) || stats.ValueKind != JsonValueKind.Object) continue;
        var parameters = new Dictionary<string, string>();
        // "RayCount=64&CollidersInWorld=10" becomes two entries. Splitting at the first '=' only
        // keeps any later one in the value.
        foreach (var pair in (b.GetProperty("Parameters").GetString() ?? "").Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            if (kv.Length == 2) parameters[kv[0]] = kv[1];
        }
        // The report gives times in nanoseconds, so a mean of 2500 is stored as 2.5 µs.
        rows.Add(new Row(b.GetProperty("Type").GetString() ?? "", b.GetProperty("Method").GetString() ?? "", parameters,
            stats.GetProperty("Mean").GetDouble() / 1000.0));
    }
}

Directory.CreateDirectory(outDir);
int made = 0;
made += Draw(rows, "RadialRebuildScaling", "RayCount", "CollidersInWorld", "rays per rebuild", "rebuild (µs)",
    "Radial light rebuild against ray count", Path.Combine(outDir, "benchmarks-rebuild-vs-rays.png"));
made += Draw(rows, "FrameScaling", "Lights", "Moving", "lights in the scene", "frame (µs)",
    "Frame cost against light count", Path.Combine(outDir, "benchmarks-frame-vs-lights.png"));
made += Draw(rows, "HundredRebuildingLights", "Workers", "", "workers (the game thread included)", "frame (µs)",
    "100 rebuilding lights against workers", Path.Combine(outDir, "benchmarks-lights-vs-workers.png"));
made += Draw(rows, "FrameCostAgainstLights", "Lights", "Caster", "lights (colliders: half as many, same density)", "frame (µs)",
    "Frame of rebuilding lights against light count", Path.Combine(outDir, "benchmarks-growth-vs-lights.png"), fitGrowth: true);
made += Draw(rows, "FrameCostAgainstColliders", "Colliders", "Caster", "colliders (100 lights)", "frame (µs)",
    "Frame of rebuilding lights against collider count", Path.Combine(outDir, "benchmarks-growth-vs-colliders.png"), fitGrowth: true);
Console.WriteLine($"{made} plot(s) written to {outDir}");
return made > 0 ? 0 : 1;

static int Draw(List<Row> rows, string type, string xParam, string seriesParam, string xLabel, string yLabel, string title, string path,
    bool fitGrowth = false)
{
    // Rows lacking the x parameter are dropped here because X looks it up without a check.
    var selected = rows.Where(r => r.Type == type && r.Parameters.ContainsKey(xParam)).ToList();
    if (selected.Count == 0)
    {
        Console.Error.WriteLine($"no results for {type}; skipped {Path.GetFileName(path)}");
        return 0;
    }
    var plot = new Plot();
    // Rows without the series parameter share an empty key and form one series, labelled with the
    // class name. Keys sort as text, so 100 comes before 20 in the legend.
    foreach (var series in selected.GroupBy(r => r.Parameters.GetValueOrDefault(seriesParam, "")).OrderBy(g => g.Key))
    {
        // Sorted by number, so that the line runs from left to right and 8 comes before 16.
        var points = series.OrderBy(r => X(r, xParam)).ToArray();
        var scatter = plot.Add.Scatter(points.Select(r => X(r, xParam)).ToArray(), points.Select(r => r.MeanMicroseconds).ToArray());
        scatter.LegendText = series.Key.Length == 0 ? type : $"{seriesParam} = {series.Key}";
        if (fitGrowth)
        {
            double exponent = GrowthExponent(points.Select(r => X(r, xParam)).ToArray(), points.Select(r => r.MeanMicroseconds).ToArray());
            scatter.LegendText += $" (grows as n^{exponent.ToString("0.00", CultureInfo.InvariantCulture)})";
            Console.WriteLine($"{type}, {seriesParam} = {series.Key}: frame time grows as {xParam}^{exponent.ToString("0.00", CultureInfo.InvariantCulture)}");
        }
    }

    plot.Title(title);
    plot.XLabel(xLabel);
    plot.YLabel(yLabel);
    plot.ShowLegend(Alignment.UpperLeft);
    plot.SavePng(path, 900, 560);
    Console.WriteLine($"wrote {path}");
    return 1;
}

// Least-squares slope of log time against log n: the power of n the cost grows with (1 for linear growth).
static double GrowthExponent(double[] x, double[] y)
{
    int n = x.Length;
    // One point has no slope; the label then shows NaN.
    if (n < 2) return double.NaN;
    double mx = x.Average(Math.Log), my = y.Average(Math.Log), sxy = 0, sxx = 0;
    for (int i = 0; i < n; i++)
    {
        // Both inputs must be above zero, since the logarithm of zero is minus infinity and turns
        // the result into NaN.
        double dx = Math.Log(x[i]) - mx;
        sxy += dx * (Math.Log(y[i]) - my);
        sxx += dx * dx;
    }
    // For x = 100, 200 and y = 50, 200 the sums are about 0.480 and 0.240, which gives 2: doubling
    // n makes the time four times as long.
    return sxy / sxx;
}

static double X(Row r, string param) => double.Parse(r.Parameters[param], CultureInfo.InvariantCulture);

/// <summary>
/// Parameter values stay text, and only the one used as the x axis has to parse as a number.
/// </summary>
internal sealed record Row(string Type, string Method, Dictionary<string, string> Parameters, double MeanMicroseconds);
