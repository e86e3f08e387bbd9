using System.Buffers.Binary;

namespace Hollen.Engine;

/// <summary>
/// Mixes what the world plays, as the listener hears it (each voice at its gain and pan, so
/// distance is in it), into a 16-bit stereo WAV file. It runs beside the sound device, or without
/// one, one frame of sound per frame of game: a headless run of N frames at 1/60 s writes N/60 s.
/// The file is written as it goes and its header completed on <see cref="Dispose"/>.
/// </summary>
public sealed class AudioCapture : IDisposable
{
    public const int SampleRate = 44100;

    private readonly Stream stream;
    private readonly Dictionary<Voice, double> positions = new(ReferenceEqualityComparer.Instance);
    private float[] mix = new float[2048];
    private byte[] bytes = new byte[4096];
    private double owed;
    private long frames;
    private bool disposed;

    private AudioCapture(Stream stream, string path)
    {
        this.stream = stream;
        Path = path;
        WriteHeader(0);
    }

    public string Path { get; }

    /// <summary>Sample frames (left and right) written so far.</summary>
    public long SampleFrames => frames;

    /// <summary>The capture into a new file, or null with the reason.</summary>
    public static AudioCapture? Create(string path, out string error)
    {
        error = "";
        try
        {
            string full = System.IO.Path.GetFullPath(path);
            if (System.IO.Path.GetDirectoryName(full) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            return new AudioCapture(new FileStream(full, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"can't write {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Mixes <paramref name="seconds"/> of the voices (from where each one has got to) into the file.</summary>
    internal void Mix(IReadOnlyList<Voice> voices, float seconds)
    {
        if (disposed || !(seconds > 0f))
            return;
        owed += seconds * SampleRate;
        int n = (int)owed;
        owed -= n;
        if (n == 0)
            return;
        if (mix.Length < n * 2)
            mix = new float[n * 2];
        Array.Clear(mix, 0, n * 2);
        foreach (Voice v in voices)
        {
            if (v.Stopped)
                continue;
            AddVoice(v, n);
        }
        Write(n);
    }

    /// <summary>A voice that ended is forgotten, before its object plays the next sound.</summary>
    internal void Forget(Voice v) => positions.Remove(v);

    private void AddVoice(Voice v, int n)
    {
        ReadOnlySpan<float> src = v.Clip.Samples;
        if (src.Length == 0)
            return;
        double pos = positions.GetValueOrDefault(v);
        double step = v.Clip.SampleRate / (double)SampleRate * Math.Max(0.01f, Math.Abs(v.Pitch));
        float gain = v.Gain;
        // Full level on the near side, fading to nothing on the far one; both at the centre.
        float left = gain * Math.Min(1f, 1f - v.Pan), right = gain * Math.Min(1f, 1f + v.Pan);
        for (int i = 0; i < n; i++)
        {
            if (pos >= src.Length)
            {
                if (!v.Loop)
                    break;
                pos %= src.Length;
            }
            int a = (int)pos;
            float t = (float)(pos - a);
            float b = a + 1 < src.Length ? src[a + 1] : v.Loop ? src[0] : 0f;
            float s = src[a] + (b - src[a]) * t;
            mix[2 * i] += s * left;
            mix[2 * i + 1] += s * right;
            pos += step;
        }
        positions[v] = pos;
    }

    private void Write(int n)
    {
        if (bytes.Length < n * 4)
            bytes = new byte[n * 4];
        for (int i = 0; i < n * 2; i++)
        {
            short s = (short)Math.Clamp(MathF.Round(mix[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i, 2), s);
        }
        stream.Write(bytes, 0, n * 4);
        frames += n;
    }

    private void WriteHeader(long sampleFrames)
    {
        long data = sampleFrames * 4;
        uint dataSize = (uint)Math.Min(data, uint.MaxValue - 36);
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataSize);
        stream.Position = 0;
        stream.Write(h);
        stream.Position = stream.Length;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        try
        {
            WriteHeader(frames);
            stream.Flush();
        }
        catch (IOException)
        {
        }
        stream.Dispose();
        positions.Clear();
    }
}
