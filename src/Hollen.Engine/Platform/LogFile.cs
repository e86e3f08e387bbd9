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
    public static TextLogSink? Open(string path, LogLevel minimumLevel, out string error, long maxBytes = TextLogSink.DefaultMaxFileBytes) =>
        Open(path, minimumLevel, out error, out _, maxBytes);

    /// <summary>
    /// As above. While another running instance holds the log (a second window on the same
    /// machine), this one writes its own "&lt;name&gt;-&lt;pid&gt;.log" beside it and rotates nothing:
    /// <paramref name="usedPath"/> says which file it is.
    /// </summary>
    public static TextLogSink? Open(string path, LogLevel minimumLevel, out string error, out string usedPath, long maxBytes = TextLogSink.DefaultMaxFileBytes)
    {
        usedPath = path;
        FileStream? held = null;
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            held = TryHold(full + ".lock");
            if (held is not null)
            {
                if (File.Exists(full))
                    File.Move(full, full + ".1", overwrite: true);
            }
            else
            {
                full = Path.Combine(Path.GetDirectoryName(full)!,
                    Path.GetFileNameWithoutExtension(full) + "-" + Environment.ProcessId + Path.GetExtension(full));
            }
            usedPath = full;
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            var writer = new HeldWriter(stream, held);
            held = null;
            error = "";
            return new TextLogSink(writer, ownsWriter: true) { MinimumLevel = minimumLevel, MaxChars = maxBytes };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            held?.Dispose();
            error = $"The log file {path} couldn't be opened: {e.Message}";
            return null;
        }
    }

    private static FileStream? TryHold(string lockPath) => FileClaim.TryHold(lockPath);

    private sealed class HeldWriter : StreamWriter
    {
        private readonly FileStream? claim;

        public HeldWriter(Stream stream, FileStream? claim) : base(stream)
        {
            this.claim = claim;
            AutoFlush = true;
        }

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing)
                claim?.Dispose();
        }
    }
}

/// <summary>
/// A claim a running instance holds on a file it alone should write (the log, the settings):
/// a lock file kept open and shared with no one until the claim is disposed.
/// </summary>
public static class FileClaim
{
    /// <summary>The claim, or null while another instance holds it.</summary>
    public static FileStream? TryHold(string lockPath)
    {
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(lockPath)) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
