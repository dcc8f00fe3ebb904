using System.Numerics;

namespace Flowerbed.Engine.UI;

/// <summary>A font's advance widths, as measuring text needs them.</summary>
public interface IGlyphAdvances
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="size"/>.</summary>
    float AdvanceOf(int codepoint, float size);
}

/// <summary>How text is measured the same way by every font of the game: in the window and headless.</summary>
public static class TextMeasure
{
    /// <summary>A line's height, in font sizes.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>The size of unwrapped text: its widest line, and its lines times the line height. Control characters take no room.</summary>
    public static Vector2 Lines<T>(T font, string text, float fontSize) where T : IGlyphAdvances
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize * LineHeight);
        float widest = 0, line = 0;
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, ref i);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            if (cp < 0x20) continue;
            line += font.AdvanceOf(cp, fontSize);
        }
        return new Vector2(MathF.Max(widest, line), lines * fontSize * LineHeight);
    }

    /// <summary>The code point at <paramref name="i"/>, stepping over the low half of a surrogate pair.</summary>
    public static int CodepointAt(string s, ref int i)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        return c;
    }
}
