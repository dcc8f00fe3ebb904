using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Aims the tutorial at the built level: it picks two neighbouring areas with a long shared border
/// near the middle of the map, stands on a point inside the first (the tutorial's pointer takes
/// the drop there), and keeps the sign's arrows pointing down at the two areas on either side of
/// their shared border, wherever the camera shows them. A level without neighbours leaves the
/// arrows out.
/// </summary>
public sealed class TutorialAim : RunComponent
{
    /// <summary>How far from the border towards each area's middle an arrow's tip stands (a share of the way).</summary>
    public const float TipReach = 0.8f;

    // Scene authoring: the sign's arrows, tip-pivoted, in the order they are aimed (first area, second area).
    public IReadOnlyList<RectTransform> Arrows { get; set; } = Array.Empty<RectTransform>();
    /// <summary>Interface parts an arrow never covers (the top row, the hint): an arrow whose tip the map takes there is hidden.</summary>
    public IReadOnlyList<RectTransform> KeepClear { get; set; } = Array.Empty<RectTransform>();

    private readonly Vector3[] _tips = new Vector3[2];
    private bool _aimed;
    private Camera? _camera;
    private Canvas? _canvas;

    /// <summary>The two areas the tutorial points at, or none before a level is built or in a level without neighbours.</summary>
    public (Area First, Area Second)? Pair { get; private set; }

    /// <summary>The world points the arrows' tips stand over: one in each area, beside their shared border.</summary>
    public ReadOnlySpan<Vector3> Tips => _aimed ? _tips : ReadOnlySpan<Vector3>.Empty;

    public override void OnEnable() => HearLevelBuilt(Aim);

    public override void OnDisable() => StopHearingLevelBuilt(Aim);

    private void Aim(GameController game)
    {
        var pick = PickPair(game.Areas);
        Pair = pick is { } p ? (p.First, p.Second) : null;
        _aimed = pick != null;
        if (pick is not { } found)
        {
            foreach (var arrow in Arrows)
                if (IsAlive(arrow)) arrow.GameObject.SetActive(false);
            return;
        }
        Transform.Position = found.InFirst;
        _tips[0] = Vector3.Lerp(found.Border, found.InFirst, TipReach);
        _tips[1] = Vector3.Lerp(found.Border, found.InSecond, TipReach);
        // The arrow on the left of the screen points at the area on the left.
        var cam = Camera.Main;
        if (cam != null && cam.WorldToScreenPoint(_tips[0]).X > cam.WorldToScreenPoint(_tips[1]).X)
            (_tips[0], _tips[1]) = (_tips[1], _tips[0]);
        foreach (var arrow in Arrows)
            if (IsAlive(arrow)) arrow.GameObject.SetActive(true);
        Place();
    }

    public override void Update() => Place();

    /// <summary>Puts each arrow's tip over its point of the map as the camera shows it now.</summary>
    public void Place()
    {
        if (!_aimed || Arrows.Count == 0 || !IsAlive(Arrows[0])) return;
        if (!Arrows[0].GameObject.ActiveInHierarchy) return;
        if (_camera == null || !IsAlive(_camera)) _camera = Camera.Main;
        if (_canvas == null || !IsAlive(_canvas)) _canvas = Arrows[0].GameObject.GetComponentInParent<Canvas>();
        if (_camera == null || _canvas == null) return;
        for (var i = 0; i < Arrows.Count && i < _tips.Length; i++)
        {
            if (!IsAlive(Arrows[i])) continue;
            var screen = _camera.WorldToScreenPoint(_tips[i]);
            Arrows[i].CanvasPosition = _canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
            if (Arrows[i].GameObject.GetComponent<Graphic>() is { } picture) picture.Enabled = Shows(Arrows[i], _canvas.Size);
        }
    }

    // Whether an arrow, at the top of its pulse, stands inside the window and off every part it leaves clear.
    private bool Shows(RectTransform arrow, Vector2 window)
    {
        var size = arrow.SizeDelta;
        var min = arrow.CanvasPosition - arrow.Pivot * size;
        if (min.X < 0 || min.Y < 0 || min.X + size.X > window.X || min.Y + size.Y > window.Y) return false;
        foreach (var part in KeepClear)
        {
            if (part == null || !IsAlive(part) || !part.GameObject.ActiveInHierarchy) continue;
            var (partMin, extent) = part.CanvasRect;
            if (min.X < partMin.X + extent.X && min.X + size.X > partMin.X && min.Y < partMin.Y + extent.Y && min.Y + size.Y > partMin.Y) return false;
        }
        return true;
    }

    /// <summary>A pair of neighbouring areas to teach with, and the points to show them by.</summary>
    public readonly record struct Choice(Area First, Area Second, Vector3 Border, Vector3 InFirst, Vector3 InSecond);

    /// <summary>
    /// The pair of neighbours that shows the rule best: a long shared border, both areas roomy,
    /// the border near the middle of the map and running up the screen (so the two areas lie side
    /// by side there). The first area is the one of the pair that comes first in the list; the
    /// choice depends on the level alone. None when no two areas share a border.
    /// </summary>
    public static Choice? PickPair(IReadOnlyList<Area> areas)
    {
        var outlines = new Vector3[areas.Count][];
        var poles = new (Vector3 Point, float Room)?[areas.Count];
        // The room an area can have at most: half its box's narrower side (a little over, to be sure).
        var mostRoom = new float[areas.Count];
        var index = new Dictionary<Area, int>(areas.Count);
        var centre = Vector3.Zero;
        var counted = 0;
        for (var i = 0; i < areas.Count; i++)
        {
            index.TryAdd(areas[i], i);
            outlines[i] = WorldOutline(areas[i]);
            mostRoom[i] = PlaneGeometry.NarrowerSide(outlines[i]) / 2f * 1.01f + 1e-4f;
            foreach (var v in outlines[i]) centre += v;
            counted += outlines[i].Length;
        }
        // An area's pole is found only for a pair that could still beat the best so far.
        (Vector3 Point, float Room) Pole(int i)
        {
            if (poles[i] is { } known) return known;
            var (pole, room) = PolePoint.Find(outlines[i]);
            var y = outlines[i].Length > 0 ? outlines[i][0].Y : areas[i].Transform.Position.Y;
            return (poles[i] = (new Vector3(pole.X, y, pole.Y), room)).Value;
        }
        if (counted > 0) centre /= counted;
        var spread = 0f;
        foreach (var outline in outlines)
            foreach (var v in outline) spread = MathF.Max(spread, Flat(v - centre).Length());
        if (!(spread > 0)) spread = 1;

        Choice? best = null;
        var bestScore = 0f;
        for (var i = 0; i < areas.Count; i++)
        {
            foreach (var neighbour in areas[i].Neighbours)
            {
                if (!index.TryGetValue(neighbour, out var j) || j <= i) continue;
                if (SharedBorder(outlines[i], outlines[j]) is not { } border) continue;
                // The map lies on the ground with the screen's up along -z: a border along z runs up the screen.
                var upright = border.Length > 0 ? MathF.Abs(border.Direction.Y) : 0;
                var nearMiddle = 1 / (1 + 2 * Flat(border.Middle - centre).Length() / spread);
                var weight = border.Length * (0.4f + upright) * nearMiddle;
                if (weight * MathF.Min(mostRoom[i], mostRoom[j]) <= bestScore) continue;
                var room = MathF.Min(Pole(i).Room, Pole(j).Room);
                if (!(room > 0)) continue;
                var score = border.Length * room * (0.4f + upright) * nearMiddle;
                if (score <= bestScore) continue;
                bestScore = score;
                best = new Choice(areas[i], areas[j], border.Middle, Pole(i).Point, Pole(j).Point);
            }
        }
        return best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Vector3[] WorldOutline(Area area)
    {
        var local = area.MainOutline();
        var world = new Vector3[local.Length];
        for (var i = 0; i < local.Length; i++) world[i] = area.Transform.TransformPoint(local[i]);
        return world;
    }

    private readonly record struct Border(float Length, Vector3 Middle, Vector2 Direction);

    /// <summary>
    /// The edges of <paramref name="a"/> that <paramref name="b"/> has too (neighbours share their
    /// corner points exactly): their length, the point halfway along them, and the way from the
    /// first shared corner to the last. None when no edge is shared.
    /// </summary>
    private static Border? SharedBorder(Vector3[] a, Vector3[] b)
    {
        var n = a.Length;
        if (n < 2 || b.Length < 2) return null;
        Span<bool> shared = n <= 512 ? stackalloc bool[n] : new bool[n];
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            shared[i] = IsEdgeOf(b, a[i], a[(i + 1) % n]);
            if (shared[i]) total += Vector3.Distance(a[i], a[(i + 1) % n]);
        }
        if (!(total > 0)) return null;
        // Walk the shared edges from the start of a run (an edge whose predecessor is not shared).
        var start = 0;
        for (var i = 0; i < n; i++)
        {
            if (shared[i] && !shared[(i - 1 + n) % n])
            {
                start = i;
                break;
            }
        }
        var half = total / 2;
        var walked = 0f;
        var middle = a[start];
        Vector3? first = null, last = null;
        var found = false;
        for (var k = 0; k < n; k++)
        {
            var i = (start + k) % n;
            if (!shared[i]) continue;
            var p = a[i];
            var q = a[(i + 1) % n];
            first ??= p;
            last = q;
            var length = Vector3.Distance(p, q);
            if (!found && walked + length >= half)
            {
                middle = length > 0 ? Vector3.Lerp(p, q, (half - walked) / length) : p;
                found = true;
            }
            walked += length;
        }
        var way = Flat(last!.Value - first!.Value);
        // A border that closes on itself (an area inside another) has no way: it counts as lying flat.
        var direction = way.LengthSquared() > 1e-8f ? Vector2.Normalize(way) : Vector2.Zero;
        return new Border(total, middle, direction);
    }

    private static bool IsEdgeOf(Vector3[] outline, Vector3 p, Vector3 q)
    {
        var n = outline.Length;
        for (var i = 0; i < n; i++)
        {
            if (!Same(outline[i], p)) continue;
            if (Same(outline[(i + 1) % n], q) || Same(outline[(i - 1 + n) % n], q)) return true;
        }
        return false;
    }

    private static bool Same(Vector3 x, Vector3 y) => Vector3.DistanceSquared(x, y) < 1e-8f;
}
