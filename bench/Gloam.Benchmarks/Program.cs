using BenchmarkDotNet.Running;

namespace Gloam.Benchmarks;

public static class Program
{
    /// <summary>Runs the suites chosen on the command line (BenchmarkDotNet's switcher: --filter, --job short, ...).</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
