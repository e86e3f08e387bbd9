using System.Net;
using System.Security.Cryptography;

namespace Hollen.Engine;

/// <summary>
/// The datagrams between peers and the master server. Every one starts with the same
/// 12-byte header (magic, version, kind, cookie). A request without a valid cookie for its
/// source address gets only a challenge of header size back, never more than it sent.
/// </summary>
public static class MasterProtocol
{
    public const int DefaultPort = 23466;
    public const int DefaultFacilitatorPort = 50005;
    public const string DefaultAddress = "127.0.0.1";

    public const byte Magic0 = (byte)'H', Magic1 = (byte)'M', Version = 1;
    /// <summary>
    /// Two magic bytes, version and kind at one byte each, then the 8-byte cookie: 4 + 8 = 12. It
    /// has to follow any change to WriteHeader, since ReadHeader relies on it as its length check.
    /// </summary>
    public const int HeaderSize = 12;

    /// <summary>List answers are split so each datagram stays under this.</summary>
    public const int MaxDatagram = 1400;

    /// <summary>
    /// A client's introduction request to the facilitator is padded to this many characters:
    /// it causes two introductions (to the host and to the client), together no larger than it.
    /// </summary>
    public const int NatClientTokenLength = 128;

    public const int MaxGameTypeLength = 32;
    public const int MaxGameNameLength = 64;
    public const int MaxCommentLength = 128;

    public enum Kind : byte
    {
        RegisterHost = 1,
        Challenge = 2,
        Registered = 3,
        Unregister = 4,
        ListRequest = 5,
        ListPart = 6,
        RegisterFailed = 7,
    }

    public static void WriteHeader(NetWriter w, Kind kind, ulong cookie)
    {
        w.Byte(Magic0);
        w.Byte(Magic1);
        w.Byte(Version);
        w.Byte((byte)kind);
        w.ULong(cookie);
    }

    public static bool ReadHeader(ref NetReader r, out Kind kind, out ulong cookie)
    {
        kind = 0;
        cookie = 0;
        if (r.Remaining < HeaderSize)
            return false;
        // The length check above covers these five reads, so their results need no test of their
        // own.
        r.Byte(out byte m0);
        r.Byte(out byte m1);
        r.Byte(out byte v);
        r.Byte(out byte k);
        r.ULong(out cookie);
        // The cast accepts any byte, so a true result doesn't mean the kind is a named one.
        kind = (Kind)k;
        return m0 == Magic0 && m1 == Magic1 && v == Version;
    }

    /// <summary>
    /// The game type is not written; ReadHost takes it from its caller.
    /// </summary>
    public static void WriteHost(NetWriter w, HostData h)
    {
        w.String(h.GameName, MaxGameNameLength);
        w.String(h.Comment, MaxCommentLength);
        // The count is capped at 4 like the loop below, so it matches the number of strings that
        // follow; ReadHost refuses a larger count.
        w.Byte((byte)Math.Min(h.Ip.Length, 4));
        for (int i = 0; i < h.Ip.Length && i < 4; i++)
            w.String(h.Ip[i], 45);
        w.UShort((ushort)h.Port);
        w.UShort((ushort)Math.Clamp(h.ConnectedPlayers, 0, ushort.MaxValue));
        w.UShort((ushort)Math.Clamp(h.PlayerLimit, 0, ushort.MaxValue));
        // Bit 0 is NAT, bit 1 is the password; a host with both sends 3.
        w.Byte((byte)((h.UseNat ? 1 : 0) | (h.PasswordProtected ? 2 : 0)));
        w.ULong(h.Guid);
    }

    public static bool ReadHost(ref NetReader r, string gameType, out HostData? h)
    {
        h = null;
        if (!r.String(out string name, MaxGameNameLength) || !r.String(out string comment, MaxCommentLength) || !r.Byte(out byte n) || n > 4)
            return false;
        var ip = new string[n];
        for (int i = 0; i < n; i++)
        {
            if (!r.String(out ip[i], 45))
                return false;
        }
        if (!r.UShort(out ushort port) || !r.UShort(out ushort connected) || !r.UShort(out ushort limit) || !r.Byte(out byte flags) || !r.ULong(out ulong guid))
            return false;
        h = new HostData
        {
            GameType = gameType,
            GameName = name,
            Comment = comment,
            Ip = ip,
            Port = port,
            ConnectedPlayers = connected,
            PlayerLimit = limit,
            UseNat = (flags & 1) != 0,
            PasswordProtected = (flags & 2) != 0,
            Guid = guid,
        };
        return true;
    }

    /// <summary>
    /// Stateless cookies: a keyed hash of the source address and a time bucket, so the
    /// server keeps nothing for a request until its sender has shown it gets our datagrams.
    /// </summary>
    public sealed class CookieJar
    {
        private readonly byte[] key = RandomNumberGenerator.GetBytes(32);

        public double BucketSeconds { get; init; } = 30;

        public ulong Make(IPEndPoint from, double now) => Make(from, (long)Math.Floor(now / BucketSeconds));

        public bool Check(IPEndPoint from, ulong cookie, double now)
        {
            if (cookie == 0)
                return false;
            long b = (long)Math.Floor(now / BucketSeconds);
            // The previous bucket counts too, so a cookie doesn't fail just because a boundary
            // passed. With 30-second buckets, one made at 29 (bucket 0) still passes at 59 (bucket
            // 1) but not at 60.
            return cookie == Make(from, b) || cookie == Make(from, b - 1);
        }

        private ulong Make(IPEndPoint from, long bucket)
        {
            Span<byte> input = stackalloc byte[16 + 2 + 8];
            // An IPv4 address fills only 4 of the 16 address bytes; the rest must be zero for the
            // same sender to hash alike each time.
            input.Clear();
            from.Address.TryWriteBytes(input, out _);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(input[16..], (ushort)from.Port);
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(input[18..], bucket);
            Span<byte> mac = stackalloc byte[32];
            HMACSHA256.HashData(key, input, mac);
            ulong c = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(mac);
            // Check refuses 0 outright, so a hash that comes out as 0 becomes 1.
            return c == 0 ? 1 : c;
        }
    }
}
