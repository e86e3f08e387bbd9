using Hollen.Engine;

namespace Hollen.Game.Tests.Content;

/// <summary>Storage boxes placed in the levels: each keeps its own entry in the settings.</summary>
public class StorageContentTests
{
    // Keys the game keeps its own settings under; a box must not write over them.
    private static readonly string[] Reserved = { "landingpage", "user_name", "StartScene", "sensdata", "showfps", "language", "firslaunch", "INDEX_CRE_CHAR", "CHARACTERS" };
    // The stored characters, the levels' saved objects and the engine's own settings (volume,
    // window, quality, look, key bindings, touch controls).
    private static readonly string[] ReservedPrefixes = { "CHARACTER_", "CharacterIndex_", "SCENE_", "hollen.", "input." };

    /// <summary>Problems with the stock ids of the boxes found, each naming the file and object.</summary>
    internal static List<string> Check(IEnumerable<(string File, string Object, string StockID)> boxes)
    {
        var problems = new List<string>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (file, obj, id) in boxes)
        {
            string where = file + ": " + obj + ": ItemStocker.StockID";
            if (Reserved.Contains(id) || ReservedPrefixes.Any(p => id.StartsWith(p, StringComparison.Ordinal)))
                problems.Add($"{where}: \"{id}\" is a key the game keeps its own settings under");
            else if (seen.TryGetValue(id, out string? first))
                problems.Add($"{where}: \"{id}\" is already the stock id of {first}");
            else
                seen[id] = file + ": " + obj;
        }
        return problems;
    }

    [Fact]
    public void EveryBoxInTheLevelsHasAStockIdOfItsOwn()
    {
        var boxes = new List<(string, string, string)>();
        foreach (string scene in new ContentFolder(ContentFolder.DefaultRoot).SceneNames)
        {
            using World world = AllContentLoadsTests.NewWorld();
            Assert.True(world.Scenes.LoadNow(scene, out string error), error);
            foreach (ItemStocker box in world.FindObjectsOfType<ItemStocker>(includeInactive: true))
                boxes.Add(("scenes/" + scene + ".json", box.SceneObject.Path, box.StockID));
        }
        Assert.Contains(boxes, b => b.Item1 == "scenes/sandbox.json");
        List<string> problems = Check(boxes);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheCheckNamesTheFileAndObjectOfADoubleOrAReservedId()
    {
        List<string> problems = Check(new[]
        {
            ("scenes/a.json", "Shed/Box", "mybox"),
            ("scenes/b.json", "Box", "mybox"),
            ("scenes/b.json", "Other", "language"),
            ("scenes/b.json", "Third", "CHARACTER_7"),
            ("scenes/c.json", "Shed", "hollen.volume"),
        });
        Assert.Equal(new[]
        {
            "scenes/b.json: Box: ItemStocker.StockID: \"mybox\" is already the stock id of scenes/a.json: Shed/Box",
            "scenes/b.json: Other: ItemStocker.StockID: \"language\" is a key the game keeps its own settings under",
            "scenes/b.json: Third: ItemStocker.StockID: \"CHARACTER_7\" is a key the game keeps its own settings under",
            "scenes/c.json: Shed: ItemStocker.StockID: \"hollen.volume\" is a key the game keeps its own settings under",
        }, problems);
    }
}
