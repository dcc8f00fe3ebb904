using System.Runtime.InteropServices;
using System.Numerics;

namespace Flowerbed.Engine.UI;

/// <summary>
/// How a text lays out in its rectangle with <see cref="Text.Measurer"/>: lines broken at spaces
/// (and on either side of a Chinese character, or inside a word too long for a line), best fit
/// shrinking the size down to the minimum, as the window's text renderer lays it out. Tells the
/// size the text is drawn at and whether it then fits its rectangle; the layout dump reports both.
/// </summary>
public static class TextFit
{
    /// <summary>The laid-out size and lines of a text, and whether it fits (width and height) at that size.</summary>
    public readonly record struct Result(float Size, int Lines, float Width, float Height, bool Fits);

    [ThreadStatic] private static List<float>? _advances;
    [ThreadStatic] private static List<int>? _codepoints;

    /// <summary>Lays <paramref name="text"/> out in a rectangle of <paramref name="rect"/> canvas units.</summary>
    public static Result Of(Text text, Vector2 rect) =>
        Of(text.Content, text.ScaledFontSize, text.MinFontSize, text.BestFit, text.Wrap, rect, Text.Measurer, text.Balance);

    public static Result Of(string s, float fontSize, float minFontSize, bool bestFit, bool wrap, Vector2 rect, ITextMeasurer measurer, bool balance = false)
    {
        var cps = _codepoints ??= new List<int>();
        var adv = _advances ??= new List<float>();
        Read(s, measurer, cps, adv);
        var lineHeight = measurer.Measure("", 1f).Y;
        if (!(lineHeight > 0)) lineHeight = 1.2f;
        var size = MathF.Max(fontSize, 1f);
        if (bestFit && !Fits(cps, adv, wrap, rect, size, lineHeight))
        {
            var lo = MathF.Max(1f, MathF.Min(minFontSize, size));
            var hi = size;
            if (Fits(cps, adv, wrap, rect, lo, lineHeight))
            {
                for (var step = 0; step < 10 && hi - lo > 0.25f; step++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (Fits(cps, adv, wrap, rect, mid, lineHeight)) lo = mid;
                    else hi = mid;
                }
            }
            size = lo;
        }
        var lineWidth = wrap ? rect.X / size : float.PositiveInfinity;
        if (balance && wrap) lineWidth = Balanced(lineWidth, w => Break(cps, adv, w).lines, LongestWord(CollectionsMarshal.AsSpan(cps), CollectionsMarshal.AsSpan(adv)));
        var (widest, lines) = Break(cps, adv, lineWidth);
        var width = widest * size;
        var height = lines * lineHeight * size;
        return new Result(size, lines, width, height, width <= rect.X + 0.5f && height <= rect.Y + 0.5f);
    }

    /// <summary>
    /// The narrowest line width, down to half of <paramref name="width"/> and never below
    /// <paramref name="longestWord"/> (so no word is cut), at which the text breaks into as many
    /// lines as at <paramref name="width"/> (lines of even length). The window's text renderer
    /// balances its lines by the same rule.
    /// </summary>
    public static float Balanced(float width, Func<float, int> linesAt, float longestWord = 0f)
    {
        var lines = linesAt(width);
        if (lines < 2 || !float.IsFinite(width) || !(longestWord < width)) return width;
        var lo = MathF.Max(width * 0.5f, longestWord);
        var hi = width;
        if (linesAt(lo) == lines) return lo;
        for (var step = 0; step < 12; step++)
        {
            var mid = (lo + hi) * 0.5f;
            if (linesAt(mid) == lines) hi = mid;
            else lo = mid;
        }
        return hi;
    }

    /// <summary>The widest run of code points with no place to break a line inside it (trailing spaces aside), at size 1.</summary>
    public static float LongestWord(ReadOnlySpan<int> cps, ReadOnlySpan<float> adv)
    {
        var longest = 0f;
        var start = 0;
        for (var i = 0; i <= cps.Length; i++)
        {
            var ends = i == cps.Length || cps[i] == '\n' || (i > start && i > 0 && (IsSpace(cps[i - 1]) || IsIdeographic(cps[i]) || IsIdeographic(cps[i - 1])));
            if (!ends) continue;
            var to = i;
            while (to > start && IsSpace(cps[to - 1])) to--;
            var w = 0f;
            for (var k = start; k < to; k++) w += adv[k];
            longest = MathF.Max(longest, w);
            start = i < cps.Length && cps[i] == '\n' ? i + 1 : i;
        }
        return longest;
    }

    private static void Read(string s, ITextMeasurer measurer, List<int> cps, List<float> adv)
    {
        cps.Clear();
        adv.Clear();
        for (var i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (cp == '\r' || (cp < 0x20 && cp != '\n' && cp != '\t')) continue;
            if (cp == '\t') cp = ' ';
            cps.Add(cp);
            adv.Add(cp == '\n' ? 0 : measurer.Measure(char.ConvertFromUtf32(cp), 1f).X);
        }
    }

    private static bool Fits(List<int> cps, List<float> adv, bool wrap, Vector2 rect, float size, float lineHeight)
    {
        var (widest, lines) = Break(cps, adv, wrap ? rect.X / size : float.PositiveInfinity);
        return widest * size <= rect.X + 0.5f && lines * lineHeight * size <= rect.Y + 0.5f;
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == 0x3000 || cp == 0xA0;

    private static bool IsIdeographic(int cp) =>
        cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF || cp >= 0x20000;

    private static bool CanBreakBefore(List<int> cps, int i) =>
        i > 0 && (IsSpace(cps[i - 1]) || IsIdeographic(cps[i]) || IsIdeographic(cps[i - 1]));

    /// <summary>Greedy line breaking at size 1 within <paramref name="width"/>: the widest line (trailing spaces aside) and the count of lines.</summary>
    private static (float widest, int lines) Break(List<int> cps, List<float> adv, float width)
    {
        var lines = 0;
        var widest = 0f;
        var start = 0;
        var x = 0f;
        var lastBreak = -1;
        void Line(int from, int to)
        {
            while (to > from && IsSpace(cps[to - 1])) to--;
            var w = 0f;
            for (var i = from; i < to; i++) w += adv[i];
            widest = MathF.Max(widest, w);
            lines++;
        }
        for (var i = 0; i < cps.Count; i++)
        {
            var cp = cps[i];
            if (cp == '\n')
            {
                Line(start, i);
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            if (CanBreakBefore(cps, i) && i > start) lastBreak = i;
            var a = adv[i];
            if (x + a > width && i > start && !IsSpace(cp))
            {
                var at = lastBreak > start ? lastBreak : i;
                Line(start, at);
                start = at;
                while (start < i && IsSpace(cps[start])) start++;
                lastBreak = -1;
                x = 0;
                for (var j = start; j < i; j++) x += adv[j];
            }
            x += a;
        }
        Line(start, cps.Count);
        return (widest, lines);
    }
}
