/*
 * Writes values with NetWriter, reads them back with NetReader and compares, mostly at sizes where
 * one byte more changes the outcome. The reader reports bad or missing data by returning false, so
 * the refusal tests check that result and expect no exception. AtEnd after a good read shows that
 * reader and writer agree on the length as well as the value. Where the writer would not produce
 * bad input, the tests build the bytes by hand.
 */
using System.Numerics;
using System.Text;

namespace Hollen.Engine.Tests.Networking;

/// <summary>The wire codec's values at their edges: lengths at the 7-bit steps, caps, UTF-8 and the end of a message.</summary>
public class NetCodecTests
{
    /// <summary>
    /// A byte carries 7 bits of the number. Signed values are first zig-zagged, 2n for n ≥ 0 and
    /// -2n - 1 below zero, so -64 becomes 127 and fits one byte while -65 becomes 129 and needs
    /// two. The parameter is a long because it has to hold both int.MinValue and uint.MaxValue.
    /// </summary>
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
        // Four bytes supply 28 bits, which leaves room for 4 in the fifth; 0x1F has 5 bits set and
        // would make 33. The second input runs on to a sixth byte, which no 32-bit value needs.
        var r = new NetReader(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F });
        Assert.False(r.VarUInt(out _));
        r = new NetReader(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 });
        Assert.False(r.VarUInt(out _));
    }

    /// <summary>
    /// The length prefix grows from one byte to two between 127 and 128. Length 0 must come back as
    /// an empty string, not null.
    /// </summary>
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
        // Starts at 16 bytes so that the buffer has to grow many times, with values of several
        // sizes falling across its end. The reads below must follow the order of the writes, as
        // the plain values carry no tag to tell them apart.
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
            // The cast wraps above 255, so the byte for 256 is 0 on both sides.
            Assert.True(r.Byte(out byte b) && b == (byte)i, $"byte {i}");
            Assert.True(r.VarInt(out int n) && n == i * 1000, $"int {i}");
            Assert.True(r.Float(out float f) && f == i, $"float {i}");
            Assert.True(r.String(out string s) && s == "s" + i, $"string {i}");
            Assert.True(r.Vector3(out Vector3 v) && v == new Vector3(i, -i, 0.5f), $"vector {i}");
        }
        Assert.True(r.Block(NetLimits.MaxBytesArg, out ReadOnlySpan<byte> block) && block.Length == 5000);
        Assert.True(r.AtEnd);
    }

    /// <summary>
    /// A length and then exactly that many bytes, written raw so that the writer's own limit cannot
    /// shorten them. As the data is all there, a refusal can come only from the reader's cap.
    /// </summary>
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
        // A refused string is handed back empty and not null, which is why Length can be read in
        // both cases.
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

    /// <summary>
    /// The counts are UTF-16 units, so an emoji counts as 2. With 4,099 bytes, 1,024 emoji take
    /// 4,096 and leave 3: just enough for the three-byte replacement character that half a pair
    /// would turn into, or for the tail abc. Neither may be written, as the result must be a plain
    /// prefix of the text.
    /// </summary>
    [Theory]
    [InlineData("a", 5000, 4096, 4096)]            // one byte a character
    [InlineData("é", 3000, 4096, 2048)]            // two bytes: cut to whole characters
    [InlineData("€", 1500, 4096, 1365)]            // three bytes: 4,095 of the 4,096 used
    [InlineData("😀", 1030, 4096, 2048)]           // a surrogate pair of four bytes is never split
    [InlineData("😀", 1030, 4099, 2048)]           // nor when half of it would fit as a stand-in character
    [InlineData("😀", 1025, 4099, 2048, "abc")]    // ... whatever follows the cut
    [InlineData("a", 200, 100, 100)]               // a smaller limit given by the caller
    public void AStringOverTheLimitIsCutToWholeCharactersWithinIt(string unit, int repeat, int limit, int chars, string tail = "")
    {
        string text = string.Concat(Enumerable.Repeat(unit, repeat)) + tail;
        var w = new NetWriter();
        w.String(text, limit);
        var r = new NetReader(w.Span);
        // The reader gets the same limit, so a cut even one byte too long would be refused here.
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
        // Bytes writes a length and the data, the layout a string has, so under the String tag the
        // invalid text reaches the decoder without passing through the string encoder.
        w.Bytes(text);
        var r = new NetReader(w.Span);
        Assert.False(r.Value(out _));
    }

    /// <summary>
    /// Each name is run as a case of its own through WriteOne and ReadOne. A name with no case in
    /// their switches is looked up in Values, so a new one needs either a case in both or an entry
    /// there, or the lookup throws.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "byte", "ushort", "uint", "ulong", "float", "varint", "vector3", "quaternion", "string",
        "value int", "value float", "value string", "value vector3", "value quaternion", "value bytes",
    };

    private static readonly Dictionary<string, NetValue> Values = new()
    {
        ["value int"] = -100000,
        ["value float"] = 1.25f,
        ["value string"] = "end",
        ["value vector3"] = new Vector3(1, 2, 3),
        ["value quaternion"] = new Quaternion(0.5f, 0.5f, 0.5f, 0.5f),
        ["value bytes"] = new byte[] { 1, 2, 3 },
    };

    /// <summary>
    /// Must write the very constants that ReadOne compares with; change them in both places
    /// together.
    /// </summary>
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
            case "string": w.String("end"); break;
            default: w.Value(Values[kind]); break;
        }
    }

    /// <summary>Whether the read said it had the data, and (when it did) whether it got the value written.</summary>
    private static bool ReadOne(ref NetReader r, string kind, out bool same)
    {
        bool ok;
        switch (kind)
        {
            case "byte": ok = r.Byte(out byte b); same = b == 200; break;
            case "ushort": ok = r.UShort(out ushort us); same = us == 60000; break;
            case "uint": ok = r.UInt(out uint ui); same = ui == 4_000_000_000; break;
            case "ulong": ok = r.ULong(out ulong ul); same = ul == ulong.MaxValue - 1; break;
            case "float": ok = r.Float(out float f); same = f == -2.5f; break;
            case "varint": ok = r.VarInt(out int i); same = i == -100000; break;
            case "vector3": ok = r.Vector3(out Vector3 v); same = v == new Vector3(1, 2, 3); break;
            case "quaternion": ok = r.Quaternion(out Quaternion q); same = q == new Quaternion(0.5f, 0.5f, 0.5f, 0.5f); break;
            case "string": ok = r.String(out string s); same = s == "end"; break;
            default:
                ok = r.Value(out NetValue got);
                NetValue want = Values[kind];
                // Arrays are compared by content, since Equals on two arrays asks only whether
                // they are the same object. The kinds are compared first, so the cast to byte[] is
                // not reached when the read failed or gave another kind.
                same = got.Kind == want.Kind && (want.Ref is byte[] bytes ? ((byte[])got.Ref!).SequenceEqual(bytes) : Equals(got.Ref, want.Ref) && got.I == want.I && got.V == want.V);
                break;
        }
        return ok;
    }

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
        Assert.True(ReadOne(ref r, kind, out bool same), $"{kind} at the very end was refused");
        Assert.True(same, $"{kind} read back another value");
        Assert.True(r.AtEnd);

        // The leading byte catches a bounds check that forgets the position. For "byte" the cut
        // message is 1 byte long, and after the first read 0 remain, though the total length alone
        // would still look sufficient. For "varint", -100000 zig-zags to 199,999 in three bytes,
        // so the cut leaves a last byte that announces another.
        var cut = new NetReader(whole.AsSpan(0, whole.Length - 1));
        Assert.True(cut.Byte(out _));
        Assert.False(ReadOne(ref cut, kind, out _), $"{kind} one byte short was read");
    }

    [Theory]
    [InlineData((byte)NetValueKind.None)]
    [InlineData((byte)10)]  // the first past the known kinds
    [InlineData((byte)255)]
    public void AnUnknownValueKindIsRefused(byte tag)
    {
        // Four bytes follow the tag, so the message does not simply stop there; the tag itself has
        // to be turned down.
        var r = new NetReader(new byte[] { tag, 0, 0, 0, 0 });
        Assert.False(r.Value(out _));
    }
}
