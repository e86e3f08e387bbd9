namespace Hollen.Engine;

/// <summary>
/// The run's log file. Opening it keeps the previous run's file as "&lt;name&gt;.1" (one
/// generation), so a crash report survives one restart without the folder growing.
/// </summary>
public static class LogFile
{
    /// <summary>
    /// Rotates and opens the log; null with the reason when the file can't be written. The file
    /// stops growing at <paramref name="maxBytes"/> in one run, whatever a peer makes us say.
    /// </summary>
    public static TextLogSink? Open(string path, LogLevel minimumLevel, out string error, long maxBytes = TextLogSink.DefaultMaxFileBytes)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full))
                File.Move(full, full + ".1", overwrite: true);
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            var writer = new StreamWriter(stream) { AutoFlush = true };
            error = "";
            return new TextLogSink(writer, ownsWriter: true) { MinimumLevel = minimumLevel, MaxChars = maxBytes };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"The log file {path} couldn't be opened: {e.Message}";
            return null;
        }
    }
}
