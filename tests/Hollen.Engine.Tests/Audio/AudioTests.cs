/*
 * Exercises playback through AudioSource and world.Audio: gain and pan, the lifetime and reuse of
 * voices, and the loading of clips from recipes and WAV files. Most tests build a world with
 * NewWorld, play a clip, advance time with a SteppingHost and inspect Voices, which holds what is
 * sounding now, or Played, the record of what was started. The record matters to reuse: while it
 * is on, finished voices are kept in it, and with it off, as in SilentWorld, they are handed out
 * again.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The tagged camera stays at the origin and acts as the ears, so a source's distance is the
    /// length of its position.
    /// </summary>
    private static World NewWorld()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        world.AddSystem(new AudioSystem());
        var cam = world.CreateObject("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        return world;
    }

    [Fact]
    public void AOneShotAtAPointPlaysAndRemovesItself()
    {
        using var world = NewWorld();
        AudioClip clip = world.Audio.GetClip("pickup")!;
        AudioSource? s;
        // PlayClipAtPoint is static and takes no world, so one must be made current around the
        // call.
        using (world.MakeCurrent())
            s = AudioSource.PlayClipAtPoint(clip, new Vector3(3, 0, 4), 0.8f);
        Assert.NotNull(s);
        Voice v = Assert.Single(world.Audio.Played);
        Assert.Equal("pickup", v.Clip.Name);
        // The point (3, 0, 4) is 5 units away, so the fade is 1/5 and the gain 0.8 * 0.2 = 0.16.
        Assert.Equal(0.8f * 0.2f, v.Gain, 3); // five units away, full volume within one
        var host = new SteppingHost(world, 0.05f);
        host.Step();
        Assert.NotNull(world.Objects.FirstOrDefault(o => o.Name == "One shot audio"));
        host.RunFor(clip.Length + 0.1f);
        Assert.Null(world.Objects.FirstOrDefault(o => o.Name == "One shot audio"));
        // The variable still refers to the object, but a source tests as false once it has been
        // removed from the world.
        Assert.False(s!);
        Assert.Empty(world.Audio.Voices);
    }

    [Fact]
    public void SourcesFadeWithDistanceMuteAndFollowTheMasterVolume()
    {
        using var world = NewWorld();
        var o = world.CreateObject("radio");
        o.Transform.Position = new Vector3(0, 0, 2);
        var src = o.AddComponent<AudioSource>();
        src.Clip = world.Audio.GetClip("music-calm");
        src.Loop = true;
        src.SpatialBlend = 1f;
        src.Play();
        Assert.True(src.IsPlaying);
        var host = new SteppingHost(world);
        host.Step();
        Voice v = world.Audio.Voices.Single();
        // At 2 units the fade is 1/2. Changes to position, volume or mute are read from the voice
        // only after a step.
        Assert.Equal(0.5f, v.Gain, 3);
        o.Transform.Position = new Vector3(8, 0, 0);
        host.Step();
        // At 8 units the fade is 1/8.
        Assert.Equal(0.125f, v.Gain, 3);
        Assert.Equal(1f, v.Pan, 3); // to the listener's right
        world.Audio.MasterVolume = 0.5f;
        host.Step();
        // The distance fade and the master volume multiply: 0.125 * 0.5 = 0.0625. The volume also
        // ends up in the preferences.
        Assert.Equal(0.0625f, v.Gain, 3);
        Assert.Equal(0.5f, world.Prefs.GetFloat(AudioState.VolumePrefKey), 3);
        src.Mute = true;
        host.Step();
        Assert.Equal(0f, v.Gain);
        host.RunFor(10f);
        Assert.True(src.IsPlaying, "a loop keeps playing");
        // Switching the object off ends even a looping sound, and its voice is gone without
        // another step.
        o.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Empty(world.Audio.Voices);
    }

    [Fact]
    public void PlayRestartsOneShotsStackAndStopEndsTheClip()
    {
        using var world = NewWorld();
        var src = world.CreateObject("gun").AddComponent<AudioSource>();
        src.Clip = world.Audio.GetClip("shot");
        src.Play();
        src.Play();
        src.PlayOneShot(world.Audio.GetClip("pain"), 0.5f);
        // The record counts each start, while Voices holds only two: the second Play replaced the
        // first, and the one-shot was added beside it.
        Assert.Equal(3, world.Audio.Played.Count);
        Assert.Equal(2, world.Audio.Voices.Count);
        Assert.Equal(0.5f, world.Audio.Played[2].Volume);
        src.Stop();
        Assert.False(src.IsPlaying);
        // Stop ends the source's own clip; the one-shot plays on.
        Assert.Single(world.Audio.Voices);
        src.Clip = null;
        // Playing without a clip leaves a line in the log instead of throwing.
        src.Play();
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("has no clip"));
    }

    /// <summary>
    /// A world whose backend keeps no record, so ended voices are free for reuse.
    /// </summary>
    private static World SilentWorld()
    {
        World world = NewWorld();
        ((NullAudioBackend)world.Audio.Backend).Record = false;
        return world;
    }

    [Fact]
    public void VoicesThatEndArePlayedAgainAndTheSourcesThatHadThemLetGo()
    {
        using var world = SilentWorld();
        var host = new SteppingHost(world, 1f / 60f);
        // At 8000 Hz, 800 samples last 0.1 s. Ten steps of 1/60 s take about 0.17 s, so each sound
        // has ended before the next starts.
        AudioClip step = new("step", 8000, new float[800]); // a tenth of a second
        var walker = world.CreateObject("walker").AddComponent<AudioSource>();
        // Compares by reference, so the set counts voice objects and not equal contents.
        var distinct = new HashSet<Voice>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 20; i++)
        {
            walker.PlayOneShot(step);
            distinct.Add(world.Audio.Voices[^1]);
            host.Step(10);
        }
        Assert.Single(distinct);
        Assert.Empty(world.Audio.Played);

        // The radio's clip ends; its voice now plays the gun's shot. The radio is not playing,
        // and stopping or switching it off leaves the shot alone.
        var radio = world.CreateObject("radio").AddComponent<AudioSource>();
        radio.Clip = step;
        radio.Play();
        // Kept to show below that the gun receives this very object.
        Voice had = world.Audio.Voices.Single();
        host.Step(10);
        Assert.Empty(world.Audio.Voices);
        var gun = world.CreateObject("gun").AddComponent<AudioSource>();
        gun.Clip = new AudioClip("shot", 8000, new float[8000]);
        gun.Loop = true;
        gun.Play();
        Assert.Same(had, world.Audio.Voices.Single());
        Assert.False(radio.IsPlaying);
        // The radio once had this voice. Acting on it now would silence the gun, so a source must
        // recognise that its old voice belongs to another.
        radio.Stop();
        radio.SceneObject.SetActive(false);
        Assert.True(gun.IsPlaying);
        Assert.Same(gun, world.Audio.Voices.Single().Source);
        Assert.False(had.Stopped);
    }

    [Fact]
    public void TheRecordKeepsWhatPlayedWhileTheGameReusesVoices()
    {
        using var world = NewWorld();
        var host = new SteppingHost(world, 1f / 60f);
        AudioClip a = new("a", 8000, new float[800]), b = new("b", 8000, new float[800]);
        var src = world.CreateObject("src").AddComponent<AudioSource>();
        src.PlayOneShot(a);
        host.Step(10);
        src.PlayOneShot(b);
        host.Step(10);
        Assert.Equal(new[] { "a", "b" }, world.Audio.Played.Select(v => v.Clip.Name));
        // Both clips have ended, yet no voice is spare: each is held by the record, and reuse
        // would overwrite what it says.
        Assert.Equal(0, world.Audio.SpareVoices);

        // Off, what was kept stays as it was and nothing new is kept.
        ((NullAudioBackend)world.Audio.Backend).Record = false;
        src.PlayOneShot(b);
        host.Step(10);
        src.PlayOneShot(b);
        Assert.Equal(new[] { "a", "b" }, world.Audio.Played.Select(v => v.Clip.Name));
        // The second b may reuse the voice of the first, but not one that the record still holds.
        Assert.DoesNotContain(world.Audio.Voices[0], world.Audio.Played);
    }

    [Fact]
    public void ClipsComeFromRecipesOrWavFilesAndBadNamesAreReported()
    {
        // A fresh folder name keeps parallel or repeated runs from sharing files.
        string root = Path.Combine(Path.GetTempPath(), "hollen-snd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        try
        {
            using var world = NewWorld();
            world.Audio.ContentRoot = root;
            // The sounds folder is still empty, so these names come from recipes. Each clip must
            // be longer than 0.05 s, audible, and within -1..1.
            foreach (string name in new[] { "footstep", "door-creak", "pickup", "shot", "pain", "music-calm", "music-tense" })
            {
                AudioClip c = world.Audio.GetClip(name)!;
                Assert.True(c.Length > 0.05f, name);
                Assert.Contains(c.RawSamples, s => MathF.Abs(s) > 0.05f);
                Assert.DoesNotContain(c.RawSamples, s => MathF.Abs(s) > 1f);
            }
            AudioClip pain = world.Audio.GetClip("pain")!;
            // A recipe clip written out as WAV must come back with the same sample count and rate,
            // and nearly the same samples.
            File.WriteAllBytes(Path.Combine(root, "sounds", "scream.wav"), WavFile.Write(pain));
            var loaded = (AudioClip)world.Assets.Resolve("sound:scream", typeof(AudioClip), out string error)!;
            Assert.True(loaded is not null, error);
            Assert.Equal(pain.SampleCount, loaded.SampleCount);
            Assert.Equal(pain.SampleRate, loaded.SampleRate);
            Assert.Equal(pain.RawSamples[500], loaded.RawSamples[500], 3);

            // Three bytes are too few for a WAV header. The next two failures differ: one name is
            // refused as a name, the other is valid but unknown.
            File.WriteAllBytes(Path.Combine(root, "sounds", "bad.wav"), new byte[] { 1, 2, 3 });
            Assert.Null(world.Audio.FindClip("bad", out error));
            Assert.Contains("bad.wav", error);
            Assert.Null(world.Audio.FindClip("../../etc/passwd", out error));
            Assert.Contains("not a valid name", error);
            Assert.Null(world.Audio.FindClip("trumpet", out error));
            Assert.Contains("trumpet", error);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void StereoAndEightBitWavFilesAreMixedToMono()
    {
        // 2 frames of 16-bit stereo: (1000, 3000), (-2000, 0).
        byte[] stereo = Wav(2, 16, new byte[] { 0xE8, 0x03, 0xB8, 0x0B, 0x30, 0xF8, 0, 0 });
        AudioClip c = WavFile.Read("s", stereo, out string error)!;
        Assert.True(c is not null, error);
        Assert.Equal(2, c.SampleCount);
        Assert.Equal(2000 / 32768f, c.RawSamples[0], 5);
        Assert.Equal(-1000 / 32768f, c.RawSamples[1], 5);
        // Eight-bit samples are unsigned with silence at 128: 255 becomes (255 - 128) / 128 =
        // 127/128, and 0 becomes -1.
        AudioClip e = WavFile.Read("e", Wav(1, 8, new byte[] { 128, 255, 0 }), out _)!;
        Assert.Equal(new[] { 0f, 127 / 128f, -1f }, e.RawSamples);
        Assert.Null(WavFile.Read("x", Wav(1, 12, new byte[] { 1, 2 }), out error));
        Assert.Contains("unsupported", error);
    }

    /// <summary>
    /// Builds a PCM file with a 44-byte header around raw sample bytes. Nothing is checked, so a
    /// test can also ask for a depth that the reader refuses, such as 12 bits.
    /// </summary>
    private static byte[] Wav(int channels, int bits, byte[] data)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        // The RIFF size leaves out its own 8 leading bytes: 44 - 8 = 36, plus the data.
        w.Write(36 + data.Length);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(22050);
        // Bytes per second, then bytes per frame. 16-bit stereo gives 88200 and 4.
        w.Write(22050 * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8.ToArray());
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }
}
