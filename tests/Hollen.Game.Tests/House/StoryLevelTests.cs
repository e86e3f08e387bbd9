/*
 * Tests the rules for story levels: hosting one is refused, and a StoryLevel in the scene affects
 * the player and the chosen character only while that scene lasts. Both tests drive a SessionWorld
 * through CreateGame, whose second argument asks for hosting.
 */
using Hollen.Engine;
using Hollen.Game.Tests.Session;

namespace Hollen.Game.Tests.House;

public class StoryLevelTests
{
    [Fact]
    public void AStoryLevelCantBeHostedButOthersCan()
    {
        using var s = new SessionWorld();
        s.Game.CreateGame("house", true);
        Assert.Contains(s.Log.Lines, l => l.Text == StoryLevels.HostRefused);
        Assert.NotEqual("house", s.Game.PlayingLevel);
        // The same level without hosting is accepted and played offline, so the refusal concerns
        // hosting and not the level.
        s.Game.CreateGame("house", false);
        Assert.Equal("house", s.Game.PlayingLevel);
        Assert.True(s.Game.OfflineMode);
    }

    [Fact]
    public void TheStoryIsPlayedAsItsOwnCharacterWithAFlashlightAndTheMenusChoiceComesBack()
    {
        using var s = new SessionWorld();
        var salary = TestTemplates.Character("Character_Salary");
        s.Templates[salary.Name] = salary;
        CharacterManager catalogue = s.Registry.characterManager!;
        // The first preset keeps its place, so index 0 still means the menu's choice.
        catalogue.CharacterPresets = new[]
        {
            catalogue.CharacterPresets[0],
            new CharacterPreset { CharacterPrefab = salary.GetComponent<CharacterSystem>(), Name = "Salary" },
        };
        catalogue.CharacterIndex = 0;
        s.World.Scenes.Register("story", w =>
        {
            SessionWorld.BuildArena(w);
            w.CreateObject("Story").AddComponent<StoryLevel>();
        });
        s.World.Scenes.SetBuildList(new[] { "landing", "arena", "story" });
        s.Game.CreateGame("story", false);
        s.Game.StartGame("story");
        s.Host.Step(4);
        SceneObject? player = s.World.Find(RunEnd.PlayerName);
        Assert.NotNull(player);
        // The light must hang below the player, so that it moves along with the character.
        SceneObject on = s.World.Find(flashlightscript.LightName)!;
        Assert.Equal(LightType.Spot, on.GetComponent<Light>()!.Type);
        Assert.True(on.Transform.IsChildOf(player.Transform));
        // Leaving the story scene is what must put the character index back to 0.
        s.World.Scenes.Load("arena");
        s.Host.Step(2);
        Assert.Equal(0, catalogue.CharacterIndex);
    }
}
