/*
 * Tests how PlayerSave keeps characters in the world's preferences, and which names
 * CharacterChoice accepts. A comma-separated list under CHARACTERS gives the order, and further
 * entries ending in a character's key hold its name and look. The tests write through the store,
 * read the raw preferences to pin the format, then load again through the store.
 */
using Hollen.Engine;

namespace Hollen.Game.Tests.Menus;

public class CharacterStoreTests
{
    /// <summary>
    /// The caller owns the returned world and disposes it; the preferences the tests inspect belong
    /// to that world.
    /// </summary>
    private static (World, PlayerSave) Store()
    {
        var w = new World(new WorldOptions { Seed = 3 });
        return (w, w.CreateObject("Save").AddComponent<PlayerSave>());
    }

    [Fact]
    public void CharactersAreStoredInOrderUnderTheirKeysAndOnlyNamedOnesAreListed()
    {
        var (w, save) = Store();
        using var _ = w;
        CreateResult a = save.CreateCharacter(new CharacterSaveData { PlayerName = "Anna", CharacterIndex = 2 });
        // A blank name is still stored and gets a key of its own; it is left out only when the
        // characters are loaded.
        CreateResult blank = save.CreateCharacter(new CharacterSaveData { PlayerName = "", CharacterIndex = 1 });
        CreateResult b = save.CreateCharacter(new CharacterSaveData { PlayerName = "Boris", CharacterIndex = 4 });
        Assert.True(a.IsSuccess && blank.IsSuccess && b.IsSuccess);
        Assert.Equal(3, new[] { a.CharacterKey, blank.CharacterKey, b.CharacterKey }.Distinct().Count());
        // Keys are appended with a comma in front, so the list begins with one and its first part
        // is empty.
        Assert.Equal($",{a.CharacterKey},{blank.CharacterKey},{b.CharacterKey}", w.Prefs.GetString("CHARACTERS"));
        Assert.Equal("Anna", w.Prefs.GetString("CHARACTER_" + a.CharacterKey));
        Assert.Equal(2, w.Prefs.GetInt("CharacterIndex_" + a.CharacterKey));

        // Empty parts and keys without a stored name are skipped.
        w.Prefs.SetString("CHARACTERS", w.Prefs.GetString("CHARACTERS") + ",,ghost,");
        // Four keys are now in the list, but the blank character has an empty name and "ghost" has
        // none stored, so two come back, in list order.
        CharacterSaveData[] all = save.LoadAllCharacters();
        Assert.Equal(new[] { ("Anna", 2), ("Boris", 4) }, all.Select(c => (c.PlayerName, c.CharacterIndex)));
        // A loaded record carries its key, which is how RemoveCharacter can be handed one straight
        // from the list.
        Assert.Equal(a.CharacterKey, all[0].CharacterKey);
    }

    [Fact]
    public void RemovingACharacterForgetsItsKeysAndItsPlaySavesButNoOtherCharacters()
    {
        var (w, save) = Store();
        using var _ = w;
        CreateResult a = save.CreateCharacter(new CharacterSaveData { PlayerName = "Anna" });
        CreateResult b = save.CreateCharacter(new CharacterSaveData { PlayerName = "Boris" });
        // Play saves: user id, level, character key, name.
        w.Prefs.SetString($"_sandbox_{a.CharacterKey}_Anna", "1;2;3;0;100");
        // The two saves of the first character differ in user id and level, so removal has to go
        // by the character key in the middle of the name, not by a fixed prefix.
        w.Prefs.SetString($"u1_zombieland_{a.CharacterKey}_Anna", "1;2;3;0;100");
        w.Prefs.SetString($"_sandbox_{b.CharacterKey}_Boris", "1;2;3;0;100");

        save.RemoveCharacter(save.LoadAllCharacters()[0]);

        // The separator in front of the remaining key stays, so the list keeps its form for the
        // next append.
        Assert.Equal("," + b.CharacterKey, w.Prefs.GetString("CHARACTERS"));
        Assert.False(w.Prefs.HasKey("CHARACTER_" + a.CharacterKey));
        Assert.False(w.Prefs.HasKey("CharacterIndex_" + a.CharacterKey));
        Assert.DoesNotContain(w.Prefs.Keys, k => k.Contains(a.CharacterKey));
        Assert.True(w.Prefs.HasKey($"_sandbox_{b.CharacterKey}_Boris"));
        Assert.Equal("Boris", Assert.Single(save.LoadAllCharacters()).PlayerName);
    }

    /// <summary>
    /// The length limit is pinned from both sides: 24 letters pass and 25 do not. Spaces alone
    /// count as blank, while markup around a name is accepted.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("Anna", true)]
    [InlineData("<b>Anna</b>", true)]
    [InlineData("abcdefghijklmnopqrstuvwx", true)]
    [InlineData("abcdefghijklmnopqrstuvwxy", false)]
    public void NamesMustHaveALetterAndFitTheBadge(string name, bool ok)
    {
        Assert.Equal(ok, CharacterChoice.CheckName(name, out string why));
        // The reason is empty exactly when the name is accepted, so callers can show it as it is.
        Assert.Equal(ok, why.Length == 0);
    }
}
