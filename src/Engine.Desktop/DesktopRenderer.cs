using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.IO;
using Flowerbed.Engine.Imaging;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Camera = Flowerbed.Engine.Rendering.Camera;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// Draws a frame of the engine's scene into the window: clear to the main camera's background,
/// the 3D pass, the interface on top, then a requested screenshot before the frame is shown.
/// Where the window got no multisampling (a virtual display, some drivers) the frame is drawn at
/// twice the size and scaled down, so edges stay smooth. Over a still world the frame is composed
/// in a texture of the window's size and kept: a small change of the interface draws only the boxes
/// it covers anew (see <see cref="DrawingParts"/>). Needs an open window.
/// </summary>
public sealed unsafe class DesktopRenderer : IRenderer, IDisposable
{
    private readonly FontAtlas _font;
    private readonly WorldRenderer _world;
    private readonly TextRenderer _text;
    private readonly UiRenderer _ui;
    private readonly Action<Text> _wantText;
    private readonly ITextMeasurer _previousMeasurer;
    private string? _screenshotPath;
    private Action<bool>? _screenshotDone;
    private string? _lastError;
    private readonly bool _supersample;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _inTarget;
    private readonly ResolutionController _resolution;
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private double _waitedMs;

    /// <param name="fontPath">The font file (TTF or OTF); null for raylib's built-in font.</param>
    /// <param name="extraCharacters">Characters to bake into the font from the start (for example a whole text table).</param>
    /// <param name="supersampling">Whether to draw at twice the size when the window has no multisampling.</param>
    public DesktopRenderer(string? fontPath, string? extraCharacters = null, bool supersampling = true)
        : this(Font(fontPath, extraCharacters), supersampling)
    {
    }

    /// <summary>Draws with a font whose baking may have begun before the window opened (see <see cref="FontAtlas.BeginLoad"/>); the renderer owns it.</summary>
    internal DesktopRenderer(FontAtlas font, bool supersampling)
    {
        Multisampled = DetectMultisampling();
        _supersample = supersampling && !Multisampled;
        _resolution = new ResolutionController(_supersample);
        _font = font;
        _wantText = t => _font.Want(t.Content);
        World.ForEach(_wantText);
        _font.Load();
        _world = new WorldRenderer();
        _text = new TextRenderer(_font);
        _ui = new UiRenderer(_world, _text);
        _previousMeasurer = Text.Measurer;
        Text.Measurer = _font;
    }

    internal static FontAtlas Font(string? fontPath, string? extraCharacters)
    {
        var font = new FontAtlas(fontPath);
        if (extraCharacters != null) font.Want(extraCharacters);
        return font;
    }

    /// <summary>Glyphs in the current font bake (for checks and diagnostics).</summary>
    public int GlyphCount => _font.GlyphCount;
    public int UploadedMeshes => _world.UploadedMeshes;
    /// <summary>Whether the window's own edges are smoothed by multisampling.</summary>
    public bool Multisampled { get; }
    /// <summary>The supersampling the frames are drawn with now (1 for none).</summary>
    public float Supersampling => _resolution.Current.Supersampling;
    /// <summary>The scale of the world's pixels within the frame (below 1 when even the window's resolution is too slow).</summary>
    public float WorldScale => _resolution.Current.WorldScale;
    /// <summary>Draw calls of the world's opaque pass in the last frame.</summary>
    public int OpaqueDrawCalls => _world.OpaqueDrawCalls;
    /// <summary>Whether still interface layers are drawn once into textures and composited (on; off only to compare).</summary>
    public bool CachingInterface { get => _ui.Caching; set => _ui.Caching = value; }
    /// <summary>Holds the resolution at one of <see cref="ResolutionController.Steps"/> (none: it follows the frame times again), so that benchmarks compare at one step.</summary>
    internal int? HeldStep { get => _resolution.Held; set => _resolution.Held = value; }
    /// <summary>The index of the resolution's step now.</summary>
    internal int StepIndex => _resolution.Index;
    /// <summary>The interface's drawing, for the frame benchmark's bare loop (the same pictures, shapes and glyphs).</summary>
    internal UiRenderer Ui => _ui;
    internal TextRenderer TextDrawing => _text;
    /// <summary>Interface images and texts drawn since the start (into the frame or into a texture).</summary>
    public long RasterisedCommands => _ui.RasterisedCommands;
    /// <summary>Textures of still interface layers composited since the start without drawing them again.</summary>
    public long CompositedFromCache => _ui.CompositedFromCache;
    /// <summary>Pixels of the frame's target covered by the largest interface texture composited in the last frame.</summary>
    public long LargestComposited => _ui.LargestComposited;
    /// <summary>Textures of still interface layers drawn (again) since the start.</summary>
    public long FilledTextures => _ui.FilledTextures;
    /// <summary>Outlines of texts drawn into their textures since the start.</summary>
    public long OutlinesDrawn => _text.OutlinesDrawn;
    /// <summary>Outlines of texts composited from their textures since the start.</summary>
    public long OutlinesComposited => _text.OutlinesComposited;
    /// <summary>Whether still one-off meshes are merged (on; off only to compare).</summary>
    public bool Merging { get => _world.Merging; set => _world.Merging = value; }

    /// <summary>Adds characters to the font (baked again before the next frame if any is new).</summary>
    public void PreloadCharacters(string characters) => _font.Want(characters);

    /// <summary>Saves the next drawn frame as a PNG; <paramref name="done"/> learns whether it was written.</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null)
    {
        _screenshotPath = path;
        _screenshotDone = done;
    }

    /// <summary>Whether the last <see cref="Render"/> showed a new frame (false: nothing had changed, or the window is hidden).</summary>
    public bool Presented { get; private set; }

    /// <summary>Whether the last <see cref="Render"/> drew the world anew rather than taking its kept picture (or showing nothing).</summary>
    public bool DrewWorld { get; private set; }

    /// <summary>
    /// The share of the window the last <see cref="Render"/>'s changes covered, 0 to 1: 1 when the
    /// world or the window changed, else what the interface's changed layers cover.
    /// </summary>
    public float ChangedShare { get; private set; }

    /// <summary>Frames presented since the start.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>
    /// Whether a still world is drawn once into a picture of its own and taken from it while the
    /// interface changes over it (on where the window has no multisampling; off only to compare).
    /// </summary>
    public bool CachingWorld { get; set; } = true;

    /// <summary>The next frame is drawn whether or not anything in it changed (the window was uncovered, say).</summary>
    public void Invalidate() => _dirty = true;

    /// <summary>The next <see cref="Render"/> shows nothing, only notes what changed for the one after (it must not poll the window's events).</summary>
    public void HoldNextFrame() => _hold = true;

    // A change not yet shown: set when a frame with changes is held back or the window is hidden.
    private bool _dirty = true;
    private bool _hold;
    private (int width, int height, ResolutionController.Step step, bool camera) _shownKey;
    // Frames in a row the world has been gathered unchanged; its picture is kept from the second on.
    private int _worldStill;
    private RenderTexture2D _picture;
    private bool _hasPicture;
    private bool _pictureValid;
    private bool _targetHoldsWorld;

    /// <summary>Frames the world must stay the same before its picture is kept.</summary>
    public const int WorldStillFrames = 2;
    /// <summary>Window pixels the part drawn anew reaches past the changes' box on every side.</summary>
    public const int ClipMargin = 2;
    /// <summary>Changes over more of the window than this are drawn in full: the cut saves little.</summary>
    public const float MaxPartShare = 0.5f;

    // The frame over the kept world, composed at the window's size; valid while it holds the frame last shown.
    private RenderTexture2D _composed;
    private bool _hasComposed;
    private bool _composedValid;
    // The twice-size target holds the last composed frame (world and interface), not the world alone.
    private bool _targetComposed;
    // Whether the interface's still layers were composited from their textures in the composed frame.
    private bool _composedCaching;

    /// <summary>
    /// Whether a frame over the kept world draws only the part the interface's changes cover (on;
    /// off only to compare: every frame is then composed in full).
    /// </summary>
    public bool DrawingParts { get; set; } = true;

    /// <summary>The share of the window the last shown frame drew anew, 0 to 1.</summary>
    public float RedrawnShare { get; private set; }

    /// <summary>Frames since the start that drew only a part of the window.</summary>
    public long PartialFrames { get; private set; }

    public void Render()
    {
        var hold = _hold;
        _hold = false;
        Presented = false;
        DrewWorld = false;
        _font.ReloadIfWanted();
        var width = GetRenderWidth();
        var height = GetRenderHeight();
        // A minimised or hidden window has nothing to draw into: what changes waits until it shows again.
        if (width <= 0 || height <= 0 || IsWindowMinimized() || IsWindowHidden())
        {
            _dirty = true;
            _sampleable = false;
            ChangedShare = 0;
            return;
        }
        var drawing = false;
        try
        {
            _ui.PrepareIcons();
            Measure();
            var step = _resolution.Current;
            var camera = Camera.Main;
            var bg = (camera?.BackgroundColor ?? Flowerbed.Engine.Rendering.Color.Black).WithAlpha(1f);
            var twice = step.Supersampling >= 2f && step.WorldScale >= 1f;
            _ui.Prepare(width, height, twice ? 2 : 1);
            var worldChanged = camera != null && _world.Collect(camera, width, height);
            _worldStill = worldChanged ? 0 : _worldStill + 1;
            if (worldChanged) _pictureValid = false;
            var key = (width, height, step, camera != null);
            var keyChanged = key != _shownKey;
            var changed = _dirty || worldChanged || keyChanged || _ui.Changed || _screenshotPath != null;
            ChangedShare = worldChanged || keyChanged || _dirty ? 1f : _ui.Changed ? Math.Clamp(_ui.ChangedArea / ((float)width * height), 0f, 1f) : 0f;
            if (!changed || hold)
            {
                _dirty |= changed;
                _sampleable = false;
                _ui.Skip();
                return;
            }
            _shownKey = key;
            // The world's kept picture, where the picture it gives is the one drawing it gives.
            var keep = CachingWorld && !Multisampled && camera != null && _worldStill >= WorldStillFrames;
            var parts = keep ? Clip(width, height, twice, step, worldChanged || keyChanged || _dirty) : null;
            BeginDrawing();
            drawing = true;
            RedrawnShare = 1f;
            if (keep) Compose(width, height, twice, step, bg, parts);
            else if (twice)
            {
                // World and interface together at twice the size, each pixel the mean of four.
                _targetHoldsWorld = false;
                BeginTarget(width * 2, height * 2);
                ClearBackground(UiRenderer.ToRaylib(bg, 1f));
                if (camera != null) DrawWorld();
                _ui.Draw();
                EndTarget(width, height);
            }
            else
            {
                // The world alone at its scale, then the interface at the window's own pixels, so text stays sharp.
                var scale = step.Scale;
                var scaled = MathF.Abs(scale - 1f) > 0.01f;
                if (scaled)
                {
                    BeginTarget(WorldSize(width, scale), WorldSize(height, scale));
                    ClearBackground(UiRenderer.ToRaylib(bg, 1f));
                    if (camera != null) DrawWorld();
                    _targetHoldsWorld = false;
                    EndTarget(width, height);
                }
                else
                {
                    _targetHoldsWorld = false;
                    ClearBackground(UiRenderer.ToRaylib(bg, 1f));
                    if (camera != null) DrawWorld();
                }
                _ui.Draw();
            }
            if (!keep)
            {
                _pictureValid = false;
                _composedValid = false;
                _lastParts = 0;
            }
            if (_screenshotPath != null) SaveScreenshot(width, height);
            _dirty = false;
            _sampleable = DrewWorld;
        }
        catch (Exception e)
        {
            // One faulty frame must not end the game; the same fault is logged once.
            var message = $"Drawing the frame failed: {e.GetType().Name}: {e.Message}";
            if (message != _lastError) Log.Error(message + "\n" + e.StackTrace);
            _lastError = message;
            _composedValid = false;
            _targetComposed = false;
            Rlgl.DisableScissorTest();
        }
        finally
        {
            if (_inTarget) EndTextureMode();
            _inTarget = false;
            if (drawing)
            {
                EndDrawing();
                Presented = true;
                PresentedFrames++;
            }
        }
    }

    /// <summary>
    /// A frame over the world's kept picture, composed in a texture of the window's size that then
    /// fills the window. Given <paramref name="parts"/> (boxes of window pixels), only those parts of
    /// the composed frame are drawn anew, each on its own (the picture, then the interface, cut to
    /// it) and the rest stays as the last frame left it; without them all of it is.
    /// </summary>
    private void Compose(int width, int height, bool twice, ResolutionController.Step step, Flowerbed.Engine.Rendering.Color bg, List<Vector4>? parts)
    {
        if (!_hasComposed || _composed.Texture.Width != width || _composed.Texture.Height != height)
        {
            if (_hasComposed) UnloadRenderTexture(_composed);
            _composed = LoadRenderTexture(width, height);
            SetTextureFilter(_composed.Texture, TextureFilter.Point);
            _hasComposed = true;
            _composedValid = false;
            parts = null;
        }
        if (parts == null)
        {
            _whole[0] = new Vector4(0, 0, width, height);
            RedrawnShare = 1f;
        }
        else
        {
            var area = 0f;
            foreach (var p in parts) area += (p.Z - p.X) * (p.W - p.Y);
            RedrawnShare = Math.Min(1f, area / ((float)width * height));
            PartialFrames++;
        }
        var cut = parts != null;
        var boxes = parts ?? _whole;
        // The window's own buffer is told only the parts when it is known to keep the last frame shown.
        var showParts = cut && BackKept(width, height);
        try
        {
            if (boxes.Count == 0) { }
            else if (twice)
            {
                // World and interface together at twice the size, then each pixel the mean of four.
                _targetHoldsWorld = false;
                Picture(width * 2, height * 2, bg);
                BeginTarget(width * 2, height * 2);
                foreach (var box in boxes)
                {
                    Cut(cut, box, 2, height * 2);
                    Copy(_picture.Texture, width * 2, height * 2);
                    _ui.DrawPart(cut ? box : null);
                }
                Uncut(cut);
                EndTextureMode();
                _targetComposed = true;
                BeginTextureMode(_composed);
                foreach (var box in boxes)
                {
                    Cut(cut, box, 1, height);
                    Copy(_target.Texture, width, height);
                }
                Uncut(cut);
            }
            else
            {
                var scale = step.Scale;
                Texture2D world;
                if (MathF.Abs(scale - 1f) > 0.01f)
                {
                    // The scaled target holds the world alone: it is the kept picture itself.
                    int w = WorldSize(width, scale), h = WorldSize(height, scale);
                    if (!(_targetHoldsWorld && _hasTarget && _target.Texture.Width == w && _target.Texture.Height == h))
                    {
                        BeginTarget(w, h);
                        ClearBackground(UiRenderer.ToRaylib(bg, 1f));
                        DrawWorld();
                        EndTextureMode();
                        _inTarget = false;
                        _targetHoldsWorld = true;
                    }
                    world = _target.Texture;
                }
                else
                {
                    _targetHoldsWorld = false;
                    Picture(width, height, bg);
                    world = _picture.Texture;
                }
                BeginTextureMode(_composed);
                _inTarget = true;
                foreach (var box in boxes)
                {
                    Cut(cut, box, 1, height);
                    Copy(world, width, height);
                    _ui.DrawPart(cut ? box : null);
                }
                Uncut(cut);
            }
            if (_inTarget) EndTextureMode();
            _inTarget = false;
        }
        finally
        {
            _ui.Finish();
        }
        if (showParts)
        {
            foreach (var box in boxes)
            {
                Cut(true, box, 1, height);
                Copy(_composed.Texture, width, height);
            }
            Uncut(true);
        }
        else Copy(_composed.Texture, width, height);
        _composedValid = true;
        _composedCaching = _ui.Caching;
        // What this frame changed, for the next frame's look at the window's buffer.
        _lastParts = cut ? boxes.Count : 0;
        (_lastTop, _lastRight) = (height, 0f);
        if (!cut) return;
        foreach (var box in boxes) (_lastTop, _lastRight) = (MathF.Min(_lastTop, box.Y), MathF.Max(_lastRight, box.Z));
    }

    /// <summary>Looks at the window's buffer this many times in a row before it is trusted to keep the last frame shown.</summary>
    public const int KeptChecks = 3;
    /// <summary>Once trusted, the window's buffer is looked at again every this many frames drawn in parts.</summary>
    public const int KeptRecheck = 90;

    // Whether the window's buffer is known to hold the last frame shown when the next is begun (a
    // swap that copies rather than rotates buffers), and the looks at it that agreed so far.
    private bool _backKept;
    private bool _backNotKept;
    private int _keptLooks;
    private long _partsSinceLook;
    private int _lastParts;
    // How far the last frame's parts reach into the window from its bottom-left corner: the highest top and the furthest right of them.
    private float _lastTop, _lastRight;

    /// <summary>Whether the window's buffer was found to keep the last frame shown (frames drawn in parts then redraw only their parts in it).</summary>
    public bool WindowKeepsFrame => _backKept;

    /// <summary>
    /// Whether the window's buffer still holds the last frame shown, so a frame drawn in parts need
    /// show only its parts. Not known at first: after a frame that changed parts of the picture, the
    /// buffer's corner those parts reach into is read back and set beside the composed frame;
    /// <see cref="KeptChecks"/> agreements in a row trust it, looked at again every
    /// <see cref="KeptRecheck"/> frames; one disagreement ends the trust for the run.
    /// </summary>
    private bool BackKept(int width, int height)
    {
        if (_backNotKept || !KeepingWindowFrame) return false;
        var look = _lastParts > 0 && (!_backKept || ++_partsSinceLook >= KeptRecheck);
        if (!look) return _backKept;
        _partsSinceLook = 0;
        var agrees = SameAsComposed(width, height, (int)MathF.Ceiling(_lastRight), height - (int)MathF.Floor(_lastTop));
        if (!agrees)
        {
            if (_backKept) Log.Warning("The window's buffer stopped holding the last frame shown; every frame fills the window again");
            else Log.Info("The window's buffer does not hold the last frame shown; every frame fills the window");
            _backKept = false;
            _backNotKept = true;
            return false;
        }
        if (!_backKept && ++_keptLooks >= KeptChecks)
        {
            _backKept = true;
            Log.Info("The window's buffer holds the last frame shown: a small change is shown by its parts alone");
        }
        return _backKept;
    }

    /// <summary>Whether the window's buffer equals the composed frame in the <paramref name="w"/> x <paramref name="h"/> corner at its bottom left.</summary>
    private bool SameAsComposed(int width, int height, int w, int h)
    {
        w = Math.Clamp(w, 0, width);
        h = Math.Clamp(h, 0, height);
        if (w == 0 || h == 0) return true;
        Rlgl.DrawRenderBatchActive();
        var shown = Rlgl.ReadScreenPixels(w, h);
        BeginTextureMode(_composed);
        var kept = Rlgl.ReadScreenPixels(w, h);
        EndTextureMode();
        try
        {
            // Both read with their alpha set to opaque.
            return shown != null && kept != null && new ReadOnlySpan<byte>(shown, w * h * 4).SequenceEqual(new ReadOnlySpan<byte>(kept, w * h * 4));
        }
        finally
        {
            if (shown != null) MemFree(shown);
            if (kept != null) MemFree(kept);
        }
    }

    /// <summary>Whether the window's buffer may be trusted to keep the last frame, once found to (on; off only to compare: every frame fills the window).</summary>
    public bool KeepingWindowFrame { get; set; } = true;

    private readonly List<Vector4> _whole = new() { default };
    private readonly List<Vector4> _parts = new();

    /// <summary>
    /// The parts of the window a frame over the kept world must draw anew, in whole window pixels:
    /// the interface's changes with a margin, or null for all of it (the frame must be drawn in full,
    /// the kept frame does not hold the last one, or the changes cover much of the window).
    /// </summary>
    private List<Vector4>? Clip(int width, int height, bool twice, ResolutionController.Step step, bool full)
    {
        if (full || !DrawingParts || _ui.Caching != _composedCaching || !_composedValid || !_hasComposed || _composed.Texture.Width != width || _composed.Texture.Height != height) return null;
        var scale = step.Scale;
        if (twice)
        {
            if (!_targetComposed || !_pictureValid || _target.Texture.Width != width * 2 || _target.Texture.Height != height * 2) return null;
        }
        else if (MathF.Abs(scale - 1f) > 0.01f)
        {
            if (!_targetHoldsWorld || _target.Texture.Width != WorldSize(width, scale) || _target.Texture.Height != WorldSize(height, scale)) return null;
        }
        else if (!_pictureValid || _picture.Texture.Width != width || _picture.Texture.Height != height) return null;
        _parts.Clear();
        var area = 0f;
        foreach (var b in _ui.ChangedBoxes)
        {
            var left = Math.Clamp(MathF.Floor(b.X) - ClipMargin, 0, width);
            var top = Math.Clamp(MathF.Floor(b.Y) - ClipMargin, 0, height);
            var right = Math.Clamp(MathF.Ceiling(b.Z) + ClipMargin, 0, width);
            var bottom = Math.Clamp(MathF.Ceiling(b.W) + ClipMargin, 0, height);
            if (right <= left || bottom <= top) continue;
            area += (right - left) * (bottom - top);
            _parts.Add(new Vector4(left, top, right, bottom));
        }
        // A picture asked for of a frame that changed nothing is drawn in full, as it was asked to be.
        if (_parts.Count == 0 && _screenshotPath != null) return null;
        return area > MaxPartShare * width * height ? null : _parts;
    }

    private static int WorldSize(int side, float scale) => Math.Max(1, (int)MathF.Round(side * scale));

    /// <summary>Cuts drawing into the bound target (<paramref name="targetHeight"/> rows, <paramref name="k"/> of its pixels a window pixel) to the box, when <paramref name="cut"/>.</summary>
    private static void Cut(bool cut, Vector4 box, int k, int targetHeight)
    {
        if (!cut) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // GL counts scissor rows from the bottom of the bound target.
        Rlgl.Scissor((int)box.X * k, targetHeight - (int)box.W * k, (int)(box.Z - box.X) * k, (int)(box.W - box.Y) * k);
    }

    private static void Uncut(bool cut)
    {
        if (!cut) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private void DrawWorld()
    {
        _world.Draw();
        DrewWorld = true;
    }

    /// <summary>Makes sure the world's kept picture, <paramref name="width"/> x <paramref name="height"/>, holds the world as it is now.</summary>
    private void Picture(int width, int height, Flowerbed.Engine.Rendering.Color bg)
    {
        if (!_hasPicture || _picture.Texture.Width != width || _picture.Texture.Height != height)
        {
            if (_hasPicture) UnloadRenderTexture(_picture);
            _picture = LoadRenderTexture(width, height);
            SetTextureFilter(_picture.Texture, TextureFilter.Point);
            _hasPicture = true;
            _pictureValid = false;
        }
        if (_pictureValid) return;
        BeginTextureMode(_picture);
        ClearBackground(UiRenderer.ToRaylib(bg, 1f));
        DrawWorld();
        EndTextureMode();
        _pictureValid = true;
    }

    /// <summary>Copies a texture of the bound target's size onto it as it is, texel for pixel.</summary>
    private static void Copy(Texture2D tex, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void BeginTarget(int width, int height)
    {
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            _targetHoldsWorld = false;
            if (_hasTarget) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(width, height);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        _targetComposed = false;
        BeginTextureMode(_target);
        _inTarget = true;
    }

    /// <summary>The loop waited this long since the frame began, holding to the display's rate; it is no drawing time.</summary>
    internal void ExcludeWait(double seconds) => _waitedMs += seconds * 1000;

    // The time since the last frame began, less any wait of the loop's own, tells the resolution how
    // the machine keeps up; only a frame that drew the world and came straight after the one before
    // says what drawing the world costs (one taken from the kept picture, or held back, does not).
    private void Measure()
    {
        _resolution.SetQuality(QualitySettings.Graphics);
        if (_clock.IsRunning && _sampleable) _resolution.AddFrame(Math.Max(0, _clock.Elapsed.TotalMilliseconds - _waitedMs));
        _waitedMs = 0;
        _clock.Restart();
    }

    private bool _sampleable;

    /// <summary>Scales the target's frame into the window (down from a larger one: each pixel a mean of its share).</summary>
    private void EndTarget(int width, int height)
    {
        if (_inTarget) EndTextureMode();
        _inTarget = false;
        var tex = _target.Texture;
        // Copied as it is: translucent drawing left the target's alpha below one in places.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Draws a slanted triangle in the bottom-left corner and looks for partly covered pixels
    /// along its edges; only that corner is read back (the first rows GL returns).
    /// </summary>
    private static bool DetectMultisampling()
    {
        var w = GetRenderWidth();
        var h = GetRenderHeight();
        if (w < 64 || h < 64) return true;
        Rlgl.DrawRenderBatchActive();
        ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DisableBackfaceCulling();
        // Drawn in screen units, which a scaled display maps to more pixels: still in the corner.
        var bottom = GetScreenHeight();
        DrawTriangle(new(1, bottom - 1), new(9, bottom - 62), new(62, bottom - 37), Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // GL counts rows from the bottom: a 64 x 64 read is the window's bottom-left corner.
        var pixels = Rlgl.ReadScreenPixels(64, 64);
        if (pixels == null) return true;
        var partial = 0;
        for (var i = 0; i < 64 * 64; i++)
        {
            var r = pixels[i * 4];
            if (r > 8 && r < 247) partial++;
        }
        MemFree(pixels);
        ClearBackground(Raylib_cs.Color.Black);
        return partial > 8;
    }

    private void SaveScreenshot(int width, int height)
    {
        var path = _screenshotPath!;
        var done = _screenshotDone;
        _screenshotPath = null;
        _screenshotDone = null;
        var ok = WritePng(path, width, height);
        if (ok) Log.Info($"Screenshot saved to {path} ({width} x {height})");
        done?.Invoke(ok);
    }

    /// <summary>Reads the frame just drawn (the window's pixel size) and writes it as a PNG.</summary>
    private static bool WritePng(string path, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels == null)
        {
            Log.Error($"Screenshot failed: the frame could not be read");
            return false;
        }
        try
        {
            // The frame is opaque: written as RGB, quickly compressed (raylib's encoder took longer than drawing the frame).
            var png = PngWriter.Encode(new ReadOnlySpan<byte>(pixels, width * height * 4), width, height, 4, withAlpha: false);
            if (OutputFile.TryWrite(path, png, out var error)) return true;
            Log.Error($"Screenshot failed: could not write '{path}': {error}");
            return false;
        }
        finally
        {
            MemFree(pixels);
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(Text.Measurer, _font)) Text.Measurer = _previousMeasurer;
        _ui.Dispose();
        _world.Dispose();
        _font.Dispose();
        if (_hasTarget) UnloadRenderTexture(_target);
        _hasTarget = false;
        if (_hasPicture) UnloadRenderTexture(_picture);
        _hasPicture = false;
        if (_hasComposed) UnloadRenderTexture(_composed);
        _hasComposed = false;
    }
}
