using System.Numerics;

namespace Hollen.Engine;

/// <summary>Kinds of session messages (first byte of each).</summary>
internal enum MsgKind : byte
{
    Call = 1,
    Welcome = 2,
    MethodName = 3,
    Spawn = 4,
    Destroy = 5,
    /// <summary>A client's first message: it has the host's answer, so its address is real.</summary>
    Hello = 6,
}

/// <summary>Who a call goes to, as it travels.</summary>
internal enum CallTarget : byte
{
    /// <summary>
    /// The value shares a byte with UnreliableFlag and must fit in three bits. Player has to stay
    /// the highest, because ReadCallHeader refuses anything above it.
    /// </summary>
    Server = 0,
    Others = 1,
    All = 2,
    OthersBuffered = 3,
    AllBuffered = 4,
    Player = 5,
}

/// <summary>The fixed part of a remote call; the arguments follow it.</summary>
internal struct CallHeader
{
    public CallTarget Target;
    public bool Unreliable;
    public int Sender;
    /// <summary>
    /// Travels only when Target is Player; after reading any other call it is 0.
    /// </summary>
    public int TargetPlayer;
    public NetworkViewID View;
    public int Group;
    public int Prefix;
    /// <summary>
    /// Zero means that the method is named by InlineName; any other value travels alone and
    /// InlineName stays null after reading.
    /// </summary>
    public uint MethodId;
    public string? InlineName;
    /// <summary>
    /// Travels only with unreliable calls; a reliable call reads back as 0.
    /// </summary>
    public ushort Seq;
    public int ArgCount;

    public readonly bool Buffered => Target is CallTarget.OthersBuffered or CallTarget.AllBuffered;
}

internal struct SpawnHeader
{
    /// <summary>
    /// As in CallHeader, Sender is whatever the message claims; decoding does not compare it with
    /// the connection it came from.
    /// </summary>
    public int Sender;
    public int Prefix;
    public int Group;
    public string Template;
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>
    /// Filled by ReadSpawn. WriteSpawn ignores it and writes the length of the id span.
    /// </summary>
    public int ViewCount;
}

/// <summary>Encoding and decoding of the session messages. Decoders never throw.</summary>
internal static class NetProtocol
{
    /// <summary>
    /// Bit 3, just above the three target bits: an unreliable call to All is 2 | 8 = 0x0A.
    /// </summary>
    private const byte UnreliableFlag = 0x08;

    /// <summary>First byte of the data a host attaches when it refuses a connection.</summary>
    public const byte RefusalMagic = 0xE7;

    /// <summary>
    /// First byte of a host's answer to a connection request without a valid cookie; eight
    /// bytes of cookie follow, which the client sends back with its next request.
    /// </summary>
    public const byte ChallengeMagic = 0xC7;

    /// <summary>Data a host attaches when it closes a connection with a notice.</summary>
    public const byte CloseNoticeMagic = 0xC1;

    /// <summary>
    /// Does not validate: the group must be 0 to 31, the argument count at most MaxArgs and an
    /// inline name valid, or the receiver refuses the call. The caller appends exactly ArgCount
    /// values afterwards.
    /// </summary>
    public static void WriteCallHeader(NetWriter w, in CallHeader h)
    {
        w.Byte((byte)MsgKind.Call);
        w.Byte((byte)((byte)h.Target | (h.Unreliable ? UnreliableFlag : 0)));
        w.VarInt(h.Sender);
        if (h.Target == CallTarget.Player)
            w.VarInt(h.TargetPlayer);
        w.VarInt(h.View.Owner);
        w.VarInt(h.View.Number);
        w.Byte((byte)h.Group);
        w.VarInt(h.Prefix);
        w.VarUInt(h.MethodId);
        if (h.MethodId == 0)
            w.String(h.InlineName, NetLimits.MaxMethodNameLength);
        if (h.Unreliable)
            w.UShort(h.Seq);
        w.Byte((byte)h.ArgCount);
    }

    /// <summary>Reads a call up to its arguments; false for anything malformed.</summary>
    public static bool ReadCallHeader(ref NetReader r, out CallHeader h)
    {
        // Clears the fields that this particular call does not carry, such as TargetPlayer or Seq.
        h = default;
        if (!r.Byte(out byte kind) || kind != (byte)MsgKind.Call)
            return false;
        // Bits 4 to 7 must be zero, so 0x1A is refused even though its low half is a valid
        // combination.
        if (!r.Byte(out byte flags) || (flags & ~(0x07 | UnreliableFlag)) != 0)
            return false;
        h.Target = (CallTarget)(flags & 0x07);
        // The mask also lets 6 and 7 through, and no target has those values.
        if (h.Target > CallTarget.Player)
            return false;
        h.Unreliable = (flags & UnreliableFlag) != 0;
        if (!r.VarInt(out h.Sender))
            return false;
        if (h.Target == CallTarget.Player && !r.VarInt(out h.TargetPlayer))
            return false;
        // Neither part is range checked here, unlike in ReadSpawn and ReadDestroy, where number 0
        // is refused.
        if (!r.VarInt(out int owner) || !r.VarInt(out int number))
            return false;
        h.View = new NetworkViewID(owner, number);
        if (!r.Byte(out byte group) || group > 31)
            return false;
        h.Group = group;
        if (!r.VarInt(out h.Prefix) || !r.VarUInt(out h.MethodId))
            return false;
        if (h.MethodId == 0)
        {
            // The name is checked before it enters the header, so a successful read with MethodId
            // 0 always has a usable InlineName.
            if (!r.String(out string name, NetLimits.MaxMethodNameLength) || !IsValidName(name))
                return false;
            h.InlineName = name;
        }
        if (h.Unreliable && !r.UShort(out h.Seq))
            return false;
        if (!r.Byte(out byte argc) || argc > NetLimits.MaxArgs)
            return false;
        h.ArgCount = argc;
        return true;
    }

    /// <summary>Reads <paramref name="count"/> arguments into <paramref name="into"/>; the message must end there.</summary>
    public static bool ReadArgs(ref NetReader r, int count, NetValue[] into)
    {
        // The array belongs to the caller and may be longer than count; entries past count keep
        // their old contents.
        if (count > into.Length)
            return false;
        for (int i = 0; i < count; i++)
        {
            if (!r.Value(out into[i]))
                return false;
        }
        // Leftover bytes mean that the sender's argument count and its data disagree.
        return r.AtEnd;
    }

    public static void WriteSpawn(NetWriter w, in SpawnHeader h, ReadOnlySpan<NetworkViewID> ids)
    {
        w.Byte((byte)MsgKind.Spawn);
        w.VarInt(h.Sender);
        w.VarInt(h.Prefix);
        w.Byte((byte)h.Group);
        w.String(h.Template, NetLimits.MaxTemplateNameLength);
        w.Vector3(h.Position);
        w.Quaternion(h.Rotation);
        w.VarUInt((uint)ids.Length);
        foreach (var id in ids)
        {
            w.VarInt(id.Owner);
            w.VarInt(id.Number);
        }
    }

    public static bool ReadSpawn(ref NetReader r, out SpawnHeader h, List<NetworkViewID> ids)
    {
        h = default;
        ids.Clear();
        if (!r.Byte(out byte kind) || kind != (byte)MsgKind.Spawn)
            return false;
        if (!r.VarInt(out h.Sender) || !r.VarInt(out h.Prefix))
            return false;
        if (!r.Byte(out byte group) || group > 31)
            return false;
        h.Group = group;
        if (!r.String(out string template, NetLimits.MaxTemplateNameLength) || template.Length == 0 || !IsValidTemplateName(template))
            return false;
        h.Template = template;
        if (!r.Vector3(out h.Position) || !r.Quaternion(out h.Rotation))
            return false;
        // Finite is not enough: a body at 1e38 or a rotation that can't be normalised floods
        // every peer's physics with errors. Such poses are refused; a slightly-off rotation is normalised.
        if (!InWorld(h.Position) || !TryNormalise(h.Rotation, out h.Rotation))
            return false;
        if (!r.VarUInt(out uint n) || n > NetLimits.MaxViewsPerSpawn)
            return false;
        h.ViewCount = (int)n;
        for (int i = 0; i < n; i++)
        {
            if (!r.VarInt(out int owner) || !r.VarInt(out int number) || number == 0)
                return false;
            ids.Add(new NetworkViewID(owner, number));
        }
        return r.AtEnd;
    }

    public static void WriteDestroy(NetWriter w, int sender, int prefix, NetworkViewID id)
    {
        w.Byte((byte)MsgKind.Destroy);
        w.VarInt(sender);
        w.VarInt(prefix);
        w.VarInt(id.Owner);
        w.VarInt(id.Number);
    }

    public static bool ReadDestroy(ref NetReader r, out int sender, out int prefix, out NetworkViewID id)
    {
        id = default;
        prefix = 0;
        if (!r.Byte(out byte kind) || kind != (byte)MsgKind.Destroy || !r.VarInt(out sender))
        {
            // The || chain may stop before VarInt runs, so sender has to be given a value on this
            // path.
            sender = 0;
            return false;
        }
        if (!r.VarInt(out prefix) || !r.VarInt(out int owner) || !r.VarInt(out int number) || number == 0)
            return false;
        id = new NetworkViewID(owner, number);
        return r.AtEnd;
    }

    /// <summary>Method names are identifiers; anything else is refused before it reaches a lookup.</summary>
    public static bool IsValidName(string s)
    {
        // The length test comes first because the next check reads s[0].
        if (s.Length == 0 || s.Length > NetLimits.MaxMethodNameLength)
            return false;
        if (!(char.IsAsciiLetter(s[0]) || s[0] == '_'))
            return false;
        // Only ASCII letters, digits and underscores pass, with no leading digit: "Fire_2" is
        // accepted, "2Fire" and "Fire-2" are not.
        foreach (char c in s)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
                return false;
        }
        return true;
    }

    /// <summary>Template names are looked up, never used as paths: no separators, no control characters.</summary>
    public static bool IsValidTemplateName(string s)
    {
        if (s.Length == 0 || s.Length > NetLimits.MaxTemplateNameLength)
            return false;
        foreach (char c in s)
        {
            if (char.IsControl(c) || c is '/' or '\\' or ':')
                return false;
        }
        // Both consist of allowed characters but name directories, so the loop above does not
        // catch them.
        return s != "." && s != "..";
    }

    /// <summary>Inside the cube every level fits in, with room to spare.</summary>
    public static bool InWorld(Vector3 v) =>
        Math.Abs(v.X) <= NetLimits.MaxWorldCoordinate && Math.Abs(v.Y) <= NetLimits.MaxWorldCoordinate && Math.Abs(v.Z) <= NetLimits.MaxWorldCoordinate;

    /// <summary>A rotation whose length is near one (what a sender's float drift leaves), made exactly one.</summary>
    public static bool TryNormalise(Quaternion q, out Quaternion unit)
    {
        unit = Quaternion.Identity;
        float l2 = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        if (!float.IsFinite(l2) || l2 < 0.5f || l2 > 2f)
            return false;
        unit = Quaternion.Normalize(q);
        return true;
    }
}
