/*
 * Plays sounds in a stepped world with an AudioCapture attached, then reads the WAV file back and
 * measures loudness per side and time window. Each test attaches the capture before stepping, and
 * detaches and disposes it before ReadStereo opens the file. Time maps straight to samples: 30
 * steps of 1/60 s fill half of AudioCapture.SampleRate. Peak then turns a window of samples into
 * one number to compare with the expected gain.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Hollen.Engine.Tests.Audio;

public sealed class AudioCaptureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own folder, which Dispose deletes
    /// with the files in it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("hollen-capture").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Left and right samples of a 16-bit stereo WAV file, checking its header on the way.</summary>
    internal static (float[] Left, float[] Right) ReadStereo(string path)
    {
        // Reads at fixed offsets, so it fits a plain 44-byte header only: RIFF size at 4, channels
        // at 22, sample rate at 24, data size at 40. The check that the data size equals the file
        // length less 44 rules out extra chunks and a size left unfilled.
        byte[] b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal((uint)b.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(AudioCapture.SampleRate, (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)));
        int data = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, data);
        // One stereo frame is two 16-bit samples, 4 bytes, with left first and right 2 bytes
        // later.
        int n = data / 4;
        var l = new float[n];
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            l[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 4 * i)) / 32767f;
            r[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(46 + 4 * i)) / 32767f;
        }
        return (l, r);
    }

    /// <summary>
    /// Highest absolute sample in from (inclusive) to to (exclusive), cut at the end of the array.
    /// An empty window gives 0, so a silence check proves something only if the recording reaches
    /// that far.
    /// </summary>
    internal static float Peak(float[] s, int from = 0, int to = int.MaxValue)
    {
        float p = 0f;
        for (int i = from; i < Math.Min(to, s.Length); i++)
            p = MathF.Max(p, MathF.Abs(s[i]));
        return p;
    }

    /// <summary>
    /// A sine with a peak of 0.5. The sample count is truncated: 0.25 s gives 5512 samples, not
    /// 5512.5.
    /// </summary>
    private static AudioClip Tone(float seconds) =>
        new("tone", 22050, Enumerable.Range(0, (int)(22050 * seconds)).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray());

    [Fact]
    public void TheFileHoldsWhatTheListenerHearsFrameByFrameWithDistanceAndSide()
    {
        string path = Path.Combine(dir, "out.wav");
        using var world = new World(new WorldOptions { Seed = 1 });
        world.AddSystem(new AudioSystem());
        world.CreateObject("ears").AddComponent<AudioListener>();
        world.Audio.Capture = AudioCapture.Create(path, out string error);
        Assert.True(world.Audio.Capture is not null, error);
        var host = new SteppingHost(world, 1f / 60f);
        host.Step(30); // half a second of silence

        // A tone ten units to the right: a tenth of its level (the default fade), on the right only.
        SceneObject radio = world.CreateObject("radio");
        radio.Transform.Position = new Vector3(10, 0, 0);
        var src = radio.AddComponent<AudioSource>();
        src.Clip = Tone(0.25f);
        src.SpatialBlend = 1f;
        src.Play();
        host.Step(30);
        // And one flat, at full volume, for the rest.
        src.SpatialBlend = 0f;
        src.Play();
        host.Step(30);
        AudioCapture capture = world.Audio.Capture!;
        // Detached first, so the world no longer holds the capture when it is disposed.
        world.Audio.Capture = null;
        capture.Dispose();

        var (l, r) = ReadStereo(path);
        int second = AudioCapture.SampleRate;
        Assert.Equal(90 * second / 60, l.Length); // ninety frames at 1/60 s
        Assert.Equal(0f, Peak(l, 0, second / 2));
        Assert.Equal(0f, Peak(r, 0, second / 2));
        // The tone peaks at 0.5 and a tenth of that is 0.05; the range allows 10 % either way.
        Assert.InRange(Peak(r, second / 2, second), 0.045f, 0.055f);
        Assert.Equal(0f, Peak(l, second / 2, second), 3);
        // The tone lasts a quarter second, then that part is silent again.
        Assert.Equal(0f, Peak(r, second / 2 + second / 4 + 800, second));
        // Flat sound reaches both sides at the tone's own peak of 0.5.
        Assert.InRange(Peak(l, second), 0.45f, 0.55f);
        Assert.InRange(Peak(r, second), 0.45f, 0.55f);
    }

    [Fact]
    public void AVoicePlayedAgainStartsItsNewClipFromTheBeginning()
    {
        string path = Path.Combine(dir, "again.wav");
        using var world = new World(new WorldOptions { Seed = 1 });
        world.AddSystem(new AudioSystem());
        ((NullAudioBackend)world.Audio.Backend).Record = false;
        world.Audio.Capture = AudioCapture.Create(path, out string error);
        Assert.True(world.Audio.Capture is not null, error);
        var host = new SteppingHost(world, 1f / 60f);
        var src = world.CreateObject("src").AddComponent<AudioSource>();
        // With the backend's record off, a finished voice can be taken up again, which is the case
        // under test. This clip lasts 0.2 s, so it is over well within the 30 steps.
        src.PlayOneShot(Tone(0.2f));
        host.Step(30);
        // Shorter than where the first clip got to: carried over, it would be silent.
        src.PlayOneShot(new AudioClip("knock", 22050, Enumerable.Repeat(0.3f, 2205).ToArray()));
        host.Step(30);
        AudioCapture capture = world.Audio.Capture!;
        world.Audio.Capture = null;
        capture.Dispose();

        var (l, _) = ReadStereo(path);
        int half = AudioCapture.SampleRate / 2;
        // The knock is 2205 samples at 22050 Hz, 0.1 s, and the window covers just that stretch
        // after the first half second.
        Assert.Equal(0.3f, Peak(l, half, half + AudioCapture.SampleRate / 10), 2);
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsRefusedWithTheReason()
    {
        // A plain file stands where a folder is needed, so the path can't be created whatever the
        // permissions.
        string blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        Assert.Null(AudioCapture.Create(Path.Combine(blocker, "out.wav"), out string error));
        Assert.Contains("can't write", error);
    }
}
