/*
 * Read walks the RIFF chunks, remembering the format fields and the data slice, and decodes only
 * after the walk, so the two chunks may come in either order. Each frame's channels are averaged
 * into one float sample. Bad input returns null with the reason in error, which
 * AudioState.FindClip puts into its own message. Write produces a fixed 44-byte header and 16-bit
 * samples that Read accepts.
 */
using System.Buffers.Binary;

namespace Hollen.Engine;

/// <summary>Reads RIFF WAVE files (PCM 8, 16, 24 or 32 bit, or 32-bit float) into mono clips.</summary>
public static class WavFile
{
    public static AudioClip? Read(string name, byte[] data, out string error)
    {
        error = "";
        ReadOnlySpan<byte> b = data;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // The loop condition keeps body within the file, so the subtraction can't go negative.
            // Comparing unsigned also rejects huge sizes before the int casts below could turn
            // them negative.
            if (size > (uint)(b.Length - body))
            {
                error = $"chunk \"{System.Text.Encoding.ASCII.GetString(id)}\" runs past the end of the file";
                return null;
            }
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2)); // extensible: the sub-format's first word
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = b.Slice(body, (int)size);
                haveData = true;
            }
            // Chunks are padded to an even length that size leaves out: a 5-byte body moves pos on
            // by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        if (!haveFmt || !haveData)
        {
            error = haveFmt ? "no data chunk" : "no fmt chunk";
            return null;
        }
        bool isFloat = format == 3 && bits == 32;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !isFloat)
        {
            error = $"unsupported encoding (format {format}, {bits} bits); use PCM or 32-bit float";
            return null;
        }
        // A rate too big for int became negative in the cast above, so the lower bound catches it
        // too. At least one channel keeps the frame division from dividing by zero.
        if (channels < 1 || channels > 8 || rate < 1000 || rate > 384000)
        {
            error = $"unsupported layout ({channels} channels at {rate} Hz)";
            return null;
        }
        int bytesPer = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 =
        // 2 frames. An empty data chunk gives a clip with no samples.
        int frames = pcm.Length / (bytesPer * channels);
        var samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                ReadOnlySpan<byte> s = pcm.Slice((f * channels + c) * bytesPer, bytesPer);
                // 8-bit samples are unsigned with silence at 128, so 0 becomes -1 and 255 about
                // 0.99. For 24 bits, shifting up and back down copies the sign bit: bytes FF FF FF
                // give -1, not 16777215.
                sum += bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            samples[f] = Math.Clamp(sum / channels, -1f, 1f);
        }
        return new AudioClip(name, rate, samples);
    }

    /// <summary>Writes a clip as 16-bit mono PCM (for shipping generated sounds and for tests).</summary>
    public static byte[] Write(AudioClip clip)
    {
        int n = clip.SampleCount;
        var bytes = new byte[44 + n * 2];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte start: two samples make a 48-byte file and a
        // size of 40.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + n * 2));
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)clip.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)(n * 2));
        // Scaling by 32767 keeps 1.0 inside a short. Read divides by 32768, so a full-scale sample
        // comes back as about 0.99997.
        for (int i = 0; i < n; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(clip.Samples[i] * 32767f), -32768, 32767));
        return bytes;
    }
}
