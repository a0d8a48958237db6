using BenchmarkDotNet.Running;

namespace Hub.Bench;

/// <summary>Runs the benchmarks named on the command line (all by default).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
