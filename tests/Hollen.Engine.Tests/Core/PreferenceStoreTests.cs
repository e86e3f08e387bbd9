/*
 * Checks a typed key-value store kept in one JSON file: what it reads, when it writes and how it
 * behaves when the file is damaged or locked. Changes live in memory until Save is called or, when
 * the store is handed to a World through WorldOptions.Prefs, until the end of a frame run by
 * SteppingHost. Tests open a second store on the same path to see what really reached the disk.
 * Problems are not thrown but show up as a false Save, as IsReadOnly and as warnings in the
 * world's log. xUnit builds a new instance for each test case, so each gets its own folder.
 */
namespace Hollen.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. Tests that need a file in place create the
    /// folder first; the others leave that to the store's first write.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hollen-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        // A test that wrote nothing has no folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void ValuesKeepTheirTypeAcrossASaveAndReload()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("sensdata", 3);
        store.SetFloat("volume", 0.25f);
        // Quotes and Cyrillic letters show that escaping and encoding survive the round trip.
        store.SetString("user_name", "Мира \"the quiet\"");
        Assert.True(store.Save());

        var again = PreferenceStore.Open(FilePath);
        Assert.Equal(3, again.GetInt("sensdata"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("Мира \"the quiet\"", again.GetString("user_name"));
        // A value read as another type gives the default.
        Assert.Equal(-1f, again.GetFloat("sensdata", -1f));
        Assert.Equal(7, again.GetInt("volume", 7));
        Assert.Equal("none", again.GetString("sensdata", "none"));
        Assert.False(again.HasKey("missing"));
        // The temporary file used for saving must be gone once the save succeeds.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void DeletesAreWrittenByTheEndOfFrameFlush()
    {
        var store = PreferenceStore.Open(FilePath);
        // Passing the store to the world is what ties it to the frame; this test never calls Save
        // itself.
        using var world = new World(new WorldOptions { Prefs = store });
        var host = new SteppingHost(world);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        host.Step();
        store.DeleteKey("a");
        // A delete shows in memory at once, but reaches the file only with the next step.
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        host.Step();
        Assert.Equal(new[] { "b" }, PreferenceStore.Open(FilePath).Keys);
        store.DeleteAll();
        host.Step();
        Assert.Equal(0, PreferenceStore.Open(FilePath).Count);
    }

    [Fact]
    public void ValuesChangeAndZeroOrEmptyOnANewKeyIsStillAValue()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("n", 1);
        store.SetInt("n", 2);
        store.SetFloat("f", 0.5f);
        store.SetFloat("f", 0.75f);
        store.SetString("s", "old");
        store.SetString("s", "new");
        store.SetInt("typed", 4);
        // A key holds one value of one type, so the text replaces the int, and GetInt below falls
        // back to -1.
        store.SetString("typed", "now text");
        // Zero and empty text are also what a plain getter gives for a missing key. A store that
        // skipped "unchanged" values by comparing with the getter's result would lose these three.
        store.SetInt("zero", 0);
        store.SetFloat("fzero", 0f);
        store.SetString("empty", "");
        Assert.True(store.Save());

        var again = PreferenceStore.Open(FilePath);
        Assert.Equal((2, 0.75f, "new"), (again.GetInt("n"), again.GetFloat("f"), again.GetString("s")));
        Assert.Equal(("now text", -1), (again.GetString("typed"), again.GetInt("typed", -1)));
        Assert.True(again.HasKey("zero") && again.HasKey("fzero") && again.HasKey("empty"));
        // The fallbacks 9 and "x" differ from the stored values, so a lost key can't pass as a
        // stored zero or empty text.
        Assert.Equal((0, 0f, ""), (again.GetInt("zero", 9), again.GetFloat("fzero", 9f), again.GetString("empty", "x")));
    }

    [Fact]
    public void EverySaveReplacesTheLastThroughATemporaryFile()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("round", 0);
        Assert.True(store.Save());
        for (int round = 1; round <= 3; round++)
        {
            // A reader that had the file open keeps the whole old file: the new one comes by
            // rename, never by rewriting the file in place.
            string before = File.ReadAllText(FilePath);
            // FileShare.Delete lets the file be replaced on Windows while this reader holds it
            // open.
            using var reader = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            store.SetInt("round", round);
            Assert.True(store.Save(), $"save {round}");
            // In round 1 the open reader still sees round 0, while a store opened on the path
            // reads 1.
            Assert.Equal(before, new StreamReader(reader).ReadToEnd());
            Assert.Equal(round, PreferenceStore.Open(FilePath).GetInt("round"));
        }
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
    }

    [Fact]
    public void TheFileHoldsEachValueWithItsType()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, """
            { "version": 1, "entries": {
                "count": { "int": -42 },
                "volume": { "float": 0.125 },
                "big": { "float": 1.5e10 },
                "name": { "string": "Зоя \"Z\" \u00e9" } } }
            """);
        var store = PreferenceStore.Open(FilePath);
        Assert.Equal(-42, store.GetInt("count"));
        Assert.Equal(0.125f, store.GetFloat("volume"));
        Assert.Equal(1.5e10f, store.GetFloat("big"));
        Assert.Equal("Зоя \"Z\" é", store.GetString("name"));
        Assert.Equal(0, store.GetInt("volume")); // a float is no int

        // And what is written reads back as the same shape.
        store.SetInt("count", 7);
        Assert.True(store.Save());
        // Reading with JsonNode keeps a mistake shared by the store's reader and writer from
        // hiding itself.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(FilePath))!;
        Assert.Equal(1, (int)root["version"]!);
        Assert.Equal(7, (int)root["entries"]!["count"]!["int"]!);
        // 0.125 is exact in binary, so the float compares equal as a double without a tolerance.
        Assert.Equal(0.125, (double)root["entries"]!["volume"]!["float"]!);
        Assert.Equal("Зоя \"Z\" é", (string)root["entries"]!["name"]!["string"]!);
    }

    [Fact]
    public void AMissingFileOnFirstStartLogsNothingAndWritesNothing()
    {
        var store = PreferenceStore.Open(FilePath);
        using var world = new World(new WorldOptions { Prefs = store });
        // Three frames pass with no change, so the flush must not even create the folder.
        new SteppingHost(world).Step(3);
        Assert.Empty(world.Log.Lines);
        Assert.False(store.IsReadOnly);
        Assert.False(Directory.Exists(dir));
    }

    /// <summary>
    /// The cases fail at different depths: broken syntax, a value that doesn't match its type name,
    /// an unknown type name, a root that isn't an object, and an entry with two types. In the last
    /// one the valid "good" entry is dropped too, hence a count of 0.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"entries\": {\"a\": {\"int\": \"three\"}}}")]
    [InlineData("{\"entries\": {\"a\": {\"colour\": 1}}}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"entries\": {\"good\": {\"int\": 1}, \"bad\": {\"int\": 1, \"float\": 2}}}")] // nothing of it is kept
    public void ACorruptFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        var store = PreferenceStore.Open(FilePath);
        Assert.Equal(0, store.Count);
        string aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // the old bytes are kept
        var world = new World(new WorldOptions { Prefs = store });
        // The store was opened before this world existed, so the warning has to wait in the store
        // until there is a log to take it.
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("moved it to"));
        // After the move the path is free, so the store stays writable, unlike one whose file is
        // read-only.
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, PreferenceStore.Open(FilePath).GetInt("fresh"));
    }

    [Fact]
    public void ChangesWithinAFrameAreWrittenOnceAtItsEnd()
    {
        var store = PreferenceStore.Open(FilePath);
        using var world = new World(new WorldOptions { Prefs = store });
        var host = new SteppingHost(world);
        host.Step();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "x");
        Assert.False(File.Exists(FilePath));
        host.Step();
        // Three changed keys in one frame cost one write, not three.
        Assert.Equal(1, store.WriteCount);
        host.Step(3);
        Assert.Equal(1, store.WriteCount); // nothing changed, nothing written
        store.SetInt("a", 1); // same value: not a change
        host.Step();
        Assert.Equal(1, store.WriteCount);
    }

    private static readonly UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>Plays a few frames that change settings, as a game does, and returns the store's warnings.</summary>
    private static List<string> PlayAndChange(PreferenceStore store)
    {
        using var world = new World(new WorldOptions { Prefs = store });
        var host = new SteppingHost(world);
        // The value differs on each pass, so each of the four frames has something to flush, and
        // "changed" ends at 3.
        for (int i = 0; i < 4; i++)
        {
            store.SetInt("changed", i);
            host.Step();
        }
        // Save must fail here, so this helper suits only stores that can't write. With the four
        // frames that makes five chances to warn, and callers expect a single warning.
        Assert.False(store.Save());
        return world.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToList();
    }

    [Fact]
    public void AReadOnlyFileIsPlayedWithNeverWrittenAndSaidOnce()
    {
        if (OperatingSystem.IsWindows())
            return; // the read-only attribute stands in for the mode there
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, """{ "version": 1, "entries": { "sensdata": { "int": 8 } } }""");
        File.SetUnixFileMode(FilePath, ReadOnly);
        byte[] before = File.ReadAllBytes(FilePath);

        var store = PreferenceStore.Open(FilePath);
        Assert.Equal(8, store.GetInt("sensdata"));
        // On Unix a rename over a file needs write access to its folder, not to the file. The mode
        // alone would not stop a save, so the store has to respect it by itself.
        Assert.True(store.IsReadOnly);
        List<string> warnings = PlayAndChange(store);
        Assert.Equal(3, store.GetInt("changed")); // the change holds for this run
        string said = Assert.Single(warnings);
        Assert.Contains("is read-only", said);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        // A file replaced by rename could come back with another mode even if its bytes matched.
        Assert.Equal(ReadOnly, File.GetUnixFileMode(FilePath));
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
    }

    [Fact]
    public void AFileThatCantBeOpenedIsLeftAloneNotTakenForCorrupt()
    {
        if (OperatingSystem.IsWindows())
            return;
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, """{ "version": 1, "entries": { "sensdata": { "int": 8 } } }""");
        byte[] before = File.ReadAllBytes(FilePath);
        // With no permission bits an ordinary user can't open the file, while root still can,
        // hence the two branches below.
        File.SetUnixFileMode(FilePath, UnixFileMode.None);

        var store = PreferenceStore.Open(FilePath);
        Assert.True(store.IsReadOnly);
        string said = Assert.Single(PlayAndChange(store));
        if (Environment.IsPrivilegedProcess)
        {
            // Root reads it anyway; the mode still says hands off.
            Assert.Equal(8, store.GetInt("sensdata"));
            Assert.Contains("is read-only", said);
        }
        else
        {
            // The saved value can't be known here, so the key counts as missing rather than as a
            // zero.
            Assert.False(store.HasKey("sensdata"));
            Assert.Contains("can't be opened", said);
        }
        Assert.DoesNotContain("moved", said);
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(FilePath));
        // The mode is checked first and then opened up, because an ordinary user couldn't read the
        // bytes back otherwise.
        File.SetUnixFileMode(FilePath, ReadOnly);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void AReadOnlyFileThatCantBeParsedIsNotMovedAside()
    {
        if (OperatingSystem.IsWindows())
            return;
        Directory.CreateDirectory(dir);
        // This file is both unparsable and read-only. Read-only wins: moving it aside would also
        // be a change to it.
        File.WriteAllText(FilePath, "{ not json");
        File.SetUnixFileMode(FilePath, ReadOnly);
        var store = PreferenceStore.Open(FilePath);
        Assert.Equal(0, store.Count);
        Assert.Contains("is read-only", Assert.Single(PlayAndChange(store)));
        Assert.Equal("{ not json", File.ReadAllText(FilePath));
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
    }

    [Fact]
    public void AFolderInTheFilesPlaceLeavesNoTemporaryFile()
    {
        // This makes a folder named prefs.json, and its parent along with it.
        Directory.CreateDirectory(FilePath);
        var store = PreferenceStore.Open(FilePath);
        Assert.True(store.IsReadOnly);
        Assert.Contains("is a folder", Assert.Single(PlayAndChange(store)));
        Assert.Empty(Directory.GetFiles(dir));
        // A move onto a folder could drop the temporary file inside it, so both levels are
        // checked.
        Assert.Empty(Directory.GetFileSystemEntries(FilePath));

        // One that appears there while the game runs: the write fails, and cleans up after itself.
        Directory.Delete(FilePath);
        // Nothing is at the path when this store opens, so it expects to be able to write. The
        // obstacle is only met during Save, which must then remove its temporary file.
        var later = PreferenceStore.Open(FilePath);
        Directory.CreateDirectory(FilePath);
        using var world = new World(new WorldOptions { Prefs = later });
        later.SetInt("a", 1);
        Assert.False(later.Save());
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("couldn't be written"));
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void AnUnwritableFolderIsReportedNotThrown()
    {
        Directory.CreateDirectory(dir);
        // A regular file stands where the store needs a folder, so the folder can't be created.
        // Open must get past this path without throwing too.
        string blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        var store = PreferenceStore.Open(Path.Combine(blocker, "prefs.json")); // a folder that is a file
        using var world = new World(new WorldOptions { Prefs = store });
        store.SetInt("a", 1);
        Assert.False(store.Save());
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("couldn't be written"));
        Assert.Equal(1, store.GetInt("a")); // the value is still there for the next try
    }
}
