namespace Hollen.Engine;

/// <summary>A sound: mono samples in -1..1 at a sample rate. Clips are immutable and shared.</summary>
public sealed class AudioClip : IAsset
{
    private readonly float[] samples;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate <= 0)
            throw new ArgumentException($"sound \"{name}\" needs a positive sample rate");
        AssetName = name;
        SampleRate = sampleRate;
        this.samples = samples;
    }

    public string AssetName { get; }
    public string Name => AssetName;
    public int SampleRate { get; }
    public int Channels => 1;
    public int SampleCount => samples.Length;

    /// <summary>Length in seconds at normal pitch.</summary>
    public float Length => samples.Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    internal float[] RawSamples => samples;

    public override string ToString() => $"AudioClip \"{AssetName}\" {Length:0.###}s";
}
