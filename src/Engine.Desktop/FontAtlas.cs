using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// The game's one font: glyphs of a fixed set of scripts plus every character the scene shows,
/// baked once at a large size and drawn through mipmaps, so text is crisp from small labels to
/// titles. (raylib's distance-field baking drops the cubic curves of OpenType outlines, so plain
/// coverage glyphs it is.) A character that is not yet baked is queued and the font is baked again
/// with it (rarely). Without a usable font file raylib's built-in font stands in. Also measures
/// text for layout.
/// <para>
/// Baking is two steps: rasterising the glyphs into an atlas image (CPU only, so it may run on
/// another thread, see <see cref="BeginLoad"/>) and uploading that image as a texture, which is
/// always done on the main thread by <see cref="Load"/>.
/// </para>
/// </summary>
internal sealed unsafe class FontAtlas : ITextMeasurer, IGlyphAdvances, IDisposable
{
    public const int BakeSize = 96;
    public const float LineHeight = TextMeasure.LineHeight;
    // Room around each glyph so the smaller mipmap levels do not bleed into neighbours.
    private const int Padding = 8;
    private const int Replacement = '?';

    private readonly string? _path;
    private readonly HashSet<int> _codepoints = new();
    private readonly Dictionary<int, int> _glyphIndex = new();
    private Font _font;
    private bool _ownsFont;
    private bool _reloadWanted;
    private bool _reloadFailed;
    private Task<Raster>? _rastering;

    /// <summary>The glyphs of one bake, rasterised but not yet uploaded (or why that failed).</summary>
    private sealed class Raster
    {
        public required int[] Codepoints;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public string? Failure;

        public void Free()
        {
            if (Glyphs != null) UnloadFontData(Glyphs, Codepoints.Length);
            if (Recs != null) MemFree(Recs);
            if (Atlas.Data != null) UnloadImage(Atlas);
            Glyphs = null;
            Recs = null;
            Atlas = default;
        }
    }

    public FontAtlas(string? path)
    {
        _path = path;
        AddRange(0x20, 0x7E);    // ASCII
        AddRange(0xA0, 0xFF);    // Latin-1
        AddRange(0x100, 0x17F);  // Latin Extended-A
        AddRange(0x400, 0x4FF);  // Cyrillic
        AddRange(0x2010, 0x2027); // dashes, quotes, ellipsis
        AddRange(0x2030, 0x203A);
        _codepoints.Add(0x20AC); // euro
        _codepoints.Add(0x2116); // numero
        _codepoints.Add(0x3000); // ideographic space and punctuation
        AddRange(0x3001, 0x3002);
        AddRange(0xFF01, 0xFF1F);
    }

    public Texture2D Texture => _font.Texture;
    /// <summary>Grows with every bake; cached layouts of an older bake are rebuilt.</summary>
    public int Generation { get; private set; }
    public int GlyphCount => _font.GlyphCount;
    public bool ReloadPending => _reloadWanted && !_reloadFailed;

    private void AddRange(int from, int to)
    {
        for (var c = from; c <= to; c++) _codepoints.Add(c);
    }

    /// <summary>Queues every character of <paramref name="text"/> for the next bake.</summary>
    public void Want(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = TextMeasure.CodepointAt(text, ref i);
            if (cp < 0x20) continue;
            if (_codepoints.Add(cp) && _ownsFont) _reloadWanted = true;
        }
    }

    /// <summary>Notes a character a text needs; true when it is already baked.</summary>
    public bool Has(int codepoint)
    {
        if (_glyphIndex.ContainsKey(codepoint)) return true;
        if (_ownsFont && codepoint >= 0x20 && _codepoints.Add(codepoint)) _reloadWanted = true;
        return false;
    }

    /// <summary>
    /// Starts rasterising the characters wanted so far on another thread (before the window is
    /// open, for instance); the next <see cref="Load"/> takes the result if no character was wanted since.
    /// </summary>
    public void BeginLoad()
    {
        if (_path == null || _rastering != null) return;
        var path = _path;
        var codepoints = WantedCodepoints();
        _rastering = Task.Run(() => Rasterise(path, codepoints));
    }

    /// <summary>Bakes the font with every wanted character (at start and whenever one was missing).</summary>
    public void Load()
    {
        _reloadWanted = false;
        if (_path == null)
        {
            UseDefault("no font file was given");
            return;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var raster = TakeRastered();
        if (raster != null && raster.Codepoints.Length != _codepoints.Count)
        {
            // Characters were wanted after it began: bake again with them all.
            raster.Free();
            raster = null;
        }
        raster ??= Rasterise(_path, WantedCodepoints());
        if (raster.Failure != null)
        {
            raster.Free();
            UseDefault(raster.Failure);
            return;
        }
        var font = new Font
        {
            BaseSize = BakeSize,
            GlyphCount = raster.Codepoints.Length,
            GlyphPadding = Padding,
            Glyphs = raster.Glyphs,
            Recs = raster.Recs,
            Texture = LoadTextureFromImage(raster.Atlas),
        };
        UnloadImage(raster.Atlas);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Replace(font, owns: true);
        Log.Info($"Font '{Path.GetFileName(_path)}' baked: {font.GlyphCount} glyphs on {font.Texture.Width} x {font.Texture.Height}, {clock.ElapsedMilliseconds} ms on the main thread");
    }

    private int[] WantedCodepoints()
    {
        var codepoints = new int[_codepoints.Count];
        _codepoints.CopyTo(codepoints);
        Array.Sort(codepoints);
        return codepoints;
    }

    /// <summary>The result of <see cref="BeginLoad"/>, waited for; null when none was begun or the thread failed (logged).</summary>
    private Raster? TakeRastered()
    {
        var rastering = _rastering;
        _rastering = null;
        if (rastering == null) return null;
        try
        {
            return rastering.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warning($"Rasterising the font on its own thread failed ({e.GetType().Name}: {e.Message}); it is baked here instead");
            return null;
        }
    }

    /// <summary>Reads the font file and rasterises the glyphs into an atlas image: no GPU work, so any thread may run it.</summary>
    private static Raster Rasterise(string path, int[] codepoints)
    {
        var raster = new Raster { Codepoints = codepoints };
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            raster.Failure = $"the font file '{path}' could not be read ({e.Message})";
            return raster;
        }
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            raster.Glyphs = LoadFontData(d, data.Length, BakeSize, cps, codepoints.Length, FontType.Default);
        if (raster.Glyphs == null)
        {
            raster.Failure = $"the font file '{path}' is not a font raylib can read";
            return raster;
        }
        Rectangle* recs = null;
        raster.Atlas = GenImageFontAtlas(raster.Glyphs, &recs, codepoints.Length, BakeSize, Padding, 1);
        raster.Recs = recs;
        if (raster.Atlas.Data == null || recs == null)
        {
            raster.Failure = $"the glyphs of '{path}' did not fit a texture";
            return raster;
        }
        // The smaller levels are made here too, so the upload has nothing left to compute.
        ImageMipmaps(ref raster.Atlas);
        return raster;
    }

    /// <summary>Bakes again if a text asked for a character that is not in the font.</summary>
    public void ReloadIfWanted()
    {
        if (ReloadPending) Load();
    }

    private void UseDefault(string reason)
    {
        if (!_reloadFailed) Log.Warning($"Text uses raylib's built-in font: {reason}");
        if (_ownsFont && _font.GlyphCount > 0)
        {
            // A bake that fails later keeps the font that was already working.
            _reloadFailed = true;
            return;
        }
        Replace(GetFontDefault(), owns: false);
        SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    private void Replace(Font font, bool owns)
    {
        if (_ownsFont) UnloadFont(_font);
        _font = font;
        _ownsFont = owns;
        _glyphIndex.Clear();
        for (var i = 0; i < font.GlyphCount; i++) _glyphIndex.TryAdd(font.Glyphs[i].Value, i);
        Generation++;
    }

    /// <summary>The glyph of a character, the replacement glyph if the font lacks it, or -1.</summary>
    public int GlyphOf(int codepoint)
    {
        if (_glyphIndex.TryGetValue(codepoint, out var i)) return i;
        return _glyphIndex.TryGetValue(Replacement, out i) ? i : -1;
    }

    /// <summary>The advance of a glyph at the bake size.</summary>
    public float Advance(int glyph)
    {
        if (glyph < 0) return BakeSize * 0.5f;
        var g = _font.Glyphs[glyph];
        return g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[glyph].Width + g.OffsetX;
    }

    /// <summary>Where a glyph's picture sits relative to its pen position (bake size), and its atlas rectangle.</summary>
    public void Quad(int glyph, out Rectangle source, out Vector2 offset)
    {
        source = _font.Recs[glyph];
        var g = _font.Glyphs[glyph];
        offset = new Vector2(g.OffsetX, g.OffsetY);
    }

    /// <summary>Scale from the bake size to <paramref name="size"/>; the built-in font is smaller than the bake size.</summary>
    public float Scale(float size) => size / (_font.BaseSize > 0 ? _font.BaseSize : BakeSize);

    public float AdvanceOf(int codepoint, float size)
    {
        var g = GlyphOf(codepoint);
        return g < 0 ? size * 0.5f : Advance(g) * Scale(size);
    }

    /// <summary>The size of unwrapped text: its widest line, and its lines times the line height.</summary>
    public Vector2 Measure(string text, float fontSize) => TextMeasure.Lines(this, text, fontSize);

    public void Dispose()
    {
        TakeRastered()?.Free();
        if (_ownsFont) UnloadFont(_font);
        _ownsFont = false;
        _font = default;
    }
}
