using BenchmarkDotNet.Running;

namespace Quarn.Bench;

public static class Program
{
    /// <summary>Runs the suites named on the command line (BenchmarkDotNet's own switches), or asks which.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
