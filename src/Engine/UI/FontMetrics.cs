using System.Buffers.Binary;
using System.Numerics;
using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.UI;

/// <summary>
/// Measures text with an OpenType font's own advance widths (its cmap, hhea and hmtx tables),
/// scaled as the window's font is baked (the em box is the ascender-to-descender height, at the
/// bake size, whole pixels), so a host without a window lays text out as the window draws it.
/// A character the font lacks measures half the size, as in the window.
/// </summary>
public sealed class FontMetrics : ITextMeasurer, IGlyphAdvances
{
    /// <summary>Largest font file read.</summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;
    public const float LineHeight = TextMeasure.LineHeight;

    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advances;
    private readonly float _perUnit;
    private readonly int _bakeSize;

    private FontMetrics(Dictionary<int, int> glyphOf, ushort[] advances, int lineUnits, int bakeSize)
    {
        _glyphOf = glyphOf;
        _advances = advances;
        _bakeSize = bakeSize;
        _perUnit = (float)bakeSize / lineUnits;
    }

    /// <summary>Reads the font at <paramref name="path"/>; null (the fault logged) when it cannot be read as one.</summary>
    public static FontMetrics? Load(string path, int bakeSize = 96)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes)
            {
                Log.Warning($"Font metrics: {path} is missing or too large");
                return null;
            }
            return Parse(File.ReadAllBytes(path), bakeSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Log.Warning($"Font metrics: {path} could not be read: {e.Message}");
            return null;
        }
    }

    public static FontMetrics Parse(byte[] font, int bakeSize = 96)
    {
        var hhea = Table(font, "hhea");
        int ascender = S16(font, hhea + 4), descender = S16(font, hhea + 6);
        var metrics = U16(font, hhea + 34);
        var glyphs = U16(font, Table(font, "maxp") + 4);
        var hmtx = Table(font, "hmtx");
        var advances = new ushort[Math.Max(glyphs, metrics)];
        for (var g = 0; g < advances.Length; g++)
            advances[g] = (ushort)U16(font, hmtx + Math.Min(g, metrics - 1) * 4);
        var lineUnits = ascender - descender;
        if (lineUnits <= 0 || metrics == 0) throw new InvalidDataException("the font has no usable line height or metrics");
        return new FontMetrics(ReadCmap(font), advances, lineUnits, bakeSize);
    }

    /// <summary>The advance of <paramref name="codepoint"/> at <paramref name="size"/>.</summary>
    public float AdvanceOf(int codepoint, float size)
    {
        if (!_glyphOf.TryGetValue(codepoint, out var glyph) || glyph <= 0 || glyph >= _advances.Length) return size * 0.5f;
        var baked = MathF.Floor(_advances[glyph] * _perUnit);
        return baked * size / _bakeSize;
    }

    /// <summary>The size of unwrapped text: its widest line, and its lines times the line height.</summary>
    public Vector2 Measure(string text, float fontSize) => TextMeasure.Lines(this, text, fontSize);

    /// <summary>Whether the font has a glyph of its own for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => _glyphOf.TryGetValue(codepoint, out var glyph) && glyph > 0;

    private static Dictionary<int, int> ReadCmap(byte[] font)
    {
        var map = new Dictionary<int, int>();
        var cmap = Table(font, "cmap");
        var subtables = U16(font, cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            var record = cmap + 4 + i * 8;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            var at = cmap + (int)U32(font, record + 4);
            if (!(platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10)))) continue;
            switch (U16(font, at))
            {
                case 4:
                    {
                        var segments = U16(font, at + 6) / 2;
                        var ends = at + 14;
                        var starts = ends + segments * 2 + 2;
                        var deltas = starts + segments * 2;
                        var rangeOffsets = deltas + segments * 2;
                        for (var s = 0; s < segments; s++)
                        {
                            int end = U16(font, ends + s * 2), start = U16(font, starts + s * 2);
                            int delta = U16(font, deltas + s * 2), rangeOffset = U16(font, rangeOffsets + s * 2);
                            for (var c = start; c <= end && c != 0xFFFF; c++)
                            {
                                int glyph;
                                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                                else
                                {
                                    glyph = U16(font, rangeOffsets + s * 2 + rangeOffset + (c - start) * 2);
                                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                                }
                                if (glyph != 0) map.TryAdd(c, glyph);
                            }
                        }
                        break;
                    }
                case 12:
                    {
                        var groups = U32(font, at + 12);
                        if (groups > 1_000_000) throw new InvalidDataException("the cmap has too many groups");
                        for (var g = 0; g < groups; g++)
                        {
                            var group = at + 16 + (int)g * 12;
                            uint first = U32(font, group), last = U32(font, group + 4), glyph = U32(font, group + 8);
                            if (last < first || last - first > 0x10FFFF) throw new InvalidDataException("a cmap group is malformed");
                            for (var c = first; c <= last; c++) map.TryAdd((int)c, (int)(glyph + (c - first)));
                        }
                        break;
                    }
            }
        }
        return map;
    }

    private static int Table(byte[] font, string tag)
    {
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
                return (int)U32(font, record + 8);
        }
        throw new InvalidDataException($"the font has no '{tag}' table");
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
    private static int S16(byte[] b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at));
    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
}
