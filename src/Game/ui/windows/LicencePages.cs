using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The licence texts as the licences window shows them: the game's LICENSE and THIRD-PARTY-NOTICES,
/// carried inside the game's library (so every build shows the very text it ships beside it),
/// their hard-wrapped lines joined into paragraphs that wrap to the window, cut into pages that
/// fit a text box at a size.
/// </summary>
public static partial class LicencePages
{
    public const string LicenceResource = "Flowerbed.LICENSE";
    public const string NoticesResource = "Flowerbed.THIRD-PARTY-NOTICES";

    /// <summary>The game's licence, then the notices; a text the library lacks is said to be missing, never thrown.</summary>
    public static string ShippedText()
    {
        return Resource(LicenceResource) + "\n\n" + Resource(NoticesResource);

        static string Resource(string name)
        {
            using var stream = typeof(LicencePages).Assembly.GetManifestResourceStream(name);
            if (stream == null) return $"({name["Flowerbed.".Length..]} is missing from this build)";
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return reader.ReadToEnd();
        }
    }

    [GeneratedRegex(@"^\s*(\d+[a-z]?\.|[-*•])\s")]
    private static partial Regex ListItem();

    [GeneratedRegex(@"\s*\.{3,}\s*")]
    private static partial Regex DotLeader();

    /// <summary>
    /// The paragraphs of a plain text, an empty string standing for a blank line between them. Lines
    /// are joined into the paragraph above them unless they start a list item or a copyright line,
    /// or either line is a row of a table of contents (dot leaders, shown as a dash); rules of '='
    /// or '-' are dropped as breaks.
    /// </summary>
    public static List<string> Paragraphs(string text)
    {
        var result = new List<string>();
        var current = new StringBuilder();
        var currentIsRow = false;
        void Flush()
        {
            if (current.Length > 0) result.Add(current.ToString());
            current.Clear();
        }
        void Blank()
        {
            Flush();
            if (result.Count > 0 && result[^1].Length > 0) result.Add("");
        }
        foreach (var raw in text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n'))
        {
            var line = raw.TrimEnd();
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || (trimmed.Length >= 3 && (trimmed.All(c => c == '=') || trimmed.All(c => c == '-'))))
            {
                Blank();
                continue;
            }
            var isRow = DotLeader().IsMatch(trimmed);
            var starts = current.Length == 0 || isRow || currentIsRow || ListItem().IsMatch(line) ||
                         trimmed.StartsWith("Copyright", StringComparison.Ordinal);
            if (starts)
            {
                Flush();
                // An indented line keeps its indent, so list items stay set in.
                var indent = line.Length - line.TrimStart().Length;
                current.Append(' ', Math.Min(indent, 4));
            }
            else current.Append(' ');
            current.Append(isRow ? DotLeader().Replace(trimmed, " — ") : trimmed);
            currentIsRow = isRow;
        }
        Flush();
        while (result.Count > 0 && result[^1].Length == 0) result.RemoveAt(result.Count - 1);
        return result;
    }

    /// <summary>
    /// Cuts the paragraphs into pages that each fit <paramref name="box"/> at <paramref name="fontSize"/>
    /// when wrapped as <see cref="TextFit"/> wraps them. A paragraph too long for what is left of a
    /// page goes on over the next one, split between words; a page never starts with a blank line.
    /// Always at least one page.
    /// </summary>
    public static List<string> Paginate(IReadOnlyList<string> paragraphs, float fontSize, Vector2 box, ITextMeasurer measurer)
    {
        var pages = new List<string>();
        var page = new List<string>();
        bool Fits(IEnumerable<string> lines) =>
            TextFit.Of(string.Join('\n', lines), fontSize, fontSize, bestFit: false, wrap: true, box, measurer).Fits;
        void Close()
        {
            while (page.Count > 0 && page[^1].Length == 0) page.RemoveAt(page.Count - 1);
            if (page.Count > 0) pages.Add(string.Join('\n', page));
            page.Clear();
        }
        foreach (var paragraph in paragraphs)
        {
            if (paragraph.Length == 0 && page.Count == 0) continue;
            var rest = paragraph;
            while (true)
            {
                page.Add(rest);
                if (Fits(page)) break;
                page.RemoveAt(page.Count - 1);
                // As many of its words as still fit here; at least one on an empty page.
                var words = rest.Split(' ');
                int lo = 0, hi = words.Length - 1;
                while (lo < hi)
                {
                    var mid = (lo + hi + 1) / 2;
                    page.Add(string.Join(' ', words, 0, mid));
                    if (Fits(page)) lo = mid;
                    else hi = mid - 1;
                    page.RemoveAt(page.Count - 1);
                }
                if (lo == 0 && page.Count == 0) lo = 1;
                if (lo > 0) page.Add(string.Join(' ', words, 0, lo));
                Close();
                rest = string.Join(' ', words, lo, words.Length - lo).TrimStart();
                if (rest.Length == 0) break;
            }
        }
        Close();
        if (pages.Count == 0) pages.Add("");
        return pages;
    }
}
