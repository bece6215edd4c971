/*
 * Runs the cost table when the first argument is "--cost-table"; otherwise BenchmarkSwitcher gets
 * the arguments.
 */
using BenchmarkDotNet.Running;

namespace Peelery.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--cost-table") return CostTable.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
