/*
 * Checks how sounds.json becomes sound entries with captions, and how a voice's audibility differs
 * from its gain. The caption tests write the file into temporary content and then either look
 * entries up through world.Audio or expect ContentSetup.Attach to fail with a message naming the
 * entry. The audibility test needs no content folder: it plays a loop, changes one setting at a
 * time and steps before reading the voice.
 */
using System.Numerics;
using Hollen.Engine.Tests.Content;

namespace Hollen.Engine.Tests.Audio;

/// <summary>sounds.json: the captions content gives its sounds, read strictly.</summary>
public class SoundEntryTests
{
    [Fact]
    public void EntriesGiveEachSoundItsCaptionInEveryLanguage()
    {
        using var c = new TempContent().File_("sounds.json", """
            // comments are allowed, as in every content file
            { "sounds": {
                "door-open": { "caption": { "ru": "Дверь открывается", "en": "A door opens" } },
                "step-wood-1": { "caption": { "en": "Footsteps" } },
                "step-wood-2": { "caption": { "en": " Footsteps " } },
                "pickup": { }
            } }
            """);
        using World world = c.NewWorld();
        SoundEntry door = world.Audio.EntryOf(world.Audio.GetClip("door-open"))!;
        Assert.Equal("Дверь открывается", door.CaptionIn("ru"));
        // The entry has no "de", so the fallback language is used. Without a fallback the answer
        // is null, not some other language.
        Assert.Equal("A door opens", door.CaptionIn("de", fallback: "en"));
        Assert.Null(door.CaptionIn("de"));
        SoundEntry a = world.Audio.Entries["step-wood-1"], b = world.Audio.Entries["step-wood-2"];
        // The second caption has spaces around it in the file, so the key must ignore them.
        Assert.Equal(a.CaptionKey, b.CaptionKey);   // the same words make one cue
        Assert.NotEqual(a.CaptionKey, door.CaptionKey);
        // An entry without a caption is allowed and still listed.
        Assert.False(world.Audio.Entries["pickup"].HasCaption);
        // The clip exists, but the file doesn't mention it, so there is no entry.
        Assert.Null(world.Audio.EntryOf(world.Audio.GetClip("shot")));
    }

    /// <summary>
    /// Each message is matched as a fragment, so a case can stop before the variable end. The \n
    /// inside the raw string is a JSON escape, which makes a real line break in the caption. The
    /// long caption has 62 characters, two over the limit.
    /// </summary>
    [Theory]
    [InlineData("""{ "sounds": { "no-such-sound": { "caption": { "en": "x" } } } }""", "sounds.json: sounds.no-such-sound: Sound \"no-such-sound\" is neither")]
    [InlineData("""{ "sounds": { "../../etc/passwd": { } } }""", "sounds.json: sounds.../../etc/passwd: Sound \"../../etc/passwd\" is not a valid name")]
    [InlineData("""{ "sounds": { "shot": { "captoin": { "en": "x" } } } }""", "sounds.json: sounds.shot: unknown field \"captoin\"")]
    [InlineData("""{ "sounds": { "shot": { "caption": "A gunshot" } } }""", "sounds.json: sounds.shot.caption: expected { \"language\": \"text\", ... }")]
    [InlineData("""{ "sounds": { "shot": { "caption": { } } } }""", "sounds.json: sounds.shot.caption: expected")]
    [InlineData("""{ "sounds": { "shot": { "caption": { "English": "A gunshot" } } } }""", "sounds.json: sounds.shot.caption.English: a language is")]
    [InlineData("""{ "sounds": { "shot": { "caption": { "en": "  " } } } }""", "sounds.json: sounds.shot.caption.en: expected one line of text")]
    [InlineData("""{ "sounds": { "shot": { "caption": { "en": "A\ngunshot" } } } }""", "sounds.json: sounds.shot.caption.en: expected one line of text")]
    [InlineData("""{ "sounds": { "shot": { "caption": { "en": "A gunshot, far away beyond the hills, echoing for a long while" } } } }""", "at most 60 characters")]
    [InlineData("""{ "sounds": { "shot": { }, "shot": { } } }""", "sounds.json: line")]
    [InlineData("""{ "sound": { } }""", "sounds.json: expected { \"sounds\"")]
    [InlineData("""[ ]""", "sounds.json: expected { \"sounds\"")]
    public void ABadEntryFailsTheContentWithTheFileAndTheEntry(string json, string message)
    {
        using var c = new TempContent().File_("sounds.json", json).SceneList();
        using var world = new World(new WorldOptions { Seed = 1 });
        // Attach is called directly because its false result and its error are what is tested.
        Assert.False(ContentSetup.Attach(world, c.Root, out string error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void AudibilityFollowsDistanceAndMuteButNotThePlayersVolume()
    {
        using var world = new World(new WorldOptions { Seed = 1 });
        world.AddSystem(new AudioSystem());
        SceneObject cam = world.CreateObject("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        SceneObject o = world.CreateObject("radio");
        o.Transform.Position = new Vector3(0, 0, 4);
        var src = o.AddComponent<AudioSource>();
        src.SpatialBlend = 1f;
        src.Volume = 0.8f;
        src.Clip = world.Audio.GetClip("music-calm");
        src.Loop = true;
        src.Play();
        var host = new SteppingHost(world);
        // Volumes below 1 make the two values differ: audibility leaves them out, gain includes
        // them.
        world.Audio.MasterVolume = 0.25f;
        world.Audio.EffectsVolume = 0.5f;
        host.Step();
        Voice v = Assert.Single(world.Audio.Voices);
        // At 4 units the fade is 1/4: 0.8 / 4 = 0.2. Gain multiplies on: 0.2 * 0.25 * 0.5 = 0.025.
        Assert.Equal(0.8f / 4f, v.Audibility, 3);
        Assert.Equal(0.8f / 4f * 0.25f * 0.5f, v.Gain, 3);
        src.SpatialBlend = 0f;   // flat: as loud anywhere
        host.Step();
        Assert.Equal(0.8f, v.Audibility, 3);
        src.Mute = true;
        host.Step();
        // Mute belongs to the source, not to the player's settings, so it brings audibility itself
        // to zero.
        Assert.Equal(0f, v.Audibility);
    }
}
