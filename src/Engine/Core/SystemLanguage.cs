using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Flowerbed.Engine.Core;

/// <summary>
/// The language the player's system speaks, as a language tag such as "zh-CN" or "de". The
/// process runs with invariant globalization, so .NET's own culture is always empty: on Windows
/// and macOS the user's preferred languages are asked of the system itself, and the locale
/// variables (<c>LANGUAGE</c>, <c>LC_ALL</c>, <c>LC_MESSAGES</c>, <c>LANG</c>) are read on Linux
/// and wherever the system gives no answer. A value that is no locale name is skipped.
/// </summary>
public static partial class SystemLanguage
{
    /// <summary>What is used when nothing names a language.</summary>
    public const string Fallback = "en";

    /// <summary>The longest locale value read; a longer one is no locale name.</summary>
    private const int MaxValueLength = 256;

    // A language code of two or three letters, then subtags ("zh-Hans-CN", "uk_UA", "de-AT").
    [GeneratedRegex("^[A-Za-z]{2,3}([-_][A-Za-z0-9]{1,8})*$", RegexOptions.CultureInvariant)]
    private static partial Regex TagPattern();

    /// <summary>The system's language on this machine.</summary>
    public static string Detect() =>
        Detect(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows() ? WindowsPreferred
            : OperatingSystem.IsMacOS() ? MacPreferred : null);

    /// <summary>
    /// The language from <paramref name="preferred"/> (the system's list of the user's languages,
    /// where it has one), else from the locale variables read through <paramref name="environment"/>,
    /// else <see cref="Fallback"/>.
    /// </summary>
    public static string Detect(Func<string, string?> environment, Func<IEnumerable<string>>? preferred)
    {
        if (preferred != null)
        {
            try
            {
                foreach (var name in preferred())
                    if (Tag(name) is { } tag) return tag;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
            {
                Log.Warning($"The system's preferred languages could not be read ({e.GetType().Name}); the locale variables are used");
            }
        }
        return FromLocaleVariables(environment) ?? Fallback;
    }

    /// <summary>
    /// The language the locale variables name, as gettext reads them: the first of
    /// <c>LC_ALL</c>, <c>LC_MESSAGES</c> and <c>LANG</c> that is set is the locale; the list in
    /// <c>LANGUAGE</c> goes before it unless that locale is C or POSIX (which name no language).
    /// </summary>
    public static string? FromLocaleVariables(Func<string, string?> environment)
    {
        string? locale = null;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (string.IsNullOrEmpty(value)) continue;
            locale = value;
            break;
        }
        if (locale != null && IsPlainC(locale)) return null;
        var list = environment("LANGUAGE");
        if (locale != null && !string.IsNullOrEmpty(list) && list.Length <= MaxValueLength)
        {
            foreach (var entry in list.Split(':'))
                if (Tag(entry) is { } tag) return tag;
        }
        if (locale == null) return null;
        var found = Tag(locale);
        if (found == null) Log.Warning($"The locale '{Printable(locale)}' names no language; English is used");
        return found;
    }

    /// <summary>The language tag of a locale name ("zh_CN.UTF-8@pinyin" gives "zh-CN"), or null when it is none.</summary>
    public static string? Tag(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale) || locale.Length > MaxValueLength) return null;
        var name = locale.Trim();
        var end = name.IndexOfAny(new[] { '.', '@' });
        if (end >= 0) name = name[..end];
        if (!TagPattern().IsMatch(name) || IsPlainC(name)) return null;
        return name.Replace('_', '-');
    }

    private static bool IsPlainC(string locale)
    {
        var end = locale.IndexOfAny(new[] { '.', '@' });
        var name = end >= 0 ? locale[..end] : locale;
        return name is "C" or "POSIX";
    }

    private static string Printable(string text)
    {
        var kept = new string(text.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length > 64 ? kept + "..." : kept;
    }

    // Windows: the user's display languages in order ("zh-CN", "en-US"), as the Settings app lists them.
    private static IEnumerable<string> WindowsPreferred()
    {
        const uint MuiLanguageName = 0x8;
        uint size = 0;
        if (!GetUserPreferredUILanguages(MuiLanguageName, out _, null, ref size) || size == 0 || size > 4096) return Array.Empty<string>();
        var buffer = new char[size];
        if (!GetUserPreferredUILanguages(MuiLanguageName, out _, buffer, ref size)) return Array.Empty<string>();
        // A list of names, each ended by a nul, the list by a second one.
        return new string(buffer, 0, (int)Math.Min(size, (uint)buffer.Length)).Split('\0', StringSplitOptions.RemoveEmptyEntries);
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, ExactSpelling = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetUserPreferredUILanguages(uint flags, out uint count, [Out] char[]? buffer, ref uint size);

    // macOS: the languages of System Settings > General > Language & Region, in order ("zh-Hans-CN").
    private static IEnumerable<string> MacPreferred()
    {
        const uint Utf8 = 0x08000100;
        var list = CFLocaleCopyPreferredLanguages();
        if (list == IntPtr.Zero) return Array.Empty<string>();
        var names = new List<string>();
        try
        {
            var count = Math.Min(CFArrayGetCount(list), 16);
            var buffer = new byte[128];
            for (nint i = 0; i < count; i++)
            {
                var item = CFArrayGetValueAtIndex(list, i);
                if (item != IntPtr.Zero && CFStringGetCString(item, buffer, buffer.Length, Utf8))
                    names.Add(System.Text.Encoding.UTF8.GetString(buffer, 0, Math.Max(0, Array.IndexOf(buffer, (byte)0))));
            }
        }
        finally
        {
            CFRelease(list);
        }
        return names;
    }

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFLocaleCopyPreferredLanguages();

    [DllImport(CoreFoundation)]
    private static extern nint CFArrayGetCount(IntPtr array);

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFArrayGetValueAtIndex(IntPtr array, nint index);

    [DllImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static extern bool CFStringGetCString(IntPtr text, [Out] byte[] buffer, nint size, uint encoding);

    [DllImport(CoreFoundation)]
    private static extern void CFRelease(IntPtr item);
}
