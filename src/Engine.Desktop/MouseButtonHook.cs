using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// Hears every mouse button change of the window as it happens. raylib keeps only the button's
/// state at each poll, so a press and a release between two polls leave no trace there; the
/// window library it is built on calls a function for each change, and this class puts its own
/// function in that place, in front of raylib's: it notes the change with the pointer position
/// and passes it on unchanged.
/// <para>
/// The window library's symbols are not exported from raylib's shared library, so the place is
/// found in the window's own record, whose handle raylib gives out. The record holds the window's
/// callbacks as one run of function pointers in a fixed order (mouse button, cursor position,
/// cursor enter, scroll, key, character, character with modifiers, drop); raylib sets all of them
/// but the one for characters with modifiers. So the run reads as seven pointers into raylib's
/// code with an empty slot between the sixth and the last, which nothing else in the record
/// matches. The search reads only memory the process map names readable, takes the place only
/// when exactly one run matches, and gives up (the caller then polls as before) on any doubt.
/// </para>
/// <para>
/// The record's layout is the window library's own and changes between its releases, so the hook
/// is put in place only where it was checked: on Linux (where the process map can be read and
/// raylib's window handle is the window library's record; on Windows and macOS the handle is the
/// system's own window, and the caller polls) and with the raylib release named by
/// <see cref="CheckedRaylib"/>, as the library in the process reports itself. Any other release
/// is polled too, and the caller logs which way the run reads the button.
/// </para>
/// </summary>
internal static unsafe class MouseButtonHook
{
    /// <summary>One button change: the button (0 is the left), pressed or released, and the pointer in window units.</summary>
    public readonly record struct Change(int Button, bool Pressed, Vector2 Position);

    private const int Slots = 8;
    private const int CharModsSlot = 6;
    /// <summary>How far into the window record the search looks.</summary>
    private const int SearchBytes = 4096;
    /// <summary>Changes kept between two frames; beyond that the frame falls back on the polled state.</summary>
    private const int Capacity = 64;
    /// <summary>The longest version text read from the library.</summary>
    private const int VersionChars = 16;

    /// <summary>
    /// The raylib release whose window record the search was checked against: raylib 5.5, with the
    /// window library GLFW 3.4 built in, as the Raylib-cs package ships it.
    /// </summary>
    public const string CheckedRaylib = "5.5";

    private static readonly Change[] Queue = new Change[Capacity];
    private static int _count;
    private static IntPtr* _slot;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _original;

    /// <summary>The hook sits in the window's callback and passes changes on.</summary>
    public static bool Installed => _slot != null;

    /// <summary>Whether changes were heard since the last <see cref="Drain"/>.</summary>
    public static bool Pending => _count > 0;

    /// <summary>Button changes heard since the hook was installed.</summary>
    public static long Heard { get; private set; }

    /// <summary>
    /// Puts the hook in front of raylib's mouse button callback of the open window; returns why it
    /// could not (null when it is in place).
    /// </summary>
    public static string? Install()
    {
        Uninstall();
        _count = 0;
        Heard = 0;
        if (!OperatingSystem.IsLinux()) return "the window's callbacks are found only on Linux";
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "raylib gave no window handle";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "PollInputEvents", out var known))
            return "raylib's library was not found in the process";

        List<Mapping> maps;
        try
        {
            maps = ReadMaps(File.ReadAllLines("/proc/self/maps"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the process map could not be read";
        }
        var version = RaylibVersion(library, maps);
        if (VersionRefusal(version) is { } refusal) return refusal;
        var code = maps.Find(m => m.Contains(known) && m.Executable);
        var record = maps.Find(m => m.Contains(window) && m.Readable && m.Writable);
        if (code == null) return "raylib's code was not found in the process map";
        if (record == null) return "the window record is not in writable memory";

        var slot = Find(window, (nuint)Math.Min(SearchBytes, (long)((nuint)record.End - (nuint)window)), code.Start, code.End);
        if (slot == null) return "the window's mouse button callback was not found";
        _original = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)slot[0];
        _slot = slot;
        *slot = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton;
        return null;
    }

    /// <summary>Why the hook is not put in front of the raylib release that reports <paramref name="version"/>, or null when it is the one checked.</summary>
    internal static string? VersionRefusal(string? version) =>
        version == CheckedRaylib ? null
        : version == null ? $"raylib's library does not say its version; the window record was checked with raylib {CheckedRaylib}"
        : $"raylib {version} is not raylib {CheckedRaylib}, whose window record was checked";

    /// <summary>
    /// The version text raylib's library exports (the text its raylib_version symbol points at),
    /// read only from memory the process map names readable; null when there is none, or it is not
    /// short printable text.
    /// </summary>
    internal static string? RaylibVersion(IntPtr library, List<Mapping> maps)
    {
        if (!NativeLibrary.TryGetExport(library, "raylib_version", out var symbol)) return null;
        if (!Readable(maps, symbol, IntPtr.Size)) return null;
        var text = *(IntPtr*)symbol;
        Span<char> chars = stackalloc char[VersionChars];
        for (var i = 0; i < VersionChars; i++)
        {
            if (!Readable(maps, text + i, 1)) return null;
            var b = *(byte*)(text + i);
            if (b == 0) return i == 0 ? null : new string(chars[..i]);
            if (b is < 0x20 or > 0x7e) return null;
            chars[i] = (char)b;
        }
        return null;
    }

    private static bool Readable(List<Mapping> maps, IntPtr address, int bytes)
    {
        if (address == IntPtr.Zero) return false;
        var last = (IntPtr)((nuint)address + (nuint)(bytes - 1));
        return maps.Exists(m => m.Readable && m.Contains(address) && m.Contains(last));
    }

    /// <summary>Puts raylib's own callback back, if the hook is still the one in place.</summary>
    public static void Uninstall()
    {
        if (_slot != null && *_slot == (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton)
            *_slot = (IntPtr)_original;
        _slot = null;
        _original = null;
        _count = 0;
    }

    /// <summary>
    /// Hands the changes heard since the last call to <paramref name="into"/>, in order; returns false
    /// (and hands none) when more came than were kept, so the caller takes the polled state.
    /// </summary>
    public static bool Drain(List<Change> into)
    {
        var complete = _count <= Capacity;
        if (complete)
            for (var i = 0; i < _count; i++) into.Add(Queue[i]);
        _count = 0;
        return complete;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        Heard++;
        // raylib's cursor callback has already run for the motion before this change.
        if (_count < Capacity) Queue[_count] = new Change(button, action != 0, Raylib.GetMousePosition());
        if (_count <= Capacity) _count++;
        var original = _original;
        if (original != null) original(window, button, action, mods);
    }

    /// <summary>
    /// The one pointer-aligned place in <paramref name="bytes"/> bytes from <paramref name="start"/>
    /// where the run of callbacks stands, or null when none or more than one match.
    /// </summary>
    internal static IntPtr* Find(IntPtr start, nuint bytes, IntPtr codeStart, IntPtr codeEnd)
    {
        var words = (long)(bytes / (nuint)IntPtr.Size);
        var p = (IntPtr*)start;
        IntPtr* found = null;
        for (long i = 0; i + Slots <= words; i++)
        {
            if (!Matches(p + i, codeStart, codeEnd)) continue;
            if (found != null) return null;
            found = p + i;
        }
        return found;
    }

    private static bool Matches(IntPtr* run, IntPtr codeStart, IntPtr codeEnd)
    {
        if (run[CharModsSlot] != IntPtr.Zero) return false;
        for (var k = 0; k < Slots; k++)
        {
            if (k == CharModsSlot) continue;
            var f = (nuint)run[k];
            if (f < (nuint)codeStart || f >= (nuint)codeEnd) return false;
            for (var j = 0; j < k; j++)
                if (j != CharModsSlot && run[j] == run[k]) return false;
        }
        return true;
    }

    internal sealed record Mapping(IntPtr Start, IntPtr End, bool Readable, bool Writable, bool Executable)
    {
        public bool Contains(IntPtr address) => (nuint)address >= (nuint)Start && (nuint)address < (nuint)End;
    }

    /// <summary>The lines of a process map: "start-end perms offset device inode path".</summary>
    internal static List<Mapping> ReadMaps(IEnumerable<string> lines)
    {
        var maps = new List<Mapping>();
        foreach (var line in lines)
        {
            var space = line.IndexOf(' ');
            var dash = line.IndexOf('-');
            if (space < 0 || dash < 0 || dash > space || line.Length < space + 4) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)
                || end <= start)
                continue;
            var perms = line.AsSpan(space + 1, 3);
            maps.Add(new Mapping((IntPtr)(long)start, (IntPtr)(long)end, perms[0] == 'r', perms[1] == 'w', perms[2] == 'x'));
        }
        return maps;
    }
}
