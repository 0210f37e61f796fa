using BenchmarkDotNet.Running;

namespace Gloam.Benchmarks;

public static class Program
{
    /// <summary>
    /// Runs the suites chosen on the command line (BenchmarkDotNet's switcher: --filter, --job short, ...); with
    /// <c>ratios</c> the light builders' rebuild-to-ray-cast ratios; with <c>plain-classify</c> the plain gesture
    /// classifier as a process of its own.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args is ["ratios"]) Lights.RebuildRatios.Run(Console.Out);
        else if (args is ["plain-classify", .. var rest]) return Gestures.PlainClassify.Run(rest, Console.Out, Console.Error);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

internal static class ShowcaseSetup
{
    // The benchmarks run the showcase's scenes through the host, as its app does; this also holds in the
    // processes the benchmark runner starts.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Use() => Gloam.Showcase.Showcase.Use();
}
