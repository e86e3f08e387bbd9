using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Hollen.Engine.Input;

/// <summary>
/// Mouse clicks shorter than one frame. raylib keeps only whether each button is down now, so a
/// press and release that arrive in the same poll (a touchpad tap, a fast click) leave no trace.
/// The window library underneath can keep such a press "sticky" until it is asked about, but
/// raylib does not export it; on Linux its functions are found through the symbol table of the
/// raylib library that is loaded. Where that is not possible (other systems, a stripped
/// library), <see cref="Available"/> is false and clicks are read from raylib's state alone.
/// </summary>
internal static unsafe class StickyMouseButtons
{
    private const int StickyMouseButtonsMode = 0x00033003; // GLFW_STICKY_MOUSE_BUTTONS
    private const int Press = 1;

    private static delegate* unmanaged[Cdecl]<IntPtr> getCurrentContext;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> setInputMode;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int> getMouseButton;
    private static IntPtr window;
    private static bool tried;

    /// <summary>Why sticky buttons are off, for the log; empty while they work.</summary>
    public static string Reason { get; private set; } = "";

    public static bool Available => window != IntPtr.Zero;

    /// <summary>Switches sticky buttons on for the current window; call once each window is open.</summary>
    public static bool Enable()
    {
        if (tried)
        {
            // Every window needs the mode set (tests open several in one process).
            if (getCurrentContext == null)
                return false;
            window = getCurrentContext();
            if (window != IntPtr.Zero)
                setInputMode(window, StickyMouseButtonsMode, 1);
            return Available;
        }
        tried = true;
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                Reason = "only on Linux";
                return false;
            }
            if (!Resolve(out string why))
            {
                Reason = why;
                return false;
            }
            window = getCurrentContext();
            if (window == IntPtr.Zero)
            {
                Reason = "no current window";
                return false;
            }
            setInputMode(window, StickyMouseButtonsMode, 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException)
        {
            Reason = e.Message;
            return false;
        }
    }

    /// <summary>Whether the button (0 left, 1 right, 2 middle) is down or went down since the last call.</summary>
    public static bool WasDown(int button) =>
        window != IntPtr.Zero && getMouseButton(window, button) == Press;

    private static bool Resolve(out string reason)
    {
        IntPtr lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        IntPtr anchor = NativeLibrary.GetExport(lib, "InitWindow");
        IntPtr check = NativeLibrary.GetExport(lib, "CloseWindow");
        string? path = MappedFile(anchor);
        if (path == null)
        {
            reason = "the raylib library's file was not found";
            return false;
        }
        Dictionary<string, ulong> symbols = ElfFunctions(File.ReadAllBytes(path),
            "InitWindow", "CloseWindow", "glfwGetCurrentContext", "glfwSetInputMode", "glfwGetMouseButton");
        if (symbols.Count != 5)
        {
            reason = "the raylib library has no symbol table";
            return false;
        }
        long loadBase = anchor - (long)symbols["InitWindow"];
        // A second export must land where the table says, or the file is not the one loaded.
        if (loadBase + (long)symbols["CloseWindow"] != check)
        {
            reason = "the raylib library on disk does not match the loaded one";
            return false;
        }
        getCurrentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(loadBase + (long)symbols["glfwGetCurrentContext"]);
        setInputMode = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)(loadBase + (long)symbols["glfwSetInputMode"]);
        getMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)(loadBase + (long)symbols["glfwGetMouseButton"]);
        reason = "";
        return true;
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(IntPtr address)
    {
        ulong a = (ulong)address;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash)
                continue;
            ulong from = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong to = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (a < from || a >= to)
                continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>The values of the named function symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong> ElfFunctions(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        ReadOnlySpan<byte> f = elf;
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            return found;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > f.Length)
            return found;
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            ReadOnlySpan<byte> sh = f.Slice((int)(shoff + (long)i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) // SHT_SYMTAB
                continue;
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum || off < 0 || off + size > f.Length)
                continue;
            ReadOnlySpan<byte> strSh = f.Slice((int)(shoff + (long)link * shentsize), 64);
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            long strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff < 0 || strOff + strSize > f.Length)
                continue;
            ReadOnlySpan<byte> strings = f.Slice((int)strOff, (int)strSize);
            for (long s = off; s + 24 <= off + size; s += entsize)
            {
                ReadOnlySpan<byte> sym = f.Slice((int)s, 24);
                if ((sym[4] & 0xf) != 2) // STT_FUNC
                    continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt <= 0 || nameAt >= strings.Length)
                    continue;
                ReadOnlySpan<byte> rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value != 0 && wanted.Contains(name))
                    found[name] = value;
            }
        }
        return found;
    }
}
