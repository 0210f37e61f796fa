using BenchmarkDotNet.Running;

namespace Gloam.Benchmarks;

public static class Program
{
    /// <summary>
    /// Runs the suites chosen on the command line (BenchmarkDotNet's switcher: --filter, --job short, ...), or with
    /// <c>ratios</c> the light builders' rebuild-to-ray-cast ratios.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args is ["ratios"]) Lights.RebuildRatios.Run(Console.Out);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
