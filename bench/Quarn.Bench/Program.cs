using BenchmarkDotNet.Running;

namespace Quarn.Bench;

public static class Program
{
    /// <summary>Runs the suites named on the command line (BenchmarkDotNet's own switches), or asks which;
    /// `--summary` runs the quick whole-game table instead.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--summary")
        {
            return Summary.Summary.Run(args);
        }
        if (args.Length > 0 && args[0] == "--alloc")
        {
            return Alloc.AllocationProfile.Run(args);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
