/*
 * Checks the sound side of the content at three depths. One test scans the raw JSON for sound
 * references and looks up each name, one loads the living character templates and inspects their
 * audio components, and one reads the caption entries. Every test builds its own World on the
 * content folder, and only the character test adds the GUI, render and audio systems and registers
 * the game's component types, as it alone needs real templates.
 */
using System.Text.RegularExpressions;
using Hollen.Engine;

namespace Hollen.Game.Tests.Content;

/// <summary>The sounds the content names exist, and the characters and the sandbox have theirs.</summary>
public partial class SoundContentTests
{
    /// <summary>
    /// Group 1 is the bare name: "sound:door-open" in quotes gives door-open, the form FindClip is
    /// asked for.
    /// </summary>
    [GeneratedRegex("\"sound:([^\"]*)\"")]
    private static partial Regex SoundReference();

    [Fact]
    public void EverySoundReferenceInTheContentResolves()
    {
        // Only the content root is set here, since the references are read as text and no template
        // is loaded.
        using var world = new World(new WorldOptions { Seed = 1 });
        world.Audio.ContentRoot = ContentFolder.DefaultRoot;
        var missing = new List<string>();
        int found = 0;
        foreach (string file in Directory.EnumerateFiles(ContentFolder.DefaultRoot, "*.json", SearchOption.AllDirectories))
        {
            foreach (Match m in SoundReference().Matches(File.ReadAllText(file)))
            {
                found++;
                if (world.Audio.FindClip(m.Groups[1].Value, out string error) is null)
                    missing.Add($"{Path.GetRelativePath(ContentFolder.DefaultRoot, file)}: {error}");
            }
        }
        Assert.Empty(missing);
        // Without this count, a changed reference format would match nothing and the empty missing
        // list would pass.
        Assert.True(found > 0, "the content names no sound at all");
    }

    /// <summary>
    /// Resolves a template through the asset references; IsType with exactMatch off also fails on
    /// null, so callers get a usable object.
    /// </summary>
    private static SceneObject Load(World world, string template)
    {
        object? t = world.Assets.Resolve("template:" + template, typeof(SceneObject), out string error);
        return Assert.IsType<SceneObject>(t, exactMatch: false);
    }

    /// <summary>
    /// The _Dead templates are left out because they are what a character leaves behind; the test
    /// reaches such an object through DeadReplacement instead.
    /// </summary>
    public static TheoryData<string> Characters() => new(new ContentFolder(ContentFolder.DefaultRoot).TemplateNames
        .Where(n => n.StartsWith("Character_") && !n.EndsWith("_Dead")));

    [Theory]
    [MemberData(nameof(Characters))]
    public void EveryCharacterStepsJumpsLandsHurtsAndDiesAudibly(string name)
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        using var world = new World(new WorldOptions { Seed = 1 });
        world.AddSystem(new Hollen.Engine.Gui.GuiSystem());
        world.AddSystem(new RenderSystem(RenderBackend.Null));
        world.AddSystem(new AudioSystem());
        Assert.True(ContentSetup.Attach(world, ContentFolder.DefaultRoot, out string error), error);
        SceneObject t = Load(world, name);
        Assert.NotNull(t.GetComponent<AudioSource>());
        Assert.NotEmpty(t.GetComponent<CharacterFootStep>()!.FoodSteps);
        MotorSounds motion = t.GetComponent<MotorSounds>()!;
        Assert.NotEmpty(motion.JumpSounds);
        Assert.NotEmpty(motion.LandSounds);
        CharacterSystem c = t.GetComponent<CharacterSystem>()!;
        Assert.NotEmpty(c.SoundPain);
        Assert.NotNull(c.DeadReplacement);
        // The fall has no script call to check here: the replacement must carry a clip that starts
        // by itself when the object appears.
        AudioSource? last = c.DeadReplacement!.GetComponent<AudioSource>();
        Assert.True(last != null && last.Clip is not null && last.PlayOnAwake, $"{c.DeadReplacement.Name} makes no sound when it falls");
    }

    [Fact]
    public void TheSoundsThatCarryMeaningAreCaptionedInBothLanguages()
    {
        using var world = new World(new WorldOptions { Seed = 1 });
        Assert.True(ContentSetup.Attach(world, ContentFolder.DefaultRoot, out string error), error);
        IReadOnlyDictionary<string, SoundEntry> entries = world.Audio.Entries;
        string[] cues =
        {
            "hollen-step", "hollen-grunt", "chase-sting", "music-tense", "door-open", "door-close", "door-creak",
            "drawer", "padlock", "footstep", "step-wood-1", "step-grass-2", "shot", "explosion", "engine",
        };
        // A cue fails both when it has no entry at all and when its entry lacks a caption.
        string[] uncaptioned = cues.Where(c => !entries.TryGetValue(c, out SoundEntry? e) || !e.HasCaption).ToArray();
        Assert.Empty(uncaptioned);
        // This covers every captioned entry, not only the cues above: once a sound has a caption,
        // it needs both "ru" and "en".
        string[] oneLanguage = entries.Values.Where(e => e.HasCaption && (e.CaptionIn("ru") is null || e.CaptionIn("en") is null)).Select(e => e.Name).ToArray();
        Assert.Empty(oneLanguage);
    }
}
