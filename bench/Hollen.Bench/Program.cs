/*
 * Picks the run from the first argument: the relay measurement, the Hostile commands, or
 * BenchmarkDotNet's switcher, which receives the arguments unchanged.
 */
using BenchmarkDotNet.Running;

namespace Hollen.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "net-relay")
            return Networking.RelayHarness.Run(args);
        if (args.Length > 0 && args[0] is "soak" or "hostile")
            return Hostile.Commands.Run(args, Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
