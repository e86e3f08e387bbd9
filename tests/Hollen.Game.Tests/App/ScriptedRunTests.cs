/*
 * Plays the sandbox from input scripts and judges each run by the files it leaves: the JSON
 * report, a recording or a WAV file. A test writes its script with File, builds the options with
 * Options and plays it through the inherited Run, or through Start when it needs the live game.
 * Most tests compare two runs that differ in one thing, such as walking against standing or a
 * replay against its source, so they rely on a fixed seed and a fixed frame rate. All files go
 * into the folder that AppRunFolder removes afterwards.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Hollen.App;
using Hollen.Engine;

namespace Hollen.Game.Tests.App;

/// <summary>Whole runs of the sandbox driven by input scripts, headless, read back through their reports.</summary>
public sealed class ScriptedRunTests : AppRunFolder
{
    public ScriptedRunTests() : base("hollen-script")
    {
    }

    /// <summary>
    /// Writes a text file into the test folder and returns its path. Its name hides System.IO.File
    /// inside this class, which is why that type is written out in full here.
    /// </summary>
    private string File(string name, string text)
    {
        string path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The settings file is named after the report, so a.json goes with prefs-a.json and runs with
    /// different reports don't share settings. Tests that want a shared file override PrefsPath.
    /// </summary>
    private AppOptions Options(string script, string report, int seed = 7) => new()
    {
        Headless = true,
        Seed = seed,
        Play = "sandbox",
        InputScript = script,
        Report = report,
        PrefsPath = Path.Combine(dir, "prefs-" + Path.GetFileNameWithoutExtension(report) + ".json"),
    };


    private static Vector3 Position(JsonNode report)
    {
        JsonArray p = report["localPlayer"]!["position"]!.AsArray();
        return new Vector3((float)p[0]!.GetValue<double>(), (float)p[1]!.GetValue<double>(), (float)p[2]!.GetValue<double>());
    }

    /// <summary>
    /// Each line is a frame number, a verb and its arguments. W is held from frame 30 to 150, which
    /// is 120 frames or two seconds at 60 frames a second.
    /// </summary>
    private const string Walk = """
        # stand a moment, walk forward for two seconds, stand again
        30 key W down
        150 key W up
        200 quit
        """;

    [Fact]
    public void WalkingForwardForTwoSecondsCoversAboutTwiceTheWalkingSpeed()
    {
        string stand = Path.Combine(dir, "stand.json"), walk = Path.Combine(dir, "walk.json");
        // Standing for the same number of frames gives the position to subtract, so only the walk
        // remains in the difference.
        Assert.Equal(0, Run(Options(File("stand.txt", "200 quit\n"), stand)).Code);

        // The walking speed is the character's, read from the running game.
        AppOptions options = Options(File("walk.txt", Walk), walk);
        float speed = 0f;
        using (GameSession session = Start(options))
        {
            // No frame limit is given, so the script's quit line has to end the run.
            var runner = new HeadlessRunner(session.World, null, stepFast: true);
            // The hook runs while the character still exists; after the shutdown its speed could
            // no longer be read. Finish is called here too, before the world goes.
            runner.BeforeShutdown = () =>
            {
                CharacterSystem c = Varnix.Of(session.World).playerManager!.playingCharacter!;
                speed = c.MoveSpeed * c.Motor!.maxForwardSpeed;
                Assert.True(session.Finish());
            };
            runner.Run();
            // Frames count from 0, so a quit at frame 200 makes 201 frames.
            Assert.Equal(201, runner.FramesRun);
        }
        JsonNode before = JsonNode.Parse(System.IO.File.ReadAllText(stand))!, after = JsonNode.Parse(System.IO.File.ReadAllText(walk))!;
        Assert.Equal(("sandbox", 201), ((string)after["scene"]!, (int)after["frames"]!));
        Vector3 moved = Position(after) - Position(before);
        Assert.True(speed > 0f);
        // Forward is +z for a character that has not turned; the keys' axis takes a moment to rise.
        Assert.InRange(moved.Z, 2f * speed * 0.85f, 2f * speed * 1.02f);
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.05f);
        Assert.Equal(100, (int)after["localPlayer"]!["health"]!);
        JsonNode me = Assert.Single(after["characters"]!.AsArray())!;
        Assert.Equal("0", (string)me["owner"]!);
        Assert.Equal("0", (string)after["players"]![0]!["id"]!);
        // The sandbox's two storage boxes, each under its own stock id, with what they hold.
        Assert.Equal(new[] { "sandbox_box_1", "sandbox_box_2" },
            after["containers"]!.AsArray().Select(c => (string?)c!["stockId"]).Where(id => id != null).Order());
        // Unlike the check above, this one includes containers that have no stock id.
        Assert.All(after["containers"]!.AsArray(), c => Assert.Contains("|", (string)c!["items"]!));
    }

    [Theory]
    [InlineData("0 key W down\n10 key W sidewise\n", "line 2: \"sidewise\" is neither down nor up")]
    [InlineData("0 key W down\n\n  # fine so far\nten key W up\n", "line 4: \"ten\" is not a frame number")]
    [InlineData("0 presskey W\n", "line 1: \"presskey\" is not a verb")]
    public void AMalformedLineStopsTheRunWithItsNumberAndExitCodeTwo(string script, string message)
    {
        string path = File("bad.txt", script);
        var (code, err) = Run(Options(path, Path.Combine(dir, "bad.json")));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains($"--input-script {path}: {message}", err);
        // The script is refused before play, so no report may appear.
        Assert.False(System.IO.File.Exists(Path.Combine(dir, "bad.json")));
    }

    [Fact]
    public void AMissingScriptIsABadCommandLine()
    {
        var (code, err) = Run(Options(Path.Combine(dir, "none.txt"), Path.Combine(dir, "r.json")));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--input-script: can't read", err);
    }

    /// <summary>
    /// Mixes mouse turns, short taps and keys held together: W and D overlap from frame 90 to 120.
    /// A recording has to keep the order and frame of each.
    /// </summary>
    private const string Wander = """
        10 key W down
        12 mouse 40 0
        13 mouse 40 -10
        40 key Space down
        41 key Space up
        60 key LeftShift down
        90 key LeftShift up
        90 key D down
        120 key W up
        130 key D up
        140 key C down
        141 key C up
        170 quit
        """;

    [Fact]
    public void TheSameSeedAndScriptGiveTheSameReportAndARecordingReplaysToIt()
    {
        string script = File("wander.txt", Wander), recorded = Path.Combine(dir, "recorded.txt");
        string a = Path.Combine(dir, "a.json"), b = Path.Combine(dir, "b.json"), c = Path.Combine(dir, "c.json");
        Assert.Equal(0, Run(Options(script, a)).Code);
        // Recording must not disturb the game, so this run's report has to equal that of the plain
        // run.
        Assert.Equal(0, Run(Options(script, b) with { Record = recorded }).Code);
        // The recording is passed back as an input script, so it must be written in the same
        // format the script reader accepts.
        Assert.Equal(0, Run(Options(recorded, c)).Code);

        string first = System.IO.File.ReadAllText(a);
        Assert.Equal(first, System.IO.File.ReadAllText(b));
        Assert.Equal(first, System.IO.File.ReadAllText(c));
        // It went somewhere and turned, so the sameness means something.
        JsonNode r = JsonNode.Parse(first)!;
        Assert.True(Position(r).Length() > 0.5f);
        Assert.NotEqual(0.0, (double)r["localPlayer"]!["rotation"]![1]!);
        Assert.EndsWith("170 quit", System.IO.File.ReadAllText(recorded).TrimEnd());
    }

    [Fact]
    public void ScriptedRunsOnOneSettingsFilePlayAlikeAndLeaveTheFileAsItWas()
    {
        // Long enough for the character to be saved on the way (every five seconds).
        string script = File("long-walk.txt", "30 key W down\n420 key W up\n450 quit\n");
        string prefs = Path.Combine(dir, "shared-prefs.json");
        PreferenceStore store = PreferenceStore.Open(prefs);
        store.SetString("user_name", "Tess");
        Assert.True(store.Save());
        // Read after Save, so the comparison at the end covers the file byte for byte, its layout
        // included.
        byte[] before = System.IO.File.ReadAllBytes(prefs);

        string a = Path.Combine(dir, "first.json"), b = Path.Combine(dir, "second.json");
        var (code, err) = Run(Options(script, a) with { PrefsPath = prefs });
        Assert.Equal(0, code);
        Assert.Contains("stays as it was", err);
        Assert.Equal(0, Run(Options(script, b) with { PrefsPath = prefs }).Code);

        // The second run did not start where the first one stopped.
        Assert.Equal(System.IO.File.ReadAllText(a), System.IO.File.ReadAllText(b));
        // Shows that the first run really left its starting place; otherwise two equal reports
        // would not prove that no position was carried over.
        Assert.True(Position(JsonNode.Parse(System.IO.File.ReadAllText(a))!).Z > 3f);
        Assert.Equal(before, System.IO.File.ReadAllBytes(prefs));
    }

    /// <summary>
    /// Decodes a recorded WAV file into its samples, failing with the reader's own message if it
    /// can't be read.
    /// </summary>
    private static float[] Samples(string wav)
    {
        AudioClip? clip = WavFile.Read("run", System.IO.File.ReadAllBytes(wav), out string error);
        Assert.True(clip is not null, error);
        Assert.Equal(AudioCapture.SampleRate, clip!.SampleRate);
        return clip.Samples.ToArray();
    }

    /// <summary>
    /// Root mean square of the samples from "from" up to but not including "to". Samples of 0.3 and
    /// -0.4 give the root of 0.25 / 2, about 0.35. An empty range gives 0, because the divisor is
    /// at least 1.
    /// </summary>
    private static float Loudness(float[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
            sum += s[i] * (double)s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }

    [Fact]
    public void AScriptedWalkInTheSandboxSoundsItsFootstepsOverTheWind()
    {
        string standWav = Path.Combine(dir, "stand.wav"), walkWav = Path.Combine(dir, "walk.wav");
        Assert.Equal(0, Run(Options(File("stand.txt", "200 quit\n"), Path.Combine(dir, "s.json")) with { AudioOut = standWav }).Code);
        Assert.Equal(0, Run(Options(File("walk.txt", Walk), Path.Combine(dir, "w.json")) with { AudioOut = walkWav }).Code);
        float[] standing = Samples(standWav), walking = Samples(walkWav);
        int rate = AudioCapture.SampleRate;
        // 201 frames at 60 a second last 3.35 seconds; one sample either way allows for rounding.
        Assert.InRange(walking.Length, 201 * rate / 60 - 1, 201 * rate / 60 + 1);
        // Both hear the wind; the walker's second and third seconds also hold its steps.
        int from = rate, to = 5 * rate / 2;
        // The window runs from 1 to 2.5 seconds. W is down from 0.5 to 2.5 seconds, so it lies
        // wholly within the walk and leaves out its beginning.
        float wind = Loudness(standing, from, to), steps = Loudness(walking, from, to);
        Assert.True(wind > 0.005f, $"no wind ({wind})");
        Assert.True(steps > wind * 1.5f, $"walking ({steps}) sounds no louder than standing ({wind})");
        // Steps are short peaks, so the loudest single sample is checked as well as the average.
        Assert.True(walking.Skip(from).Take(to - from).Max(MathF.Abs) > 0.2f);
    }
}
