using System.Globalization;

namespace Hollen.Hostile;

/// <summary>The long runs: "soak [CLIENTS] [MINUTES]" and "hostile ATTACK [SECONDS]".</summary>
public static class Commands
{
    public static int Run(string[] args, TextWriter report)
    {
        double Arg(int i, double fallback) => args.Length > i ? double.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        if (args[0] == "soak")
            return Soak.Run((int)Arg(1, 31), Arg(2, 10), report);
        // hostile [SECONDS] [ATTACK...]
        double seconds = Arg(1, 30);
        return HostileRun.Run(args.Skip(2).ToArray(), seconds, report);
    }
}
