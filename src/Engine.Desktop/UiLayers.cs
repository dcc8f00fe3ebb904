using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Transform = Flowerbed.Engine.Core.Transform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Flowerbed.Engine.UI.Image;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// Still interface layers drawn once. A canvas is cut into layers: the children of the containers
/// that draw nothing themselves (the canvas root, the screen regions, a window's root), down to the
/// first element that draws or takes the pointer. Every frame each layer's draw list is first
/// recorded without drawing (the final rectangles, colours, sprites, texts and sizes, after the
/// hover lift, fades and greying). A layer whose list has not changed for <see cref="StillFrames"/>
/// frames holds still: neighbouring still layers are drawn together into a texture the size of their
/// bounding box, once, and the texture is composited texel for pixel while none of them changes.
/// Anything that changes is drawn directly that frame, so a moving layer costs only its record.
///
/// The texture holds premultiplied colour (drawn with the usual blend for colour and alpha summed as
/// coverage), so compositing it over the frame gives the picture drawing the layers would have
/// given, within a level of rounding. One plain shape over most of the frame (a window's dimming
/// background) is drawn directly: filling it costs no more than compositing it would.
/// </summary>
internal sealed unsafe partial class UiRenderer
{
    /// <summary>Frames a layer's draw list must stay the same before it is drawn from a texture.</summary>
    public const int StillFrames = 2;
    // A plain shape covering this share of the frame is drawn, not composited.
    private const float DirectShare = 0.5f;
    // Two boxes go into one texture while their joint box is at most this much larger than the two apart.
    private const float MergeSlack = 1.3f;
    private const int ForgetAfter = 120;

    /// <summary>What one layer draws in a frame: numbers (bit patterns of floats, packed colours), references (sprites, texts) and its box.</summary>
    private sealed class Record
    {
        public int[] Words = new int[64];
        public object?[] Refs = new object?[16];
        public int WordCount, RefCount;
        /// <summary>Images and texts, and whether the only one is a plain shape (no picture, no shadow).</summary>
        public int Commands;
        public bool OnePlainShape;
        /// <summary>The window pixels drawn: left, top, right, bottom (empty while right &lt; left).</summary>
        public Vector4 Box;

        public void Clear()
        {
            WordCount = RefCount = Commands = 0;
            OnePlainShape = false;
            Box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        }

        public bool Empty => Box.Z < Box.X || Box.W < Box.Y;

        public void Cover(float left, float top, float right, float bottom) =>
            Box = new Vector4(MathF.Min(Box.X, left), MathF.Min(Box.Y, top), MathF.Max(Box.Z, right), MathF.Max(Box.W, bottom));

        public void Add(int w)
        {
            if (WordCount == Words.Length) Array.Resize(ref Words, Words.Length * 2);
            Words[WordCount++] = w;
        }

        public void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));

        public void Add(Raylib_cs.Color c) => Add(c.R | c.G << 8 | c.B << 16 | c.A << 24);

        public void AddRef(object? o)
        {
            if (RefCount == Refs.Length) Array.Resize(ref Refs, Refs.Length * 2);
            Refs[RefCount++] = o;
        }

        public bool SameAs(Record other)
        {
            if (WordCount != other.WordCount || RefCount != other.RefCount) return false;
            if (!Words.AsSpan(0, WordCount).SequenceEqual(other.Words.AsSpan(0, WordCount))) return false;
            for (var i = 0; i < RefCount; i++)
            {
                var a = Refs[i];
                var b = other.Refs[i];
                if (ReferenceEquals(a, b)) continue;
                // Texts are compared by their characters: the same words made anew are the same picture.
                if (a is string sa && b is string sb && string.Equals(sa, sb, StringComparison.Ordinal)) continue;
                return false;
            }
            return true;
        }
    }

    private sealed class Layer
    {
        public Record Now = new(), Before = new();
        /// <summary>Counts the layer's changes: a texture holds it up to date while this is what it was drawn at.</summary>
        public int Version;
        /// <summary>Consecutive frames the draw list has stayed the same.</summary>
        public int StillFor;
        public int LastFrame;
    }

    /// <summary>A texture holding a run of still layers: which layers at which versions, and the box of the target it covers.</summary>
    private sealed class Slot
    {
        public RenderTexture2D Target;
        public bool Loaded;
        public readonly List<(Layer layer, int version)> Holds = new();
        public BoxI Box;
        public int LastFrame;
    }

    /// <summary>A rectangle of the target's pixels (left, top, width, height).</summary>
    private readonly record struct BoxI(int X, int Y, int W, int H)
    {
        public long Area => (long)W * H;

        public BoxI Union(BoxI o)
        {
            var x = Math.Min(X, o.X);
            var y = Math.Min(Y, o.Y);
            return new BoxI(x, y, Math.Max(X + W, o.X + o.W) - x, Math.Max(Y + H, o.Y + o.H) - y);
        }
    }

    /// <summary>One step of the frame's interface: a layer drawn, or a slot composited; <paramref name="Box"/> is what it covers in window pixels.</summary>
    private readonly record struct Step(Transform? Node, float ScaleFactor, float Alpha, bool Alone, Slot? Slot, Vector4 Box);

    private readonly Dictionary<Transform, Layer> _layers = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _gone = new();
    // Layers forgotten are kept for the next ones, and a few are made ahead, so an element shown in a
    // steady frame (a placeholder, a badge) allocates nothing.
    private readonly Stack<Layer> _spare = MakeSpares(64);
    private readonly List<(Transform node, float scaleFactor, float alpha, bool alone, Layer layer)> _order = new();
    private readonly List<Step> _plan = new();
    private readonly List<Slot> _slots = new();
    private Record? _recording;
    // While a slot is filled: the bound target sums alpha as coverage.
    private bool _filling;
    private bool _keyChanged;
    // What every layer's picture also depends on; a change counts as a change of every layer.
    private (int width, int height, float pixelScale, bool layered, int font) _frameKey;

    // GL's blend factors and equation for drawing into a slot: colour blended as usual, alpha summed as coverage.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// Whether still layers are drawn once and composited (on; off to compare: every layer is drawn,
    /// the layers are still watched, so turning it on again composites the textures at once).
    /// </summary>
    public bool Caching { get; set; } = true;
    /// <summary>Images and texts drawn since the start (into the frame or into a texture), not counting those composited.</summary>
    public long RasterisedCommands { get; private set; }
    /// <summary>Textures composited since the start with nothing in them drawn again.</summary>
    public long CompositedFromCache { get; private set; }
    /// <summary>Target pixels covered by the largest texture composited in the last frame.</summary>
    public long LargestComposited { get; private set; }
    /// <summary>Textures drawn (again) since the start.</summary>
    public long FilledTextures { get; private set; }

    // The layers met this frame and the last, in drawing order: a change of either says the interface changed.
    private List<Layer> _visited = new(256), _visitedBefore = new(256);

    /// <summary>Whether the last <see cref="Prepare"/> found the interface drawn otherwise than the one before.</summary>
    public bool Changed { get; private set; }

    /// <summary>Window pixels the last <see cref="Prepare"/>'s changes cover (the changed layers' boxes before and after), at most the window.</summary>
    public float ChangedArea { get; private set; }

    /// <summary>Changed layers beyond this many are not told apart: their changes count as one box around them all.</summary>
    public const int MaxChangedBoxes = 32;
    /// <summary>Boxes of changes are joined into at most this many.</summary>
    public const int MaxParts = 6;

    private readonly List<Vector4> _changedBoxes = new(MaxChangedBoxes + 1);

    /// <summary>
    /// The boxes around the last <see cref="Prepare"/>'s changes in window pixels (left, top, right,
    /// bottom): each changed layer's box before and after, boxes near each other joined, at most
    /// <see cref="MaxParts"/>; the whole window when layers came, went or changed their order, or
    /// the frame's own key changed. Empty when nothing changed.
    /// </summary>
    public IReadOnlyList<Vector4> ChangedBoxes => _changedBoxes;

    /// <summary>The frame is not drawn (nothing in it changed): the plan is let go of.</summary>
    public void Skip()
    {
        _canvases.Clear();
        _plan.Clear();
        EvictUnused();
    }

    private void PlanLayers()
    {
        _plan.Clear();
        LargestComposited = 0;
        var key = (_width, _height, _pixelScale, LayeredShadows, _text.FontGeneration);
        _keyChanged = key != _frameKey;
        _frameKey = key;
        (_visited, _visitedBefore) = (_visitedBefore, _visited);
        _visited.Clear();
        Changed = _keyChanged;
        ChangedArea = 0;
        _changedBoxes.Clear();

        foreach (var canvas in _canvases)
        {
            var t = canvas.Transform;
            var alpha = t.Parent == null ? 1f : CanvasGroup.EffectiveAlpha(t.Parent);
            _order.Clear();
            Collect(t, canvas.ScaleFactor, alpha, true);
            FlushOrder();
        }
        _order.Clear();
        ForgetUnused();
        var window = (float)_width * _height;
        if (_keyChanged || !System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_visited).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_visitedBefore)))
        {
            ChangedArea = window;
            _changedBoxes.Clear();
            _changedBoxes.Add(new Vector4(0, 0, _width, _height));
        }
        else
        {
            ChangedArea = MathF.Min(ChangedArea, window);
            JoinChangedBoxes();
        }
    }

    private static Vector4 Union(Vector4 a, Vector4 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));

    private static float BoxArea(Vector4 b) => MathF.Max(0f, b.Z - b.X) * MathF.Max(0f, b.W - b.Y);

    private void AddChangedBox(Vector4 box)
    {
        if (box.Z < box.X || box.W < box.Y) return;
        if (_changedBoxes.Count < MaxChangedBoxes) _changedBoxes.Add(box);
        else _changedBoxes[^1] = Union(_changedBoxes[^1], box);
    }

    /// <summary>
    /// Joins boxes that overlap or whose joint box is not much larger than the two apart, then, while
    /// there are more than <see cref="MaxParts"/>, the two whose joint box grows least.
    /// </summary>
    private void JoinChangedBoxes()
    {
        var boxes = _changedBoxes;
        while (boxes.Count > 1)
        {
            int bestI = -1, bestJ = -1;
            var bestGrowth = float.MaxValue;
            for (var i = 0; i < boxes.Count && bestGrowth > 0; i++)
                for (var j = i + 1; j < boxes.Count; j++)
                {
                    var joint = BoxArea(Union(boxes[i], boxes[j]));
                    var apart = BoxArea(boxes[i]) + BoxArea(boxes[j]);
                    var overlap = boxes[i].X < boxes[j].Z && boxes[j].X < boxes[i].Z && boxes[i].Y < boxes[j].W && boxes[j].Y < boxes[i].W;
                    var growth = overlap || joint <= MergeSlack * apart ? 0f : joint - apart;
                    if (growth >= bestGrowth) continue;
                    (bestI, bestJ, bestGrowth) = (i, j, growth);
                    if (growth == 0) break;
                }
            if (bestI < 0 || (bestGrowth > 0 && boxes.Count <= MaxParts)) break;
            boxes[bestI] = Union(boxes[bestI], boxes[bestJ]);
            boxes.RemoveAt(bestJ);
        }
    }

    private static float Area(Record rec) => rec.Empty ? 0f : (rec.Box.Z - rec.Box.X) * (rec.Box.W - rec.Box.Y);

    /// <summary>A node that draws nothing itself and neither lifts nor greys its subtree nor keeps it as one (<see cref="OneLayer"/>): its children can be drawn apart.</summary>
    private static bool IsContainer(GameObject go) =>
        go.GetComponent<Image>() is not { Enabled: true } && go.GetComponent<Text>() is not { Enabled: true }
        && go.GetComponent<Selectable>() is not { Enabled: true } && go.GetComponent<OneLayer>() is not { Enabled: true };

    /// <summary>
    /// A node that draws itself but neither lifts nor greys its subtree (a panel behind cards): it is
    /// a layer of its own, and each child's subtree another, so one card moving redraws only itself.
    /// </summary>
    private static bool DrawsApart(Transform t) =>
        t.ChildCount > 0 && t.GameObject.GetComponent<Selectable>() is not { Enabled: true }
        && t.GameObject.GetComponent<OneLayer>() is not { Enabled: true };

    /// <summary>Records the layers under <paramref name="t"/> in drawing order (as <see cref="DrawNode"/> would visit them).</summary>
    private void Collect(Transform t, float scaleFactor, float alpha, bool root)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        // A nested canvas is drawn in its own turn of the sorting order.
        if (!root && go.GetComponent<Canvas>() != null) return;
        var container = IsContainer(go);
        if (!container && !DrawsApart(t))
        {
            RecordLayer(t, scaleFactor, alpha, false);
            return;
        }
        if (!container) RecordLayer(t, scaleFactor, alpha, true);
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= MathUtil.Clamp01(group.Alpha);
        if (alpha <= 0.002f) return;
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), scaleFactor, alpha, false);
    }

    /// <summary>Records what <paramref name="t"/> draws (<paramref name="alone"/>: itself without its children) as one layer.</summary>
    private void RecordLayer(Transform t, float scaleFactor, float alpha, bool alone)
    {
        if (!_layers.TryGetValue(t, out var layer))
        {
            layer = _spare.Count > 0 ? _spare.Pop() : new Layer();
            layer.StillFor = 0;
            layer.Version++;
            _layers.Add(t, layer);
        }
        (layer.Now, layer.Before) = (layer.Before, layer.Now);
        layer.Now.Clear();
        _recording = layer.Now;
        ResetState();
        try
        {
            DrawNode(t, scaleFactor, alpha, alone);
        }
        finally
        {
            _recording = null;
        }
        // Seen last frame with the same list: one frame stiller. Anything else (new, back after a gap, changed) moves.
        var seenBefore = layer.LastFrame == _frame - 1;
        var same = !_keyChanged && seenBefore && layer.Now.SameAs(layer.Before);
        _visited.Add(layer);
        if (same) layer.StillFor++;
        else
        {
            layer.StillFor = 0;
            layer.Version++;
            Changed = true;
            ChangedArea += Area(layer.Now) + (seenBefore ? Area(layer.Before) : 0f);
            if (seenBefore && !layer.Before.Empty) AddChangedBox(layer.Now.Empty ? layer.Before.Box : Union(layer.Now.Box, layer.Before.Box));
            else if (!layer.Now.Empty) AddChangedBox(layer.Now.Box);
        }
        layer.LastFrame = _frame;
        if (!layer.Now.Empty) _order.Add((t, scaleFactor, alpha, alone, layer));
    }

    private static Stack<Layer> MakeSpares(int count)
    {
        var spare = new Stack<Layer>(count);
        for (var i = 0; i < count; i++) spare.Push(new Layer());
        return spare;
    }

    private bool Cached(Layer layer)
    {
        if (layer.StillFor < StillFrames) return false;
        var rec = layer.Now;
        if (rec.Commands != 1 || !rec.OnePlainShape) return true;
        // The part of the frame it covers (a dimming reaches far past the window's edges).
        var k = _pixelScale;
        return TargetBox(rec).Area < DirectShare * _width * k * _height * k;
    }

    /// <summary>The layer's box in the target's pixels, a pixel wider on every side for rounding, clamped to the target.</summary>
    private BoxI TargetBox(Record rec)
    {
        var k = _pixelScale;
        var w = (int)MathF.Round(_width * k);
        var h = (int)MathF.Round(_height * k);
        var left = Math.Clamp((int)MathF.Floor(rec.Box.X * k) - 1, 0, w);
        var top = Math.Clamp((int)MathF.Floor(rec.Box.Y * k) - 1, 0, h);
        var right = Math.Clamp((int)MathF.Ceiling(rec.Box.Z * k) + 1, 0, w);
        var bottom = Math.Clamp((int)MathF.Ceiling(rec.Box.W * k) + 1, 0, h);
        return new BoxI(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>Turns the canvas's layers into steps: runs of neighbouring still ones into slots, the rest drawn.</summary>
    private void FlushOrder()
    {
        var from = -1;
        var box = default(BoxI);
        for (var i = 0; i < _order.Count; i++)
        {
            var (node, sf, alpha, alone, layer) = _order[i];
            if (!Caching || !Cached(layer))
            {
                if (from >= 0) CloseRun(from, i, box);
                from = -1;
                _plan.Add(new Step(node, sf, alpha, alone, null, layer.Now.Box));
                continue;
            }
            var own = TargetBox(layer.Now);
            if (own.Area == 0) continue;
            if (from >= 0)
            {
                var joint = box.Union(own);
                if (joint.Area <= MergeSlack * (box.Area + own.Area))
                {
                    box = joint;
                    continue;
                }
                CloseRun(from, i, box);
            }
            from = i;
            box = own;
        }
        if (from >= 0) CloseRun(from, _order.Count, box);
    }

    /// <summary>The still layers from..to (those with a box) composited from a slot, drawn into it first unless it holds them already.</summary>
    private void CloseRun(int from, int to, BoxI box)
    {
        // The slot that holds these layers already, wherever the runs before it changed.
        Slot? slot = null;
        foreach (var s in _slots)
        {
            if (s.LastFrame == _frame || !Holds(s, from, to, box)) continue;
            slot = s;
            break;
        }
        if (slot != null) CompositedFromCache++;
        else
        {
            // Else the slot idle longest, but none the last frame used: a later run of this frame may hold its layers.
            foreach (var s in _slots)
                if (s.LastFrame < _frame - 1 && (slot == null || s.LastFrame < slot.LastFrame)) slot = s;
            if (slot == null)
            {
                slot = new Slot();
                _slots.Add(slot);
            }
            Fill(slot, from, to, box);
        }
        slot.LastFrame = _frame;
        var k = _pixelScale;
        _plan.Add(new Step(null, 0, 0, false, slot, new Vector4(box.X / k, box.Y / k, (box.X + box.W) / k, (box.Y + box.H) / k)));
    }

    private bool Holds(Slot slot, int from, int to, BoxI box)
    {
        if (!slot.Loaded || slot.Box != box) return false;
        var k = 0;
        for (var i = from; i < to; i++)
        {
            var layer = _order[i].layer;
            if (TargetBox(layer.Now).Area == 0) continue;
            if (k == slot.Holds.Count) return false;
            var (held, version) = slot.Holds[k++];
            if (!ReferenceEquals(held, layer) || version != layer.Version) return false;
        }
        return k == slot.Holds.Count;
    }

    /// <summary>Draws the layers into the slot's texture, cleared to nothing: its top-left texel is the box's top-left pixel.</summary>
    private void Fill(Slot slot, int from, int to, BoxI box)
    {
        // A texture at least the box's size is kept; the box fills its first rows and columns.
        if (!slot.Loaded || slot.Target.Texture.Width < box.W || slot.Target.Texture.Height < box.H)
        {
            if (slot.Loaded) UnloadRenderTexture(slot.Target);
            slot.Target = LoadRenderTexture(box.W, box.H);
            SetTextureFilter(slot.Target.Texture, TextureFilter.Point);
            slot.Loaded = true;
        }
        slot.Box = box;
        slot.Holds.Clear();
        FilledTextures++;
        BeginTextureMode(slot.Target);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        // The box's part of the frame, in window units, onto the texture's first rows (GL counts them
        // from the bottom, so the box's bottom row is the texture's first).
        Rlgl.Viewport(0, 0, box.W, box.H);
        var k = _pixelScale;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(box.X / k, (box.X + box.W) / k, (box.Y + box.H) / k, box.Y / k, -1, 1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _targetLeft = box.X;
        _targetBottom = box.Y + box.H;
        _filling = true;
        try
        {
            for (var i = from; i < to; i++)
            {
                var (node, sf, alpha, alone, layer) = _order[i];
                if (TargetBox(layer.Now).Area == 0) continue;
                ResetState();
                DrawNode(node, sf, alpha, alone);
                slot.Holds.Add((layer, layer.Version));
            }
        }
        finally
        {
            _filling = false;
            EndScissor();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            EndBlendMode();
            EndTextureMode();
        }
    }

    private void DrawPlan()
    {
        foreach (var step in _plan)
        {
            // Under a clip only what reaches into it is drawn.
            if (_clip != null && !Meets(step.Box, _clipBox)) continue;
            if (step.Slot is { } slot)
            {
                EndScissor();
                var tex = slot.Target.Texture;
                var b = slot.Box;
                var k = _pixelScale;
                LargestComposited = Math.Max(LargestComposited, b.Area);
                BeginBlendMode(BlendMode.AlphaPremultiply);
                // Texel for pixel: the box's rows, stored bottom first, onto the same pixels of the target.
                DrawTexturePro(tex, new Rectangle(0, 0, b.W, -b.H), new Rectangle(b.X / k, b.Y / k, b.W / k, b.H / k), Vector2.Zero, 0, Raylib_cs.Color.White);
                EndBlendMode();
                continue;
            }
            ResetState();
            DrawNode(step.Node!, step.ScaleFactor, step.Alpha, step.Alone);
        }
    }

    private void ForgetUnused()
    {
        if (_frame % ForgetAfter != 0) return;
        _gone.Clear();
        foreach (var pair in _layers)
            if (_frame - pair.Value.LastFrame > ForgetAfter) _gone.Add(pair.Key);
        foreach (var t in _gone)
        {
            _spare.Push(_layers[t]);
            _layers.Remove(t);
        }
        _gone.Clear();
        // A slot unused for a while gives its texture back; the slot itself stays for the next run.
        foreach (var slot in _slots)
        {
            if (!slot.Loaded || _frame - slot.LastFrame <= ForgetAfter) continue;
            UnloadRenderTexture(slot.Target);
            slot.Loaded = false;
            slot.Holds.Clear();
        }
    }

    private void RecordImage(Image image, Rectangle r, float pixelsPerUnit, Raylib_cs.Color colour, SpriteTexture? picture, float alpha)
    {
        var rec = _recording!;
        rec.Add(1);
        rec.Add(r.X);
        rec.Add(r.Y);
        rec.Add(r.Width);
        rec.Add(r.Height);
        rec.Add(pixelsPerUnit);
        rec.Add(colour);
        rec.Add((int)image.Type);
        rec.Add((int)image.FillMethod);
        rec.Add(image.FillAmount);
        rec.Add(image.PreserveAspect ? 1 : 0);
        rec.Add(image.Shadow);
        rec.Add(alpha * image.Color.A);
        rec.Add(image.OutlineWidth);
        rec.Add(ToRaylib(image.OutlineColor, alpha));
        var sprite = image.Sprite;
        rec.Add(sprite == null ? -1 : (int)sprite.Shape);
        rec.Add(sprite?.CornerRadius ?? 0f);
        rec.AddRef(sprite);
        rec.AddRef(picture);
        // Every shape stays inside its rectangle; a shadow reaches out about eight tenths of its
        // spread and drops a third of it.
        var spread = picture == null && image.Shadow > 0 ? image.Shadow * pixelsPerUnit * 1.2f : 0f;
        rec.Cover(r.X - spread, r.Y - spread, r.X + r.Width + spread, r.Y + r.Height + spread);
        rec.OnePlainShape = rec.Commands == 0 && picture == null && spread == 0f;
        rec.Commands++;
    }

    private void RecordText(Text text, Vector2 rectSize, Rectangle r, Vector2 scale, float alpha)
    {
        var rec = _recording!;
        rec.Add(2);
        rec.Add(r.X);
        rec.Add(r.Y);
        rec.Add(scale.X);
        rec.Add(scale.Y);
        rec.Add(rectSize.X);
        rec.Add(rectSize.Y);
        rec.Add(text.ScaledFontSize);
        rec.Add(text.MinFontSize);
        rec.Add(text.Wrap ? 1 : 0);
        rec.Add(text.BestFit ? 1 : 0);
        rec.Add((int)text.Alignment);
        rec.Add(ToRaylib(text.Color, alpha));
        rec.Add(text.Outline is { } o ? ToRaylib(o, alpha) : default);
        rec.Add(text.Outline != null ? 1 : 0);
        rec.AddRef(text.Content);
        if (_text.Bounds(text, rectSize, r.X, r.Y, scale.X, scale.Y, alpha, out var box)) rec.Cover(box.X, box.Y, box.Z, box.W);
        // Its outline made ready for this frame's drawing, while no target of the frame is bound.
        _text.PrepareOutline(text, rectSize, r.X, r.Y, scale.X, scale.Y, alpha, _pixelScale);
        rec.OnePlainShape = false;
        rec.Commands++;
    }

    private void DisposeLayers()
    {
        foreach (var slot in _slots)
            if (slot.Loaded) UnloadRenderTexture(slot.Target);
        _slots.Clear();
        _layers.Clear();
    }
}
