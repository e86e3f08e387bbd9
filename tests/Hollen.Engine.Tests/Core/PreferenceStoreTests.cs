/*
 * Tests the preference store against real files: typed values over a save and reload, deletion,
 * damaged files, saving at the end of a frame and a path that can't be written. Every test works
 * in its own temporary folder, which Dispose removes. What reached the disk is checked by opening
 * a second store on the same path, since the first would answer from memory. Where a World is
 * given the store, it writes pending changes as frames end and carries the store's problems to its
 * log.
 */
namespace Hollen.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each one a folder of its own.
    /// The folder isn't created here; a first save has to do that.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hollen-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        // A test that fails before writing anything leaves no folder, and Delete would throw on a
        // missing one.
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void ValuesKeepTheirTypeAcrossASaveAndReload()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("sensdata", 3);
        store.SetFloat("volume", 0.25f);
        // Letters outside ASCII and embedded quotes check both the encoding and the JSON escaping.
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
        // No temporary file may be left beside the real one after a save.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void DeleteOneAndDeleteAll()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        store.DeleteAll();
        store.Save();
        Assert.Equal(0, PreferenceStore.Open(FilePath).Count);
    }

    /// <summary>
    /// The cases are broken syntax, a string where an int belongs, an unknown value type, and valid
    /// JSON whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"entries\": {\"a\": {\"int\": \"three\"}}}")]
    [InlineData("{\"entries\": {\"a\": {\"colour\": 1}}}")]
    [InlineData("[1,2,3]")]
    public void ACorruptFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        var store = PreferenceStore.Open(FilePath);
        Assert.Equal(0, store.Count);
        string aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // the old bytes are kept
        // The store was opened before any world existed, so its warning has to be kept and reach
        // the log once a world takes the store over.
        var world = new World(new WorldOptions { Prefs = store });
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("moved it to"));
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
        // Setting values doesn't touch the disk, and the step before had nothing to write.
        Assert.False(File.Exists(FilePath));
        host.Step();
        // Three changes within one frame cost a single write.
        Assert.Equal(1, store.WriteCount);
        host.Step(3);
        Assert.Equal(1, store.WriteCount); // nothing changed, nothing written
        store.SetInt("a", 1); // same value: not a change
        host.Step();
        Assert.Equal(1, store.WriteCount);
    }

    [Fact]
    public void AnUnwritableFolderIsReportedNotThrown()
    {
        Directory.CreateDirectory(dir);
        string blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        var store = PreferenceStore.Open(Path.Combine(blocker, "prefs.json")); // a folder that is a file
        // The world is attached before the save so that the failure has a log to go to.
        using var world = new World(new WorldOptions { Prefs = store });
        store.SetInt("a", 1);
        Assert.False(store.Save());
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("couldn't be written"));
        Assert.Equal(1, store.GetInt("a")); // the value is still there for the next try
    }
}
