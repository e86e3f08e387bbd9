using LiteNetLib;

namespace Hollen.Engine;

/// <summary>
/// The transport library writes its own diagnostics to standard output by default, where they
/// would mix with what the game prints there (a headless run's players list). They go to
/// standard error instead, like the rest of the log. Process-wide, as the library's logger is.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    private static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 0)
            NetDebug.Logger = new TransportLog();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        // The library logs exceptions with their stack traces; the first line says what happened,
        // and the session reports the failure itself in words.
        int newline = text.IndexOf('\n');
        if (newline >= 0)
            text = text[..newline].TrimEnd('\r');
        Console.Error.WriteLine($"[net] {text}");
    }
}
