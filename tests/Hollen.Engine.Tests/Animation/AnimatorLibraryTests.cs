/*
 * Checks that animator controllers load by "animator:" name from JSON files in the content's
 * animator folder, and that faulty files and names are refused with a useful message. Tests with a
 * file go through Folder, which writes it before the world is created, then call Assets.Resolve
 * and look at the result and the error text. A success leaves the error empty, and a refusal
 * returns null.
 */
using Hollen.Engine.Tests.Content;

namespace Hollen.Engine.Tests.Animation;

public class AnimatorLibraryTests
{
    /// <summary>
    /// The caller owns the returned content and must dispose it. The file name without ".json" is
    /// the name that follows "animator:".
    /// </summary>
    private static TempContent Folder(string name, string json)
    {
        var c = new TempContent().SceneList();
        Directory.CreateDirectory(Path.Combine(c.Root, AnimatorLibrary.Folder));
        File.WriteAllText(Path.Combine(c.Root, AnimatorLibrary.Folder, name + ".json"), json);
        return c;
    }

    [Fact]
    public void A_controller_file_is_read_into_states_clips_and_transitions_and_kept()
    {
        using TempContent c = Folder("Walker", """
            // a two-state walker
            { "DefaultState": "Idle",
              "Parameters": [ { "Name": "Forward" }, { "Name": "Fire", "Type": "Bool" } ],
              "States": [
                { "Name": "Idle", "Transitions": [ { "To": "Walk", "Conditions": [ { "Parameter": "Forward", "Mode": "Greater", "Threshold": 0.1 } ] } ] },
                { "Name": "Walk", "SpeedParameter": "Forward",
                  "Clip": { "Loop": true, "Length": 1, "Tracks": [ { "Path": "LegL", "Keys": [ { "Time": 0, "Value": [20, 0, 0] }, { "Time": 0.5, "Value": [-20, 0, 0] } ] } ] } } ] }
            """);
        using World w = c.NewWorld();
        var a = (AnimatorController?)w.Assets.Resolve("animator:Walker", typeof(AnimatorController), out string error);
        Assert.Equal("", error);
        Assert.NotNull(a);
        Assert.Equal("Walker", a.Name);
        Assert.Equal(["Idle", "Walk"], a.States.Select(s => s.Name));
        Assert.Equal(AnimatorConditionMode.Greater, a.States[0].Transitions[0].Conditions[0].Mode);
        // The second key sits exactly at 0.5 s with X = -20, so the expected value needs no
        // interpolation.
        Assert.Equal(-20f, a.States[1].Clip!.Tracks[0].Sample(0.5f).X);
        // Resolving the name again must give the same instance, not an equal one read afresh.
        Assert.Same(a, w.Assets.Resolve("animator:Walker", typeof(AnimatorController), out _));
    }

    [Theory]
    [InlineData("Bad", """{ "States": [ { "Name": "A", "Speed": "fast" } ] }""", "animators/Bad.json: Bad: controller.States[0].Speed: expected a number")]
    [InlineData("Bad", """{ "States": [ { "Name": "A", "Transitions": [ { "To": "B" } ] } ] }""", "States[0].Transitions[0].To: no state named \"B\"")]
    [InlineData("Bad", """{ "DefaultState": "Run", "States": [ { "Name": "A" } ] }""", "DefaultState: no state named \"Run\"")]
    [InlineData("Bad", """{ "Stats": [] }""", "controller.Stats")]
    public void A_bad_controller_file_is_refused_naming_the_file_and_the_field(string name, string json, string expected)
    {
        using TempContent c = Folder(name, json);
        using World w = c.NewWorld();
        // Expected texts are fragments, so a case may leave out the start or end of a message.
        Assert.Null(w.Assets.Resolve("animator:" + name, typeof(AnimatorController), out string error));
        Assert.Contains(expected, error);
        // The path is fixed here, so a new case must also use the name "Bad".
        Assert.Contains("animators/Bad.json", error);
    }

    [Theory]
    [InlineData("Missing", "no animator controller animators/Missing.json")]
    [InlineData("../templates/X", "not a valid animator name")]
    public void Missing_files_and_names_outside_the_folder_are_refused(string name, string expected)
    {
        using TempContent c = new TempContent().SceneList();
        using World w = c.NewWorld();
        // The first name is well formed but has no file, while the second is refused as a name
        // because it climbs out of the folder.
        Assert.Null(w.Assets.Resolve("animator:" + name, typeof(AnimatorController), out string error));
        Assert.Contains(expected, error);
    }
}
