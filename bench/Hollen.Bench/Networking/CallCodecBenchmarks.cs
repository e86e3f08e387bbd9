/*
 * Measures the cost of a remote call in three parts: writing it to bytes, reading it back, and
 * sending it through a NetworkView to a receiver in the same world. Setup runs Encode once to get
 * the bytes that Decode reads, then builds the world with the view and its Mover. The writer and
 * the argument array are reused between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;

namespace Hollen.Bench.Networking;

/// <summary>
/// Encoding and decoding of an "UpdateTransform"-sized call (a 3-vector, a rotation, a
/// 3-vector) and the whole local path (encode, decode, find the receiver, call it).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class CallCodecBenchmarks
{
    private readonly NetWriter writer = new(256);
    /// <summary>
    /// Sized for the largest argument count allowed, so Decode can reuse it without allocating an
    /// array per call.
    /// </summary>
    private readonly NetValue[] args = new NetValue[NetLimits.MaxArgs];
    private byte[] encoded = Array.Empty<byte>();
    private World world = null!;
    private NetworkView view = null!;
    private readonly Vector3 pos = new(12.5f, 1.75f, -40f), vel = new(0.5f, 0, 3f);
    private readonly Quaternion rot = Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, 0f);

    public sealed class Mover : Component
    {
        public Vector3 Position, Velocity;
        public Quaternion Rotation;

        [RPC(RpcFrom.Owner)]
        private void UpdateTransform(Vector3 p, Quaternion r, Vector3 v)
        {
            Position = p;
            Rotation = r;
            Velocity = v;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Encode();
        // Decode gets its own copy, because the Encode benchmark resets and rewrites the same
        // writer.
        encoded = writer.Span.ToArray();
        world = new World(new WorldOptions { Seed = 1 });
        var o = world.CreateObject("Body");
        view = o.AddComponent<NetworkView>();
        o.AddComponent<Mover>();
        view.RPC("UpdateTransform", RPCMode.All, pos, rot, vel);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public int Encode()
    {
        // Without the reset each call would append to the last one, and the buffer and the
        // returned length would keep growing.
        writer.Reset();
        NetProtocol.WriteCallHeader(writer, new CallHeader
        {
            Target = CallTarget.Others, Sender = 3, View = new NetworkViewID(3, 12), Group = 0, Prefix = 0, MethodId = 7, ArgCount = 3,
        });
        // Three values follow the header, in the order of UpdateTransform's parameters; their
        // number must match ArgCount, which tells Decode how many to read.
        writer.Value(pos);
        writer.Value(rot);
        writer.Value(vel);
        return writer.Length;
    }

    [Benchmark]
    public bool Decode()
    {
        var r = new NetReader(encoded);
        return NetProtocol.ReadCallHeader(ref r, out CallHeader h) && NetProtocol.ReadArgs(ref r, h.ArgCount, args);
    }

    /// <summary>Through the view, as game code calls it: encode, decode, dispatch to the receiver.</summary>
    [Benchmark]
    public void LocalCallThroughView() => view.RPC("UpdateTransform", RPCMode.All, pos, rot, vel);
}
