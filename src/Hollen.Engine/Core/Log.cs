namespace Hollen.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text, int Frame);

/// <summary>Where log lines go besides the world's own memory of them.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// A world's diagnostic log. Lines are kept (the newest few thousand) so tests and the
/// in-game console can read what was said, and forwarded to the sinks at or above the level.
/// </summary>
public sealed class EngineLog
{
    public const int Capacity = 4096;

    private readonly Queue<LogLine> lines = new();
    private readonly List<ILogSink> sinks = new();
    private readonly Func<int> frame;

    public EngineLog(Func<int>? frame = null)
    {
        this.frame = frame ?? (() => 0);
    }

    /// <summary>Lines below this level are neither kept nor forwarded.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public IReadOnlyCollection<LogLine> Lines => lines;

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel)
            return;
        var line = new LogLine(level, text, frame());
        if (lines.Count == Capacity)
            lines.Dequeue();
        lines.Enqueue(line);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(line);
            }
            catch (IOException)
            {
                // A full disk or closed stderr must not take the game down.
            }
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>True when some kept line's text equals <paramref name="text"/>.</summary>
    public bool Contains(string text) => lines.Any(l => l.Text == text);

    public void Clear() => lines.Clear();
}

/// <summary>Writes "[level] text" lines to a text writer (stderr or a log file).</summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private readonly TextWriter writer;
    private readonly bool owns;

    public TextLogSink(TextWriter writer, bool ownsWriter = false)
    {
        this.writer = writer;
        owns = ownsWriter;
    }

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Size a log file may reach in one run.</summary>
    public const long DefaultMaxFileBytes = 32L * 1024 * 1024;

    /// <summary>Characters this sink writes at most (0: no limit); a last line says it stopped.</summary>
    public long MaxChars { get; set; }

    private long written;
    private bool stopped;

    /// <summary>Opens (appending) a log file, creating its folder; it stops growing at <paramref name="maxBytes"/> this run.</summary>
    public static TextLogSink OpenFile(string path, long maxBytes = DefaultMaxFileBytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new TextLogSink(new StreamWriter(stream) { AutoFlush = true }, ownsWriter: true) { MinimumLevel = LogLevel.Debug, MaxChars = maxBytes };
    }

    public void Write(in LogLine line)
    {
        if (line.Level < MinimumLevel || stopped)
            return;
        if (MaxChars > 0)
        {
            // Characters, not bytes: close enough for a cap that only has to keep a disk from filling.
            written += line.Text.Length + 10;
            if (written > MaxChars)
            {
                stopped = true;
                string limit = MaxChars >= 1024 * 1024 ? $"{MaxChars / (1024 * 1024)} MB" : $"{MaxChars / 1024} KB";
                writer.WriteLine($"[warn] the log reached its limit of {limit} for this run; nothing more is written here");
                return;
            }
        }
        string tag = line.Level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warn",
            _ => "error",
        };
        writer.WriteLine($"[{tag}] {line.Text}");
    }

    public void Dispose()
    {
        if (owns)
            writer.Dispose();
    }
}

/// <summary>The current world's log.</summary>
public static class Log
{
    private static EngineLog? Current => World.Current?.Log;

    public static void Debug(string text) => Current?.Debug(text);
    public static void Info(string text) => Current?.Info(text);
    public static void Warning(string text) => Current?.Warning(text);
    public static void Error(string text) => Current?.Error(text);
}
