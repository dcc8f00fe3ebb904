using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Ui;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Play without dragging: a palette card clicked (or a digit, or the pad's X and Y) picks its
/// kind, which the pointer then carries as a small copy; a click on an area plants it, as often as
/// wanted; a right click or Esc lets it go, and a right click with nothing picked clears a planted
/// area. The arrows (the d-pad, the stick) move a focus ring from area to area, Enter or Space
/// (the pad's A) plants the picked kind there, Delete or Backspace clears it. With a kind picked,
/// the area it would go to is outlined and any neighbour it would clash with is ringed in red.
/// Every planting and clearing goes through <see cref="GameController.Plant"/> and <see cref="GameController.Clear"/>.
/// </summary>
public sealed class PlayControls : RunComponent
{
    /// <summary>The ring around the focused area and the outline of the area a pick would go to, in world units.</summary>
    public const float FocusWidth = 0.13f;
    public const float OutlineWidth = 0.08f;
    /// <summary>The carried copy's size and its offset from the pointer, in canvas units.</summary>
    public const float CopySize = 96f;
    public static readonly Vector2 CopyOffset = new(56, -56);

    public static readonly Color FocusColor = Color.Hex("#3F5E8C");
    public static readonly Color OutlineColor = Color.Hex("#FFFBEF");
    public static readonly Color ClashColor = Color.Hex("#B23A30");

    private static readonly string[] Digits = { "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    private static PlayControls? _instance;

    private DragElement? _picked;
    private Area? _focus;
    private Area? _hovered;
    private bool _keyboard;
    private bool _hudFocus;
    private bool _dirty = true;
    private Vector2 _lastPointer = new(float.NaN);
    private Area? _outlined;
    private FlowerTypes _outlinedKind = FlowerTypes.NoFlower;
    private readonly List<Area> _clashes = new();

    private GameObject? _copy;
    private Image? _copyImage;
    private KindEmblem? _copyEmblem;
    private Ring? _focusRing;
    private Ring? _outline;
    private readonly List<Ring> _clashRings = new();
    private readonly Dictionary<(Area, int), Mesh> _meshes = new();
    private readonly List<Vector2> _centres = new();

    public static PlayControls? Instance => IsAlive(_instance) ? _instance : null;

    /// <summary>Whether the map takes the arrows now: play has begun, the level is not won and no window is open.</summary>
    public static bool TakesKeys => Instance is { } p && p.MapActive();

    /// <summary>The picked palette card, or none.</summary>
    public DragElement? Picked => IsAlive(_picked) ? _picked : null;
    public FlowerTypes PickedKind => Picked?.Type ?? FlowerTypes.NoFlower;
    /// <summary>The area the focus ring is on, or none.</summary>
    public Area? Focused => IsAlive(_focus) ? _focus : null;
    /// <summary>Whether the focus ring shows (the keys or the pad moved it last, not the pointer).</summary>
    public bool FocusShown => _focusRing is { Shown: true };
    /// <summary>The area outlined as the target of the pick, or none.</summary>
    public Area? Outlined => _outline is { Shown: true } ? _outlined : null;
    /// <summary>The neighbours of the outlined area that already hold the picked kind.</summary>
    public IReadOnlyList<Area> MarkedClashes => _clashes;
    /// <summary>Whether the carried copy of the pick shows.</summary>
    public bool CopyShown => _copy != null && _copy.ActiveSelf;

    public override void Awake() => SingleInstance.TakeOver(ref _instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref _instance, this);

    /// <summary>The area under a screen point, or none: the one way the map is picked from the screen.</summary>
    public static Area? AreaAt(Vector2 screen) => MapPick.AreaAt(screen);

    /// <summary>A click on a palette card: it is picked, or let go when it already was.</summary>
    public void TogglePick(DragElement item)
    {
        if (Picked == item) DropPick();
        else Pick(item);
    }

    public void Pick(DragElement item)
    {
        if (Picked == item) return;
        Picked?.SetRaised(false);
        _picked = item;
        Log.Info($"{item.Type} picked");
        item.SetRaised(true);
        if (_copyImage != null) _copyImage.Sprite = item.Icon;
        _dirty = true;
    }

    public void DropPick()
    {
        if (Picked is { } item)
        {
            Log.Info($"{item.Type} let go");
            item.SetRaised(false);
        }
        _picked = null;
        _dirty = true;
    }

    private bool WindowOpen() => Run is { } run && run.Screen.MainCanvas != null && run.Windows.PlayCovered;

    private bool MapActive()
    {
        var game = Run?.Game;
        return game != null && !game.FinishStage && SlotCount(game) > 0 && !WindowOpen();
    }

    private static int SlotCount(GameController game)
    {
        var content = game.Palette?.PaletteContent;
        if (content == null || !game.Palette!.GameObject.ActiveInHierarchy) return 0;
        var n = 0;
        for (var i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).GameObject.ActiveSelf && content.GetChild(i).GameObject.GetComponent<DragElement>() != null) n++;
        return n;
    }

    private static DragElement? Slot(GameController game, int index)
    {
        var content = game.Palette?.PaletteContent;
        if (content == null) return null;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var go = content.GetChild(i).GameObject;
            var drag = go.ActiveSelf ? go.GetComponent<DragElement>() : null;
            if (drag == null) continue;
            if (index-- == 0) return drag;
        }
        return null;
    }

    public override void Update()
    {
        var game = Run?.Game;
        if (_picked != null && !IsAlive(_picked)) DropPick();
        if (game == null || game.FinishStage)
        {
            if (_picked != null) DropPick();
            _focus = null;
            ShowVisuals(false);
            return;
        }
        var window = WindowOpen();
        var active = !window && SlotCount(game) > 0;
        if (Picked is { } p && !p.GameObject.ActiveInHierarchy) DropPick();

        if (!window) ReadPointer(game);
        if (active && !KeyFocus.UsedThisFrame && KeyFocus.Focused == null) ReadKeys(game);
        UpdateVisuals(game, window, active);
    }

    private void ReadPointer(GameController game)
    {
        var edges = Input.PointerEdges;
        for (var i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            if (!e.Pressed || Picked == null || EventSystem.RaycastTop(e.Position) != null) continue;
            _keyboard = false;
            var area = AreaAt(e.Position);
            if (area != null) game.PlayerPlant(area, Picked.Type);
            _dirty = true;
        }
        // A right click acts on its release, unless the press became a pan of the view.
        if (Input.GetMouseButtonUp(1) && Run?.Zoom?.RightDragPanned != true)
        {
            if (Picked != null)
            {
                DropPick();
            }
            else if (EventSystem.RaycastTop(Input.MousePosition) == null && AreaAt(Input.MousePosition) is { } area)
            {
                game.Clear(area);
                _dirty = true;
            }
        }
        var at = Input.MousePosition;
        if (at != _lastPointer)
        {
            // A pointer that moves takes over from the keys; the first frame only notes where it rests.
            if (!float.IsNaN(_lastPointer.X) && Vector2.DistanceSquared(at, _lastPointer) > 4f) _keyboard = false;
            _lastPointer = at;
            _dirty = true;
        }
    }

    private void ReadKeys(GameController game)
    {
        for (var i = 0; i < Digits.Length; i++)
        {
            if (!Input.GetKeyDown(Digits[i])) continue;
            if (Slot(game, i) is { } item) Pick(item);
        }
        if (Input.GetKeyDown(NavKeys.PadX)) StepKind(game, -1);
        if (Input.GetKeyDown(NavKeys.PadY)) StepKind(game, 1);
        // Esc lets a pick go; with nothing picked it offers the way back to the start screen.
        if (NavKeys.Back)
        {
            KeyFocus.MarkUsed();
            if (Picked != null) DropPick();
            else Run?.Ui?.OfferMaps();
        }
        // With Shift held the arrows pan the view instead.
        var direction = Input.GetKey("Shift") ? Vector2.Zero : NavKeys.Direction();
        if (direction != Vector2.Zero)
        {
            MoveFocus(game, direction);
            if (Focused is { } focused) Run?.Zoom?.Reveal(WorldCentre(focused));
            _keyboard = true;
            _dirty = true;
        }
        var plant = Input.GetKeyDown(Input.Enter) || Input.GetKeyDown(NavKeys.Space) || Input.GetKeyDown(NavKeys.PadA);
        var clear = Input.GetKeyDown(NavKeys.Delete) || Input.GetKeyDown(NavKeys.Backspace);
        if ((plant || clear) && Focused == null)
        {
            MoveFocus(game, Vector2.Zero);
            _keyboard = true;
            _dirty = true;
            return;
        }
        if (plant && Picked != null && Focused != null)
        {
            _keyboard = true;
            game.PlayerPlant(Focused, Picked.Type);
            _dirty = true;
        }
        if (clear && Focused != null)
        {
            _keyboard = true;
            game.Clear(Focused);
            _dirty = true;
        }
    }

    /// <summary>The pad's X and Y: the pick moves to the card before or after it (the first or the last when none is picked).</summary>
    private void StepKind(GameController game, int step)
    {
        var n = SlotCount(game);
        if (n == 0) return;
        var at = -1;
        for (var i = 0; i < n; i++)
            if (Slot(game, i) == Picked) at = i;
        var next = at < 0 ? (step > 0 ? 0 : n - 1) : ((at + step) % n + n) % n;
        if (Slot(game, next) is { } item) Pick(item);
    }

    /// <summary>
    /// The focus goes to the neighbouring area nearest in <paramref name="direction"/>, by the
    /// screen positions of the areas' centres (to any area that way when no neighbour lies that way);
    /// with no focus yet it starts on the area nearest the middle of the screen.
    /// </summary>
    private void MoveFocus(GameController game, Vector2 direction)
    {
        var cam = Camera.Main;
        var areas = game.Areas;
        if (cam == null || areas.Count == 0) return;
        var focus = Focused;
        if (focus == null || direction == Vector2.Zero)
        {
            if (focus != null) return;
            var middle = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            var best = float.PositiveInfinity;
            foreach (var a in areas)
            {
                var d = Vector2.DistanceSquared(ScreenCentre(cam, a), middle);
                if (d < best)
                {
                    best = d;
                    _focus = a;
                }
            }
            return;
        }
        var from = ScreenCentre(cam, focus);
        _centres.Clear();
        foreach (var n in focus.Neighbours) _centres.Add(ScreenCentre(cam, n));
        var next = NavKeys.NearestInDirection(from, direction, _centres);
        if (next >= 0)
        {
            _focus = focus.Neighbours[next];
            return;
        }
        _centres.Clear();
        foreach (var a in areas) _centres.Add(ScreenCentre(cam, a));
        next = NavKeys.NearestInDirection(from, direction, _centres);
        if (next >= 0) _focus = areas[next];
    }

    /// <summary>The middle of the area's box, in the world.</summary>
    private static Vector3 WorldCentre(Area area)
    {
        var renderer = area.GetComponent<MeshRenderer>();
        return renderer != null ? renderer.Bounds.Center : area.Transform.Position;
    }

    /// <summary>The middle of the area's box, on the screen.</summary>
    public static Vector2 ScreenCentre(Camera cam, Area area)
    {
        var s = cam.WorldToScreenPoint(WorldCentre(area));
        return new Vector2(s.X, s.Y);
    }

    private void UpdateVisuals(GameController game, bool window, bool active)
    {
        if (!active)
        {
            ShowVisuals(false);
            if (_copy != null) _copy.SetActive(false);
            return;
        }
        EnsureVisuals();
        var focus = Focused;
        // One ring at a time: while a button of the HUD has the keys' focus, the map's ring waits.
        var hudFocus = KeyFocus.Focused != null;
        if (hudFocus != _hudFocus)
        {
            _hudFocus = hudFocus;
            _dirty = true;
        }
        var showFocus = _keyboard && focus != null && !hudFocus;
        if (_dirty)
        {
            _hovered = !_keyboard && Picked != null && EventSystem.RaycastTop(Input.MousePosition) == null ? AreaAt(Input.MousePosition) : null;
        }
        // Every frame, so that a neighbour planted or cleared by any means is marked or let go at once.
        SetOutline(game, Picked == null ? null : _keyboard ? focus : _hovered, PickedKind);
        if (_dirty)
        {
            _dirty = false;
            if (_focusRing != null)
            {
                if (showFocus) _focusRing.Show(game, focus!, MeshFor(focus!, 0));
                else _focusRing.Hide();
            }
        }
        if (_copy != null)
        {
            var show = Picked != null && !window;
            if (_copy.ActiveSelf != show) _copy.SetActive(show);
            // A new palette gives the picked slot another kind: the copy shows it.
            if (show && _copyImage != null && _copyImage.Sprite != Picked!.Icon) _copyImage.Sprite = Picked.Icon;
            if (show && _copyEmblem != null && _copyEmblem.Kind != Picked!.Type) _copyEmblem.Kind = Picked.Type;
            if (show && _copy.Transform is RectTransform rt && rt.GetComponentInParent<Canvas>() is { } canvas)
            {
                var at = showFocus ? ScreenCentre(Camera.Main!, focus!) : Input.MousePosition;
                var place = canvas.ScreenToCanvas(at) + CopyOffset;
                // Set only when it moves: a placed widget asks the layout to run again.
                if (Vector2.DistanceSquared(rt.CanvasPosition, place) > 0.01f) rt.CanvasPosition = place;
            }
        }
    }

    private void SetOutline(GameController game, Area? target, FlowerTypes kind)
    {
        if (target == _outlined && kind == _outlinedKind && !ClashesChanged(target, kind)) return;
        _outlined = target;
        _outlinedKind = kind;
        _clashes.Clear();
        if (target == null)
        {
            _outline?.Hide();
        }
        else
        {
            _outline?.Show(game, target, MeshFor(target, 1));
            foreach (var n in target.Neighbours)
                if (n.CurrentFlower == kind && n != target) _clashes.Add(n);
        }
        for (var i = 0; i < Math.Max(_clashes.Count, _clashRings.Count); i++)
        {
            if (i >= _clashRings.Count) _clashRings.Add(new Ring("ClashMark", ClashColor));
            if (i < _clashes.Count) _clashRings[i].Show(game, _clashes[i], MeshFor(_clashes[i], 2));
            else _clashRings[i].Hide();
        }
    }

    // A neighbour planted or cleared since the outline was drawn changes what it marks.
    private bool ClashesChanged(Area? target, FlowerTypes kind)
    {
        if (target == null) return false;
        var count = 0;
        foreach (var n in target.Neighbours)
            if (n.CurrentFlower == kind && n != target)
            {
                if (count >= _clashes.Count || _clashes[count] != n) return true;
                count++;
            }
        return count != _clashes.Count;
    }

    private void ShowVisuals(bool show)
    {
        if (show) return;
        _focusRing?.Hide();
        _outline?.Hide();
        foreach (var r in _clashRings) r.Hide();
        _outlined = null;
        _clashes.Clear();
        _dirty = true;
    }

    private void EnsureVisuals()
    {
        _focusRing ??= new Ring("FocusRing", FocusColor);
        _outline ??= new Ring("PickOutline", OutlineColor);
        if (_copy != null) return;
        var canvas = Run?.Screen.MainCanvas;
        if (canvas == null) return;
        _copy = new GameObject("PickCopy", ui: true);
        _copy.Transform.SetParent(canvas.Transform, false);
        var rt = _copy.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(CopySize, CopySize);
        _copyImage = _copy.AddComponent<Image>();
        _copyImage.RaycastTarget = false;
        _copyImage.Sprite = Picked?.Icon;
        _copyEmblem = KindEmblem.Attach(_copy.Transform, new Vector2(1, 0), new Vector2(-16, 16), CopySize * 0.36f);
        _copy.SetActive(false);
    }

    // The band along the area's outline: 0 the focus ring astride the edge, 1 the pick's outline just
    // inside it, 2 the clash mark inside it. Built once per area and kind of band.
    private Mesh MeshFor(Area area, int band)
    {
        if (_meshes.TryGetValue((area, band), out var mesh)) return mesh;
        var (inner, outer) = band switch
        {
            0 => (-FocusWidth * 0.5f, FocusWidth * 0.5f),
            1 => (-OutlineWidth - 0.02f, -0.02f),
            _ => (-OutlineWidth * 1.5f, 0f),
        };
        var outlines = area.ReadOutlines();
        mesh = outlines.Length == 1 ? OutlineBand(outlines[0], inner, outer) : Joined(outlines.Select(o => OutlineBand(o, inner, outer)));
        _meshes[(area, band)] = mesh;
        return mesh;
    }

    /// <summary>The bands of an area's several outlines as one mesh.</summary>
    private static Mesh Joined(IEnumerable<Mesh> parts)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var part in parts)
        {
            var offset = vertices.Count;
            vertices.AddRange(part.Vertices);
            foreach (var t in part.Triangles) triangles.Add(t + offset);
        }
        var mesh = new Mesh { Name = "outline", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A flat band along a closed outline read in x and z, from <paramref name="inner"/> to
    /// <paramref name="outer"/> world units off it (negative: inwards), faced both ways.
    /// </summary>
    public static Mesh OutlineBand(Vector3[] outline, float inner, float outer)
    {
        var pts = new List<Vector2>(outline.Length);
        foreach (var v in outline)
        {
            var p = new Vector2(v.X, v.Z);
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-10f)) pts.Add(p);
        }
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-10f) pts.RemoveAt(pts.Count - 1);
        var n = pts.Count;
        if (n < 3) return new Mesh { Name = "outline" };
        var signed = 0f;
        for (var i = 0; i < n; i++) signed += pts[i].X * pts[(i + 1) % n].Y - pts[(i + 1) % n].X * pts[i].Y;
        var turn = signed >= 0 ? 1f : -1f;
        Vector2 Normal(Vector2 a, Vector2 b)
        {
            var d = Vector2.Normalize(b - a);
            return new Vector2(d.Y, -d.X) * turn;
        }
        var vertices = new Vector3[n * 2];
        for (var i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var here = pts[i];
            var next = pts[(i + 1) % n];
            var n0 = Normal(prev, here);
            var n1 = Normal(here, next);
            var m = n0 + n1;
            m = m.LengthSquared() < 1e-8f ? n1 : Vector2.Normalize(m);
            var scale = Math.Clamp(1f / MathF.Max(Vector2.Dot(m, n1), 1e-3f), 1f, 2.5f);
            var a = here + m * inner * scale;
            var b = here + m * outer * scale;
            vertices[i * 2] = new Vector3(a.X, 0, a.Y);
            vertices[i * 2 + 1] = new Vector3(b.X, 0, b.Y);
        }
        var triangles = new int[n * 12];
        for (var i = 0; i < n; i++)
        {
            int a = i * 2, b = i * 2 + 1, c = (i + 1) % n * 2, d = (i + 1) % n * 2 + 1;
            var t = i * 12;
            triangles[t] = a; triangles[t + 1] = b; triangles[t + 2] = c;
            triangles[t + 3] = c; triangles[t + 4] = b; triangles[t + 5] = d;
            triangles[t + 6] = a; triangles[t + 7] = c; triangles[t + 8] = b;
            triangles[t + 9] = c; triangles[t + 10] = d; triangles[t + 11] = b;
        }
        var mesh = new Mesh { Name = "outline", Vertices = vertices, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>One band drawn over the map: shown on an area with its mesh, or hidden.</summary>
    private sealed class Ring
    {
        public const float Lift = 0.03f;
        private readonly GameObject _go;
        private readonly MeshFilter _filter;

        public Ring(string name, Color color)
        {
            _go = new GameObject(name);
            _filter = _go.AddComponent<MeshFilter>();
            var renderer = _go.AddComponent<MeshRenderer>();
            renderer.Material = new Material(name, color) { Lit = false };
            _go.SetActive(false);
        }

        public bool Shown => IsAlive(_go) && _go.ActiveSelf;

        public void Show(GameController game, Area area, Mesh mesh)
        {
            if (!IsAlive(_go)) return;
            var map = game.Map;
            if (map != null && _go.Transform.Parent != map) _go.Transform.SetParent(map, false);
            _go.Transform.Position = area.Transform.Position + new Vector3(0, Lift, 0);
            _filter.SharedMesh = mesh;
            if (!_go.ActiveSelf) _go.SetActive(true);
        }

        public void Hide()
        {
            if (IsAlive(_go) && _go.ActiveSelf) _go.SetActive(false);
        }
    }
}
