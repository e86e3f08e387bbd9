/*
 * Holds the size caps for network messages and the writer and reader that turn values into
 * little-endian bytes and back. NetWriter appends to one growing array: Reset, then the writes in
 * order, then Span for the finished message. NetReader walks a received span in the same order and
 * returns false when the data does not hold a value, so callers stop at the first false. The bytes
 * name no fields, so a write and its matching read must change together. NetValue arguments carry
 * a kind byte that picks the read.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Hollen.Engine;

/// <summary>Caps on what a peer may send us; anything past them is malformed.</summary>
public static class NetLimits
{
    /// <summary>
    /// ReadCallHeader refuses a higher count, and ExecuteCall decodes into arrays of just this
    /// size. The count travels in one byte, so this can't go past 255.
    /// </summary>
    public const int MaxArgs = 16;
    public const int MaxStringBytes = 4096;

    /// <summary>
    /// Longest string argument of a remote call, in UTF-8 bytes (a chat line, an inventory
    /// list); the transport sends a message this large in fragments. Longer ones are refused
    /// by the sender with a log line, never cut.
    /// </summary>
    public const int MaxCallStringBytes = 32 * 1024;
    public const int MaxBytesArg = 16 * 1024;
    /// <summary>
    /// Checked on the encoded call, since arguments within their own limits can still add up: two
    /// strings of 32 KB reach 65,536 bytes before the header and length prefixes, so that call is
    /// refused.
    /// </summary>
    public const int MaxMessageBytes = 64 * 1024;
    public const int MaxMethodNameLength = 64;
    public const int MaxMethodNames = 4096;
    public const int MaxTemplateNameLength = 128;

    /// <summary>Largest coordinate of a network spawn's position, in units.</summary>
    public const float MaxWorldCoordinate = 100_000f;
    public const int MaxViewsPerSpawn = 256;
}

/// <summary>A growable byte buffer for building messages; reused, so building allocates nothing.</summary>
public sealed class NetWriter
{
    /// <summary>
    /// Replaced by a larger array when it fills, so a span or Buffer reference taken earlier then
    /// shows the old array.
    /// </summary>
    private byte[] data;

    public NetWriter(int capacity = 256)
    {
        // At least 16 bytes, since Byte grows by doubling and an empty array would stay empty.
        data = new byte[Math.Max(16, capacity)];
    }

    public int Length { get; private set; }

    public byte[] Buffer => data;

    public ReadOnlySpan<byte> Span => data.AsSpan(0, Length);

    /// <summary>
    /// Keeps the array, so the next message overwrites the bytes an earlier Span points at; copy
    /// what must outlive it.
    /// </summary>
    public void Reset() => Length = 0;

    private Span<byte> Grow(int n)
    {
        // Doubling keeps resizes rare, and the exact need wins when doubling falls short: 250
        // bytes used of 256 plus 300 more gives 550, not 512.
        if (Length + n > data.Length)
            Array.Resize(ref data, Math.Max(data.Length * 2, Length + n));
        Span<byte> s = data.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void Byte(byte b)
    {
        if (Length >= data.Length)
            Array.Resize(ref data, data.Length * 2);
        data[Length++] = b;
    }

    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);

    public void UInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);

    public void ULong(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), v);

    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);

    public void VarUInt(uint v)
    {
        // Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes AC
        // 02, and values under 128 take one byte. The cast drops the higher bits, which the shift
        // brings down next.
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>Signed, zig-zag folded so small negatives stay short.</summary>
    public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

    public void Vector3(Vector3 v)
    {
        Span<byte> s = Grow(12);
        BinaryPrimitives.WriteSingleLittleEndian(s, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], v.Z);
    }

    public void Quaternion(Quaternion q)
    {
        Span<byte> s = Grow(16);
        BinaryPrimitives.WriteSingleLittleEndian(s, q.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], q.W);
    }

    /// <summary>Length-prefixed UTF-8; text longer than <paramref name="maxBytes"/> is cut at a character boundary.</summary>
    public void String(string? s, int maxBytes = NetLimits.MaxStringBytes)
    {
        s ??= "";
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > maxBytes)
        {
            // Rare: trim characters until it fits.
            int chars = s.Length;
            while (chars > 0 && Encoding.UTF8.GetByteCount(s.AsSpan(0, chars)) > maxBytes)
                chars--;
            // The cut may fall inside a surrogate pair; a lone high half would be encoded as a
            // replacement character, so it goes too.
            if (chars > 0 && char.IsHighSurrogate(s[chars - 1]))
                chars--;
            s = s[..chars];
            n = Encoding.UTF8.GetByteCount(s);
        }
        VarUInt((uint)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void Bytes(ReadOnlySpan<byte> b)
    {
        VarUInt((uint)b.Length);
        b.CopyTo(Grow(b.Length));
    }

    public void Raw(ReadOnlySpan<byte> b) => b.CopyTo(Grow(b.Length));

    /// <summary>Overwrites a byte already written (for counts known only at the end).</summary>
    public void PatchByte(int at, byte b) => data[at] = b;

    /// <summary>
    /// The kind byte goes first because the reader picks its branch by it. False, True and Null
    /// have no case: the kind byte is the whole value.
    /// </summary>
    public void Value(in NetValue v)
    {
        Byte((byte)v.Kind);
        switch (v.Kind)
        {
            case NetValueKind.Int: VarInt(v.I); break;
            case NetValueKind.Float: Float(v.V.X); break;
            case NetValueKind.String: String((string)v.Ref!, NetLimits.MaxCallStringBytes); break;
            case NetValueKind.Vector3: Vector3(new Vector3(v.V.X, v.V.Y, v.V.Z)); break;
            case NetValueKind.Quaternion: Quaternion(new Quaternion(v.V.X, v.V.Y, v.V.Z, v.V.W)); break;
            case NetValueKind.Bytes:
                var b = (byte[])v.Ref!;
                Bytes(b.Length > NetLimits.MaxBytesArg ? b.AsSpan(0, NetLimits.MaxBytesArg) : b);
                break;
        }
    }
}

/// <summary>
/// Reads a message without throwing: every read says whether the data held it, and lengths
/// are checked against the caps and the bytes left before anything is allocated.
/// </summary>
public ref struct NetReader
{
    private readonly ReadOnlySpan<byte> data;
    /// <summary>
    /// Index of the next unread byte. Pass the reader by ref, as a copy would advance on its own
    /// and leave the caller's position behind.
    /// </summary>
    private int pos;

    public NetReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        pos = 0;
    }

    public readonly int Position => pos;
    public readonly int Remaining => data.Length - pos;
    public readonly bool AtEnd => pos == data.Length;

    public bool Byte(out byte b)
    {
        if (pos >= data.Length) { b = 0; return false; }
        b = data[pos++];
        return true;
    }

    public bool UShort(out ushort v)
    {
        if (Remaining < 2) { v = 0; return false; }
        v = BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]);
        pos += 2;
        return true;
    }

    public bool UInt(out uint v)
    {
        if (Remaining < 4) { v = 0; return false; }
        v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
        pos += 4;
        return true;
    }

    public bool ULong(out ulong v)
    {
        if (Remaining < 8) { v = 0; return false; }
        v = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
        pos += 8;
        return true;
    }

    public bool Float(out float v)
    {
        if (Remaining < 4) { v = 0; return false; }
        v = BinaryPrimitives.ReadSingleLittleEndian(data[pos..]);
        pos += 4;
        return true;
    }

    public bool VarUInt(out uint v)
    {
        v = 0;
        // At most five bytes, with shifts 0 to 28. On failure pos has moved past the bytes read
        // and v may hold part of a number, so a caller must not go on.
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (pos >= data.Length)
                return false;
            byte b = data[pos++];
            // Four value bits are left at shift 28, and a set continuation bit is also above 0x0F,
            // so a sixth byte is refused here too.
            if (shift == 28 && b > 0x0F)
                return false; // more than 32 bits
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return true;
        }
        return false;
    }

    public bool VarInt(out int v)
    {
        if (!VarUInt(out uint u)) { v = 0; return false; }
        // Undoes the zig-zag, whose low bit tells negative from positive: 5 gives 2 ^ -1 = -3, and
        // 4 gives 2 ^ 0 = 2.
        v = (int)(u >> 1) ^ -(int)(u & 1);
        return true;
    }

    public bool Vector3(out Vector3 v)
    {
        if (Remaining < 12) { v = default; return false; }
        ReadOnlySpan<byte> s = data[pos..];
        v = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
        pos += 12;
        return true;
    }

    public bool Quaternion(out Quaternion q)
    {
        if (Remaining < 16) { q = default; return false; }
        ReadOnlySpan<byte> s = data[pos..];
        q = new Quaternion(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]), BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
        pos += 16;
        return true;
    }

    /// <summary>A span of a length-prefixed block, within <paramref name="max"/> and the data.</summary>
    public bool Block(int max, out ReadOnlySpan<byte> block)
    {
        block = default;
        // Compared as unsigned before the cast, so a length such as 0xFFFFFFFF can't turn negative
        // and pass. A zero length is valid and gives an empty block.
        if (!VarUInt(out uint n) || n > (uint)max || n > (uint)Remaining)
            return false;
        // Points into the message and is not a copy; it holds only as long as the message's buffer
        // is left alone.
        block = data.Slice(pos, (int)n);
        pos += (int)n;
        return true;
    }

    public bool String(out string s, int maxBytes = NetLimits.MaxStringBytes)
    {
        s = "";
        if (!Block(maxBytes, out ReadOnlySpan<byte> b))
            return false;
        if (b.Length == 0)
            return true;
        try
        {
            s = StrictUtf8.GetString(b);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>Compares a length-prefixed string with <paramref name="expected"/> without allocating.</summary>
    public bool StringEquals(string expected, out bool equal, int maxBytes = NetLimits.MaxStringBytes)
    {
        equal = false;
        if (!Block(maxBytes, out ReadOnlySpan<byte> b))
            return false;
        Span<byte> tmp = stackalloc byte[256];
        // Allows three bytes a character and one character spare: 84 characters need 255 and use
        // the stack, 85 need 258 and go through a temporary array.
        if (Encoding.UTF8.GetMaxByteCount(expected.Length) <= tmp.Length)
        {
            int n = Encoding.UTF8.GetBytes(expected, tmp);
            equal = b.SequenceEqual(tmp[..n]);
        }
        else
        {
            equal = b.SequenceEqual(Encoding.UTF8.GetBytes(expected));
        }
        // The return value says the block was readable, and equal says whether it matched; pos
        // moves past the block either way.
        return true;
    }

    public bool Value(out NetValue v)
    {
        v = default;
        if (!Byte(out byte tag))
            return false;
        switch ((NetValueKind)tag)
        {
            case NetValueKind.Int:
                if (!VarInt(out int i)) return false;
                v = i; return true;
            case NetValueKind.Float:
                if (!Float(out float f)) return false;
                v = f; return true;
            case NetValueKind.False: v = false; return true;
            case NetValueKind.True: v = true; return true;
            case NetValueKind.String:
                if (!String(out string s, NetLimits.MaxCallStringBytes)) return false;
                v = s; return true;
            case NetValueKind.Vector3:
                if (!Vector3(out Vector3 p)) return false;
                v = p; return true;
            case NetValueKind.Quaternion:
                if (!Quaternion(out Quaternion q)) return false;
                v = q; return true;
            case NetValueKind.Bytes:
                if (!Block(NetLimits.MaxBytesArg, out ReadOnlySpan<byte> b)) return false;
                // Copied, because the span points into a message buffer that may be reused while
                // the value lives on.
                v = b.ToArray(); return true;
            case NetValueKind.Null: v = NetValue.Null; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Invalid bytes throw rather than become replacement characters; String turns that into a
    /// false return.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
