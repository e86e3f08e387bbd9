/*
 * Feeds damaged call, spawn and destroy messages to the NetProtocol decoders and to a running
 * host. The three Valid methods build well-formed samples, and DecodeAny offers bytes to the
 * decoders in turn and reports whether one accepted the whole message. The tests then cut, flip or
 * mislabel the samples and check the result, the bytes allocated on the current thread, or the
 * state of the live host.
 */
using System.Numerics;

namespace Hollen.Engine.Tests.Networking;

/// <summary>
/// A bounded fuzz run over the decoders: every truncation, every single-bit flip and hostile
/// length fields of valid messages. Nothing may escape and allocation must stay bounded.
/// </summary>
public class DecoderFuzzTests
{
    /// <summary>
    /// The sample holds one argument each of six types, so damage can hit every one of those
    /// encodings. ArgCount must match the number of Value calls below, or the undamaged message
    /// would not decode.
    /// </summary>
    private static byte[] ValidCall()
    {
        var w = new NetWriter();
        NetProtocol.WriteCallHeader(w, new CallHeader
        {
            Target = CallTarget.Player, TargetPlayer = 3, Sender = 2, View = new NetworkViewID(2, 17), Group = 5,
            Prefix = 1, MethodId = 0, InlineName = "UpdateTransform", Unreliable = true, Seq = 9, ArgCount = 6,
        });
        w.Value(new Vector3(1, 2, 3));
        w.Value(Quaternion.Identity);
        w.Value("text");
        w.Value(new byte[] { 1, 2, 3 });
        w.Value(-5);
        w.Value(true);
        return w.Span.ToArray();
    }

    private static byte[] ValidSpawn()
    {
        var w = new NetWriter();
        NetProtocol.WriteSpawn(w, new SpawnHeader { Sender = 1, Prefix = 2, Group = 3, Template = "Crate", Position = Vector3.One, Rotation = Quaternion.Identity },
            new[] { new NetworkViewID(1, 1), new NetworkViewID(1, 2) });
        return w.Span.ToArray();
    }

    private static byte[] ValidDestroy()
    {
        var w = new NetWriter();
        NetProtocol.WriteDestroy(w, 1, 0, new NetworkViewID(1, 4));
        return w.Span.ToArray();
    }

    /// <summary>
    /// Both buffers are shared by the decodes in this class, so their own memory does not count in
    /// the allocation checks. Their contents are overwritten and mean nothing between calls.
    /// </summary>
    private static readonly NetValue[] Args = new NetValue[NetLimits.MaxArgs];
    private static readonly List<NetworkViewID> Ids = new();

    /// <summary>
    /// A message that passes as a call header is judged by its arguments alone and is not offered
    /// to the other decoders.
    /// </summary>
    private static bool DecodeAny(ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        if (NetProtocol.ReadCallHeader(ref r, out CallHeader h))
            return NetProtocol.ReadArgs(ref r, h.ArgCount, Args);
        // A failed attempt may have moved the reader, so each decoder starts again from the first
        // byte.
        r = new NetReader(data);
        if (NetProtocol.ReadSpawn(ref r, out _, Ids))
            return true;
        r = new NetReader(data);
        return NetProtocol.ReadDestroy(ref r, out _, out _, out _);
    }

    public static TheoryData<string> Messages => new() { "call", "spawn", "destroy" };

    private static byte[] Make(string kind) => kind switch { "call" => ValidCall(), "spawn" => ValidSpawn(), _ => ValidDestroy() };

    [Theory]
    [MemberData(nameof(Messages))]
    public void ValidMessagesDecodeAndEveryTruncationIsRefused(string kind)
    {
        byte[] msg = Make(kind);
        Assert.True(DecodeAny(msg));
        // The lengths run from 0, the empty message, to one byte short of the full one.
        for (int n = 0; n < msg.Length; n++)
            Assert.False(DecodeAny(msg.AsSpan(0, n)), $"{kind} cut at {n} decoded");
        // Trailing bytes are refused too: a message is exactly its content.
        Assert.False(DecodeAny(msg.Append((byte)0).ToArray()));
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void BitFlipsNeverThrowAndAllocateLittle(string kind)
    {
        byte[] msg = Make(kind);
        byte[] work = new byte[msg.Length];
        // A first decode outside the measurement keeps one-time allocations out of the average.
        DecodeAny(msg);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int runs = 0;
        for (int i = 0; i < msg.Length * 8; i++)
        {
            // The copy is restored each time so that exactly one bit differs. For i = 19 that is
            // bit 3 of byte 2, mask 8. The decode result is ignored, since a flip inside a number
            // or text can still leave a valid message.
            msg.CopyTo(work, 0);
            work[i / 8] ^= (byte)(1 << (i % 8));
            DecodeAny(work);
            runs++;
        }
        long perRun = (GC.GetAllocatedBytesForCurrentThread() - before) / runs;
        Assert.True(perRun < 512, $"{perRun} bytes per decode");
    }

    [Theory]
    [InlineData(0xFFFFFFFFu)] // -1 as a length
    [InlineData(0u)]
    [InlineData((uint)NetLimits.MaxStringBytes)]
    [InlineData((uint)NetLimits.MaxStringBytes + 1)]
    [InlineData(int.MaxValue)]
    public void HostileLengthsAreRefusedBeforeAllocating(uint length)
    {
        // A call whose single string argument claims the given length, followed by 8 bytes.
        var w = new NetWriter();
        NetProtocol.WriteCallHeader(w, new CallHeader { Target = CallTarget.All, View = new NetworkViewID(0, -5), MethodId = 1, ArgCount = 1 });
        w.Byte((byte)NetValueKind.String);
        w.VarUInt(length);
        w.Raw(new byte[8]);
        DecodeAny(w.Span); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = DecodeAny(w.Span);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(ok); // 0 leaves 8 stray bytes; the others claim more than there is
        Assert.True(allocated < 256, $"{allocated} bytes allocated");
    }

    [Fact]
    public void RandomMessagesThroughALiveHostChangeNothingAndEscapeNothing()
    {
        using var f = new NetFixture();
        // The limit is lifted so that the flood of broken messages cannot reach it; the client
        // must still be connected at the end.
        f.Host.Net.MaxMalformedPerWindow = int.MaxValue;
        f.StartHost();
        Peer a = f.AddClient();
        // A fixed seed makes the same 500 messages on each run, 25 per step over 20 rounds.
        var rng = new Random(1234);
        byte[][] seeds = { ValidCall(), ValidSpawn(), ValidDestroy() };
        for (int round = 0; round < 20; round++)
        {
            for (int i = 0; i < 25; i++)
            {
                byte[] m = seeds[rng.Next(seeds.Length)].ToArray();
                // One to three flips are made, and two may hit the same bit and cancel out. The
                // cut can also keep the full length, so some messages may arrive intact.
                int flips = rng.Next(1, 4);
                for (int k = 0; k < flips; k++)
                    m[rng.Next(m.Length)] ^= (byte)(1 << rng.Next(8));
                int len = rng.Next(1, m.Length + 1);
                a.Net.SendRawToServer(m.AsSpan(0, len));
            }
            f.Step();
        }
        f.Step(5);
        Assert.True(a.Net.IsClient);
        Assert.DoesNotContain(f.Host.World.Log.Lines, l => l.Text.Contains("Exception") || l.Text.Contains("failed:"));
        Assert.Equal(0, f.Host.Recorder.Value);
        // At least one counter must have moved; otherwise the test could pass without a message
        // having reached the host's checks.
        Assert.True(f.Host.Net.Stats.Malformed + f.Host.Net.Stats.Refused + f.Host.Net.Stats.UnknownView + f.Host.Net.Stats.WrongPrefix > 0);
    }
}
