using System.Numerics;
using System.Text;

namespace Hollen.Engine.Tests.Networking;

/// <summary>The wire codec's values at their edges: lengths at the 7-bit steps, caps, UTF-8 and the end of a message.</summary>
public class NetCodecTests
{
    [Theory]
    [InlineData(0L, true, 1)]
    [InlineData(-1L, true, 1)]
    [InlineData(63L, true, 1)]
    [InlineData(64L, true, 2)]     // zig-zags to 128, the first two-byte value
    [InlineData(-64L, true, 1)]
    [InlineData(-65L, true, 2)]
    [InlineData(8191L, true, 2)]
    [InlineData(8192L, true, 3)]   // zig-zags to 16,384
    [InlineData((long)int.MaxValue, true, 5)]
    [InlineData((long)int.MinValue, true, 5)]
    [InlineData(127L, false, 1)]
    [InlineData(128L, false, 2)]
    [InlineData(16383L, false, 2)]
    [InlineData(16384L, false, 3)]
    [InlineData((long)uint.MaxValue, false, 5)]
    public void VariableLengthIntegersRoundTripAtEverySevenBitStep(long value, bool signed, int bytes)
    {
        var w = new NetWriter();
        if (signed)
            w.VarInt((int)value);
        else
            w.VarUInt((uint)value);
        Assert.Equal(bytes, w.Length);
        var r = new NetReader(w.Span);
        bool read;
        long back;
        if (signed)
        {
            read = r.VarInt(out int i);
            back = i;
        }
        else
        {
            read = r.VarUInt(out uint u);
            back = u;
        }
        Assert.True(read);
        Assert.Equal(value, back);
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void AVarIntOfMoreThan32BitsIsRefused()
    {
        var r = new NetReader(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F });
        Assert.False(r.VarUInt(out _));
        r = new NetReader(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 });
        Assert.False(r.VarUInt(out _));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(129)]
    [InlineData(NetLimits.MaxStringBytes)]
    public void StringsRoundTripAroundTheLengthSteps(int length)
    {
        string s = new('x', length);
        var w = new NetWriter(16);
        w.Value(s);
        var r = new NetReader(w.Span);
        Assert.True(r.Value(out NetValue v));
        Assert.Equal(s, (string)v.Ref!);
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void AMessageLargerThanTheStartingBufferIsBuiltWhole()
    {
        var w = new NetWriter(16);
        for (int i = 0; i < 40; i++)
            w.Byte((byte)i); // fills the first buffer to the brim, then past it
        for (int i = 0; i < 300; i++)
        {
            w.Byte((byte)i);
            w.VarInt(i * 1000);
            w.Float(i);
            w.String("s" + i);
            w.Vector3(new Vector3(i, -i, 0.5f));
        }
        w.Bytes(new byte[5000]);
        var r = new NetReader(w.Span);
        for (int i = 0; i < 40; i++)
            Assert.True(r.Byte(out byte first) && first == i);
        for (int i = 0; i < 300; i++)
        {
            Assert.True(r.Byte(out byte b) && b == (byte)i, $"byte {i}");
            Assert.True(r.VarInt(out int n) && n == i * 1000, $"int {i}");
            Assert.True(r.Float(out float f) && f == i, $"float {i}");
            Assert.True(r.String(out string s) && s == "s" + i, $"string {i}");
            Assert.True(r.Vector3(out Vector3 v) && v == new Vector3(i, -i, 0.5f), $"vector {i}");
        }
        Assert.True(r.Block(NetLimits.MaxBytesArg, out ReadOnlySpan<byte> block) && block.Length == 5000);
        Assert.True(r.AtEnd);
    }

    private static byte[] Prefixed(int present, byte fill = (byte)'a')
    {
        var w = new NetWriter();
        w.VarUInt((uint)present);
        w.Raw(Enumerable.Repeat(fill, present).ToArray());
        return w.Span.ToArray();
    }

    [Theory]
    [InlineData(NetLimits.MaxStringBytes, true)]
    [InlineData(NetLimits.MaxStringBytes + 1, false)]
    public void TheStringCapHoldsWithTheBytesPresent(int present, bool accepted)
    {
        var r = new NetReader(Prefixed(present));
        Assert.Equal(accepted, r.String(out string s));
        Assert.Equal(accepted ? present : 0, s.Length);
    }

    [Theory]
    [InlineData(NetLimits.MaxBytesArg, true)]
    [InlineData(NetLimits.MaxBytesArg + 1, false)]
    public void TheByteArrayCapHoldsWithTheBytesPresent(int present, bool accepted)
    {
        byte[] data = new byte[] { (byte)NetValueKind.Bytes }.Concat(Prefixed(present, 7)).ToArray();
        var r = new NetReader(data);
        Assert.Equal(accepted, r.Value(out NetValue v));
        if (accepted)
            Assert.Equal(present, ((byte[])v.Ref!).Length);
    }

    [Theory]
    [InlineData("a", 5000, 4096, 4096)]            // one byte a character
    [InlineData("é", 3000, 4096, 2048)]            // two bytes: cut to whole characters
    [InlineData("€", 1500, 4096, 1365)]            // three bytes: 4,095 of the 4,096 used
    [InlineData("😀", 1030, 4096, 2048)]           // a surrogate pair of four bytes is never split
    [InlineData("😀", 1030, 4099, 2048)]           // nor when half of it would fit as a stand-in character
    [InlineData("a", 200, 100, 100)]               // a smaller limit given by the caller
    public void AStringOverTheLimitIsCutToWholeCharactersWithinIt(string unit, int repeat, int limit, int chars)
    {
        string text = string.Concat(Enumerable.Repeat(unit, repeat));
        var w = new NetWriter();
        w.String(text, limit);
        var r = new NetReader(w.Span);
        Assert.True(r.String(out string back, limit));
        Assert.True(r.AtEnd);
        Assert.Equal(chars, back.Length);
        Assert.True(Encoding.UTF8.GetByteCount(back) <= limit);
        Assert.StartsWith(back, text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new byte[] { 0x80 })]                    // a continuation byte alone
    [InlineData(new byte[] { 0xC3 })]                    // a sequence cut short
    [InlineData(new byte[] { 0xC0, 0x80 })]              // an overlong NUL
    [InlineData(new byte[] { 0xE0, 0x80, 0xAF })]        // an overlong '/'
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]        // a surrogate code point
    [InlineData(new byte[] { 0xF4, 0x90, 0x80, 0x80 })]  // past U+10FFFF
    [InlineData(new byte[] { 0x61, 0xFF, 0x62 })]        // a byte that is never UTF-8
    public void InvalidUtf8IsRefused(byte[] text)
    {
        var w = new NetWriter();
        w.Byte((byte)NetValueKind.String);
        w.Bytes(text);
        var r = new NetReader(w.Span);
        Assert.False(r.Value(out _));
    }

    public static TheoryData<string> Kinds => new() { "byte", "ushort", "uint", "ulong", "float", "varint", "vector3", "quaternion", "string" };

    private static void WriteOne(NetWriter w, string kind)
    {
        switch (kind)
        {
            case "byte": w.Byte(200); break;
            case "ushort": w.UShort(60000); break;
            case "uint": w.UInt(4_000_000_000); break;
            case "ulong": w.ULong(ulong.MaxValue - 1); break;
            case "float": w.Float(-2.5f); break;
            case "varint": w.VarInt(-100000); break;
            case "vector3": w.Vector3(new Vector3(1, 2, 3)); break;
            case "quaternion": w.Quaternion(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f)); break;
            default: w.String("end"); break;
        }
    }

    private static bool ReadOne(ref NetReader r, string kind) => kind switch
    {
        "byte" => r.Byte(out byte b) && b == 200,
        "ushort" => r.UShort(out ushort u) && u == 60000,
        "uint" => r.UInt(out uint u) && u == 4_000_000_000,
        "ulong" => r.ULong(out ulong u) && u == ulong.MaxValue - 1,
        "float" => r.Float(out float f) && f == -2.5f,
        "varint" => r.VarInt(out int i) && i == -100000,
        "vector3" => r.Vector3(out Vector3 v) && v == new Vector3(1, 2, 3),
        "quaternion" => r.Quaternion(out Quaternion q) && q == new Quaternion(0.5f, 0.5f, 0.5f, 0.5f),
        _ => r.String(out string s) && s == "end",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AValueEndingExactlyAtTheEndIsReadAndOneByteShortIsNot(string kind)
    {
        var w = new NetWriter();
        w.Byte(9); // something before it, so the value does not start at 0
        WriteOne(w, kind);
        byte[] whole = w.Span.ToArray();

        var r = new NetReader(whole);
        Assert.True(r.Byte(out _));
        Assert.True(ReadOne(ref r, kind), $"{kind} at the very end was refused");
        Assert.True(r.AtEnd);

        var cut = new NetReader(whole.AsSpan(0, whole.Length - 1));
        Assert.True(cut.Byte(out _));
        Assert.False(ReadOne(ref cut, kind), $"{kind} one byte short was read");
    }
}
