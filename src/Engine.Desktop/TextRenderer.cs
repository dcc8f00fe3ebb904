using System.Numerics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// Lays out and draws interface texts: wrapping at spaces (and between Chinese characters)
/// inside the rectangle, best fit shrinking down to the minimum size, alignment, and an optional
/// outline (see <c>TextOutlines.cs</c>). A text's layout is kept until its text, size, rectangle or
/// the font changes.
/// </summary>
internal sealed partial class TextRenderer : IDisposable
{
    private struct Placed
    {
        public int Glyph;
        /// <summary>Pen position (top of the em box) from the rectangle's top-left, canvas units.</summary>
        public float X, Y;
    }

    private sealed class Layout
    {
        public string Text = "";
        public float FontSize, MinFontSize;
        public Vector2 Rect;
        public bool Wrap, BestFit, Balance;
        public TextAnchor Alignment;
        public int Generation = -1;
        public float Size;
        public Placed[] Glyphs = new Placed[16];
        public int Count;
        public int LastUsedFrame;
    }

    private readonly FontAtlas _font;
    private readonly Dictionary<Text, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> _stale = new();
    private int[] _codepoints = new int[64];
    private float[] _advances = new float[64];
    private int[] _lineStart = new int[8];
    private int[] _lineEnd = new int[8];
    private float[] _lineWidth = new float[8];
    private int _length, _lines;
    private int _frame;

    public TextRenderer(FontAtlas font)
    {
        _font = font;
    }

    public int CachedLayouts => _layouts.Count;
    /// <summary>Changes whenever the font is baked again (every glyph's place may have moved).</summary>
    public int FontGeneration => _font.Generation;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        ForgetOutlines();
        _stale.Clear();
        foreach (var pair in _layouts)
            if (pair.Key.IsDestroyed || _frame - pair.Value.LastUsedFrame > 300) _stale.Add(pair.Key);
        foreach (var t in _stale) _layouts.Remove(t);
        _stale.Clear();
    }

    /// <summary>
    /// Draws a text laid out in its unscaled rectangle (<paramref name="rectSize"/>, canvas units)
    /// at a top-left pixel position, <paramref name="sx"/> and <paramref name="sy"/> pixels per canvas unit.
    /// The outline comes from its texture where <see cref="PrepareOutline"/> made it ready for these
    /// arguments this frame (<paramref name="intoCoverage"/>: the bound target sums alpha as coverage).
    /// </summary>
    public void Draw(Text text, Vector2 rectSize, float left, float top, float sx, float sy, float alpha, bool intoCoverage = false)
    {
        if (string.IsNullOrEmpty(text.Content)) return;
        var layout = LayoutOf(text, rectSize);
        if (layout.Count == 0) return;
        var glyphScale = _font.Scale(layout.Size);
        if (text.Outline is { } outline && outline.A * alpha > 0.004f && !CompositeOutline(text, rectSize, left, top, sx, sy, alpha, intoCoverage))
            DrawCopies(layout, left, top, sx, sy, glyphScale, Radius(layout, sy), UiRenderer.ToRaylib(outline, alpha));
        DrawGlyphs(layout, left, top, sx, sy, glyphScale, UiRenderer.ToRaylib(text.Color, alpha));
    }

    /// <summary>
    /// The pixels <see cref="Draw"/> would cover with the same arguments (outline included), as left,
    /// top, right and bottom; false when it would draw nothing.
    /// </summary>
    public bool Bounds(Text text, Vector2 rectSize, float left, float top, float sx, float sy, float alpha, out Vector4 box)
    {
        box = default;
        if (string.IsNullOrEmpty(text.Content)) return false;
        var layout = LayoutOf(text, rectSize);
        var kx = _font.Scale(layout.Size) * sx;
        var ky = _font.Scale(layout.Size) * sy;
        var (x0, y0, x1, y1) = GlyphBox(layout, left, top, sx, sy, kx, ky);
        if (x1 < x0) return false;
        var grow = text.Outline is { } outline && outline.A * alpha > 0.004f ? Radius(layout, sy) : 0f;
        box = new Vector4(x0 - grow, y0 - grow, x1 + grow, y1 + grow);
        return true;
    }

    /// <summary>The font's texture the glyphs are drawn from.</summary>
    internal Texture2D Texture => _font.Texture;

    /// <summary>
    /// The glyph quads (texture source, window destination, colour) that <see cref="Draw"/> would
    /// draw with the same arguments, outline passes first, for the frame benchmark's bare loop.
    /// </summary>
    internal void Quads(Text text, Vector2 rectSize, float left, float top, float sx, float sy, float alpha, List<(Rectangle source, Rectangle dest, Raylib_cs.Color colour)> into)
    {
        if (string.IsNullOrEmpty(text.Content)) return;
        var layout = LayoutOf(text, rectSize);
        var glyphScale = _font.Scale(layout.Size);
        void Add(float x0, float y0, Raylib_cs.Color colour)
        {
            var kx = glyphScale * sx;
            var ky = glyphScale * sy;
            for (var i = 0; i < layout.Count; i++)
            {
                ref var g = ref layout.Glyphs[i];
                _font.Quad(g.Glyph, out var source, out var offset);
                if (source.Width <= 0 || source.Height <= 0) continue;
                into.Add((source, new Rectangle(x0 + g.X * sx + offset.X * kx, y0 + g.Y * sy + offset.Y * ky, source.Width * kx, source.Height * ky), colour));
            }
        }
        if (text.Outline is { } outline && outline.A * alpha > 0.004f)
        {
            var colour = UiRenderer.ToRaylib(outline, alpha);
            var r = MathF.Max(1.2f, layout.Size * sy * 0.08f);
            for (var d = 0; d < 8; d++)
            {
                var (sin, cos) = MathF.SinCos(d * MathF.PI / 4f);
                Add(left + cos * r, top + sin * r, colour);
            }
        }
        Add(left, top, UiRenderer.ToRaylib(text.Color, alpha));
    }

    /// <summary>The box the laid-out glyphs cover in target pixels; empty (x1 &lt; x0) when none has a picture.</summary>
    private (float x0, float y0, float x1, float y1) GlyphBox(Layout layout, float left, float top, float sx, float sy, float kx, float ky)
    {
        var (x0, y0, x1, y1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var i = 0; i < layout.Count; i++)
        {
            ref var g = ref layout.Glyphs[i];
            _font.Quad(g.Glyph, out var source, out var offset);
            if (source.Width <= 0 || source.Height <= 0) continue;
            var x = left + g.X * sx + offset.X * kx;
            var y = top + g.Y * sy + offset.Y * ky;
            (x0, y0) = (MathF.Min(x0, x), MathF.Min(y0, y));
            (x1, y1) = (MathF.Max(x1, x + source.Width * kx), MathF.Max(y1, y + source.Height * ky));
        }
        return (x0, y0, x1, y1);
    }

    private void DrawGlyphs(Layout layout, float left, float top, float sx, float sy, float glyphScale, Raylib_cs.Color colour)
    {
        var texture = _font.Texture;
        var kx = glyphScale * sx;
        var ky = glyphScale * sy;
        for (var i = 0; i < layout.Count; i++)
        {
            ref var g = ref layout.Glyphs[i];
            _font.Quad(g.Glyph, out var source, out var offset);
            if (source.Width <= 0 || source.Height <= 0) continue;
            var dest = new Rectangle(left + g.X * sx + offset.X * kx, top + g.Y * sy + offset.Y * ky, source.Width * kx, source.Height * ky);
            DrawTexturePro(texture, source, dest, Vector2.Zero, 0, colour);
        }
    }

    private Layout LayoutOf(Text text, Vector2 rect)
    {
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new Layout();
            _layouts.Add(text, layout);
        }
        layout.LastUsedFrame = _frame;
        var s = text.Content;
        if (layout.Generation == _font.Generation && string.Equals(layout.Text, s, StringComparison.Ordinal)
            && layout.FontSize == text.ScaledFontSize && layout.MinFontSize == text.MinFontSize && layout.Rect == rect
            && layout.Wrap == text.Wrap && layout.BestFit == text.BestFit && layout.Balance == text.Balance && layout.Alignment == text.Alignment)
            return layout;

        layout.Text = s;
        layout.FontSize = text.ScaledFontSize;
        layout.MinFontSize = text.MinFontSize;
        layout.Rect = rect;
        layout.Wrap = text.Wrap;
        layout.BestFit = text.BestFit;
        layout.Balance = text.Balance;
        layout.Alignment = text.Alignment;
        layout.Generation = _font.Generation;
        Build(layout);
        return layout;
    }

    private void Build(Layout layout)
    {
        ReadCodepoints(layout.Text);
        var size = MathF.Max(layout.FontSize, 1f);
        if (layout.BestFit && !Fits(layout, size))
        {
            var lo = MathF.Max(1f, MathF.Min(layout.MinFontSize, size));
            var hi = size;
            if (Fits(layout, lo))
            {
                for (var step = 0; step < 10 && hi - lo > 0.25f; step++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (Fits(layout, mid)) lo = mid;
                    else hi = mid;
                }
            }
            size = lo;
        }
        layout.Size = size;
        var width = layout.Wrap ? layout.Rect.X / size : float.PositiveInfinity;
        if (layout.Balance && layout.Wrap) width = TextFit.Balanced(width, w =>
        {
            BreakLines(w);
            return _lines;
        });
        BreakLines(width);
        Place(layout, size);
    }

    /// <summary>Reads the text into code points and their advances at size 1 (control characters other than newlines dropped).</summary>
    private void ReadCodepoints(string text)
    {
        _length = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = TextMeasure.CodepointAt(text, ref i);
            if (cp == '\r' || (cp < 0x20 && cp != '\n' && cp != '\t')) continue;
            if (cp == '\t') cp = ' ';
            if (_length == _codepoints.Length)
            {
                Array.Resize(ref _codepoints, _length * 2);
                Array.Resize(ref _advances, _length * 2);
            }
            if (cp != '\n') _font.Has(cp);
            _codepoints[_length] = cp;
            _advances[_length] = cp == '\n' ? 0 : _font.AdvanceOf(cp, 1f);
            _length++;
        }
    }

    private bool Fits(Layout layout, float size)
    {
        var widest = BreakLines(layout.Wrap ? layout.Rect.X / size : float.PositiveInfinity);
        return widest * size <= layout.Rect.X + 0.5f && _lines * FontAtlas.LineHeight * size <= layout.Rect.Y + 0.5f;
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == 0x3000 || cp == 0xA0;

    /// <summary>Characters of scripts written without spaces, where a line may break on either side.</summary>
    private static bool IsIdeographic(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF || cp >= 0x20000;

    private bool CanBreakBefore(int i) =>
        i > 0 && (IsSpace(_codepoints[i - 1]) || IsIdeographic(_codepoints[i]) || IsIdeographic(_codepoints[i - 1]));

    /// <summary>Greedy line breaking at size 1 within <paramref name="width"/>; returns the widest line.</summary>
    private float BreakLines(float width)
    {
        _lines = 0;
        var start = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var i = 0; i < _length; i++)
        {
            var cp = _codepoints[i];
            if (cp == '\n')
            {
                AddLine(start, i);
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            if (CanBreakBefore(i) && i > start) lastBreak = i;
            var a = _advances[i];
            if (x + a > width && i > start && !IsSpace(cp))
            {
                var at = lastBreak > start ? lastBreak : i;
                AddLine(start, at);
                start = at;
                while (start < i && IsSpace(_codepoints[start])) start++;
                lastBreak = -1;
                x = 0;
                for (var j = start; j < i; j++) x += _advances[j];
            }
            x += a;
        }
        AddLine(start, _length);
        var widest = 0f;
        for (var l = 0; l < _lines; l++) widest = MathF.Max(widest, _lineWidth[l]);
        return widest;
    }

    private void AddLine(int start, int end)
    {
        if (_lines == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, _lines * 2);
            Array.Resize(ref _lineEnd, _lines * 2);
            Array.Resize(ref _lineWidth, _lines * 2);
        }
        // Trailing spaces take no room in the line's width.
        var trimmed = end;
        while (trimmed > start && IsSpace(_codepoints[trimmed - 1])) trimmed--;
        var w = 0f;
        for (var i = start; i < trimmed; i++) w += _advances[i];
        _lineStart[_lines] = start;
        _lineEnd[_lines] = trimmed;
        _lineWidth[_lines] = w;
        _lines++;
    }

    private void Place(Layout layout, float size)
    {
        var lineHeight = FontAtlas.LineHeight * size;
        var total = _lines * lineHeight;
        var align = layout.Alignment;
        var row = (int)align / 3;
        var column = (int)align % 3;
        var top = row switch { 0 => 0f, 1 => (layout.Rect.Y - total) * 0.5f, _ => layout.Rect.Y - total };
        top += (lineHeight - size) * 0.5f;
        layout.Count = 0;
        for (var l = 0; l < _lines; l++)
        {
            var w = _lineWidth[l] * size;
            var x = column switch { 0 => 0f, 1 => (layout.Rect.X - w) * 0.5f, _ => layout.Rect.X - w };
            var y = top + l * lineHeight;
            for (var i = _lineStart[l]; i < _lineEnd[l]; i++)
            {
                var cp = _codepoints[i];
                var glyph = _font.GlyphOf(cp);
                if (!IsSpace(cp) && glyph >= 0)
                {
                    if (layout.Count == layout.Glyphs.Length) Array.Resize(ref layout.Glyphs, layout.Count * 2);
                    layout.Glyphs[layout.Count++] = new Placed { Glyph = glyph, X = x, Y = y };
                }
                x += _advances[i] * size;
            }
        }
    }

}
