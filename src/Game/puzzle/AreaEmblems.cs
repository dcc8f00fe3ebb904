using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// The map's marks drawn by the interface over the flowers (under the rest of the interface):
/// while the symbols option is on, each planted area shows its kind's emblem at the point farthest
/// from its border, sized to the room there (areas too small on screen carry it on their dot, see
/// <see cref="TinyAreaDots"/>); and, whatever the option, every clash shows a badge at the middle
/// of the border the two clashing areas share, so a clash is told by shape and not by red alone.
/// </summary>
public sealed class AreaEmblems : RunComponent
{
    /// <summary>The emblem's side against the room at its point: the area's inscribed circle is 2 rooms across.</summary>
    public const float RoomShare = 1.25f;
    /// <summary>The smallest emblem, in screen pixels: below this the shapes run together.</summary>
    public const float MinPixels = 14f;
    /// <summary>The largest emblem, in canvas units (it scales with the window).</summary>
    public const float MaxCanvasUnits = 100f;
    /// <summary>The clash badge's side, in canvas units, and its least size in screen pixels.</summary>
    public const float BadgeCanvasUnits = 66f;
    public const float BadgeMinPixels = 20f;

    public const string EmblemName = "AreaEmblem";
    public const string BadgeName = "ClashBadge";

    private Canvas? _canvas;
    private RectTransform? _emblemHolder;
    private RectTransform? _badgeHolder;
    private readonly List<Image> _emblems = new();
    private readonly List<Image> _badges = new();
    private readonly List<Area> _emblemAreas = new();
    private readonly List<(Area A, Area B)> _badgePairs = new();
    // Worked out once per area and per pair: outlines do not change while a level is played.
    private readonly Dictionary<Area, (Vector3 Point, float Room)> _poles = new();
    private readonly Dictionary<(Area, Area), Vector3> _borderMiddles = new();
    private readonly Dictionary<Area, int> _order = new();

    /// <summary>The emblems shown now, with the area each stands on (for tests).</summary>
    public IEnumerable<(Area Area, Image Emblem)> Emblems()
    {
        for (var i = 0; i < _emblemAreas.Count; i++)
            if (_emblems[i].GameObject.ActiveSelf) yield return (_emblemAreas[i], _emblems[i]);
    }

    /// <summary>The clash badges shown now, with the two areas of each (for tests).</summary>
    public IEnumerable<(Area A, Area B, Image Badge)> Badges()
    {
        for (var i = 0; i < _badgePairs.Count; i++)
            if (_badges[i].GameObject.ActiveSelf) yield return (_badgePairs[i].A, _badgePairs[i].B, _badges[i]);
    }

    public override void Start()
    {
        _canvas = GameObject.FindWithTag("MainCanvas")?.GetComponent<Canvas>();
        if (_canvas == null) return;
        _emblemHolder = Holder("AreaEmblems", 0);
        _badgeHolder = Holder("ClashBadges", 1);
    }

    private RectTransform Holder(string name, int index)
    {
        var go = new GameObject(name, ui: true);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(_canvas!.Transform, false);
        rt.SetSiblingIndex(index);
        return rt;
    }

    private ViewStamp? _placedFor;

    public override void Update() => Refresh();

    /// <summary>Places the emblems and badges for the view as it stands.</summary>
    public void Refresh()
    {
        var cam = Camera.Main;
        var game = Run?.Game;
        // While the view, the kinds and the map stand as they did, every emblem and badge stands where it stood.
        var stamp = cam != null && game != null && _canvas != null && _emblemHolder != null ? ViewStamp.Of(cam, game, _canvas) : (ViewStamp?)null;
        if (stamp != null && _placedFor == stamp) return;
        _placedFor = stamp;
        _emblemAreas.Clear();
        _badgePairs.Clear();
        if (cam != null && game != null && _canvas != null && _emblemHolder != null)
        {
            var scale = Math.Max(_canvas.ScaleFactor, 1e-3f);
            if (AccessOptions.Symbols) PlaceEmblems(cam, game.Areas, scale);
            PlaceBadges(cam, game.Areas, scale);
        }
        Hide(_emblems, _emblemAreas.Count);
        Hide(_badges, _badgePairs.Count);
    }

    private void PlaceEmblems(Camera cam, IReadOnlyList<Area> areas, float scale)
    {
        var view = new ScreenProjector(cam);
        for (var i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            if (!IsAlive(area) || !area.IsActiveAndEnabled || area.CurrentFlower == FlowerTypes.NoFlower) continue;
            // An area this small on screen shows its dot, and the dot its emblem.
            if (MapPick.ScreenSize(view, area, out _) < TinyAreaDots.TinyPixels) continue;
            var (point, room) = Pole(area);
            if (!(room > 0f)) continue;
            var world = area.Transform.TransformPoint(point);
            if (!OnScreen(cam, world, out var at)) continue;
            var across = MathF.Min(
                ScreenDistance(cam, area.Transform.TransformPoint(point + new Vector3(room, 0, 0)), at),
                ScreenDistance(cam, area.Transform.TransformPoint(point + new Vector3(0, 0, room)), at));
            var pixels = Math.Clamp(across * RoomShare, MinPixels, MathF.Max(MinPixels, MaxCanvasUnits * scale));
            var emblem = Take(_emblems, _emblemHolder!, EmblemName, _emblemAreas.Count);
            emblem.Sprite = KindEmblems.For(area.CurrentFlower);
            Place(emblem, at, pixels, scale);
            _emblemAreas.Add(area);
        }
    }

    private void PlaceBadges(Camera cam, IReadOnlyList<Area> areas, float scale)
    {
        if (_order.Count != areas.Count)
        {
            _order.Clear();
            for (var i = 0; i < areas.Count; i++) _order[areas[i]] = i;
        }
        var pixels = MathF.Max(BadgeMinPixels, BadgeCanvasUnits * scale);
        for (var i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            if (!IsAlive(area) || !area.IsActiveAndEnabled || area.CurrentFlower == FlowerTypes.NoFlower) continue;
            foreach (var other in area.Neighbours)
            {
                // Each pair once: from the area that comes first in the level.
                if (!IsAlive(other) || other.CurrentFlower != area.CurrentFlower || !_order.TryGetValue(other, out var k) || k <= i) continue;
                var world = area.Transform.TransformPoint(BorderMiddle(area, other));
                if (!OnScreen(cam, world, out var at)) continue;
                var badge = Take(_badges, _badgeHolder!, BadgeName, _badgePairs.Count);
                badge.Sprite = KindEmblems.ClashBadge;
                Place(badge, at, pixels, scale);
                _badgePairs.Add((area, other));
            }
        }
    }

    // ---- geometry ----

    /// <summary>The point of the area's outline farthest from its border (in the area's own space) and its distance to it.</summary>
    private (Vector3 Point, float Room) Pole(Area area)
    {
        if (_poles.TryGetValue(area, out var known)) return known;
        var outline = Outline(area);
        var (pole, room) = PolePoint.Find(outline);
        var y = outline.Length > 0 ? outline[0].Y : 0f;
        return _poles[area] = (new Vector3(pole.X, y, pole.Y), room);
    }

    /// <summary>The middle of the border <paramref name="a"/> shares with <paramref name="b"/>, in <paramref name="a"/>'s own space.</summary>
    private Vector3 BorderMiddle(Area a, Area b)
    {
        if (_borderMiddles.TryGetValue((a, b), out var known)) return known;
        return _borderMiddles[(a, b)] = SharedBorderMiddle(Outline(a), Outline(b));
    }

    /// <summary>
    /// The point halfway along the edges of <paramref name="a"/> whose two ends are points of
    /// <paramref name="b"/> too; without such an edge, the mean of the points they share, and
    /// without one of those, the point between the two outlines' middles.
    /// </summary>
    public static Vector3 SharedBorderMiddle(Vector3[] a, Vector3[] b)
    {
        var theirs = new HashSet<Vector3>(b, ExactVector3Comparer.Instance);
        var edges = new List<(Vector3 From, Vector3 To)>();
        var total = 0f;
        for (var i = 0; i < a.Length; i++)
        {
            var (p, q) = (a[i], a[(i + 1) % a.Length]);
            if (!theirs.Contains(p) || !theirs.Contains(q) || p == q) continue;
            edges.Add((p, q));
            total += Vector3.Distance(p, q);
        }
        if (edges.Count > 0)
        {
            var left = total / 2f;
            foreach (var (p, q) in edges)
            {
                var length = Vector3.Distance(p, q);
                if (left <= length) return Vector3.Lerp(p, q, length > 0 ? left / length : 0f);
                left -= length;
            }
            return edges[^1].To;
        }
        var shared = a.Where(theirs.Contains).Distinct(ExactVector3Comparer.Instance).ToList();
        if (shared.Count > 0) return shared.Aggregate(Vector3.Zero, (s, p) => s + p) / shared.Count;
        return (Mean(a) + Mean(b)) / 2f;
    }

    private static Vector3 Mean(Vector3[] points) =>
        points.Length == 0 ? Vector3.Zero : points.Aggregate(Vector3.Zero, (s, p) => s + p) / points.Length;

    private static Vector3[] Outline(Area area) => area.GetComponent<MeshFilter>()?.SharedMesh?.Vertices ?? Array.Empty<Vector3>();

    private static bool OnScreen(Camera cam, Vector3 world, out Vector2 at)
    {
        var s = cam.WorldToScreenPoint(world);
        at = new Vector2(s.X, s.Y);
        return s.Z > 0 && at.X >= 0 && at.Y >= 0 && at.X <= Screen.Width && at.Y <= Screen.Height;
    }

    private static float ScreenDistance(Camera cam, Vector3 to, Vector2 fromOnScreen)
    {
        var s = cam.WorldToScreenPoint(to);
        return s.Z > 0 ? Vector2.Distance(fromOnScreen, new Vector2(s.X, s.Y)) : 0f;
    }

    // ---- the pictures ----

    private void Place(Image image, Vector2 at, float pixels, float scale)
    {
        var rt = (RectTransform)image.Transform;
        // Set only when they change: a placed widget asks the layout to run again.
        var size = new Vector2(pixels / scale);
        if (Vector2.DistanceSquared(rt.SizeDelta, size) > 1e-4f) rt.SizeDelta = size;
        var place = _canvas!.ScreenToCanvas(at);
        if (Vector2.DistanceSquared(rt.CanvasPosition, place) > 1e-4f) rt.CanvasPosition = place;
        if (!image.GameObject.ActiveSelf) image.GameObject.SetActive(true);
    }

    private static Image Take(List<Image> pool, RectTransform holder, string name, int index)
    {
        while (pool.Count <= index)
        {
            var go = new GameObject(name, ui: true);
            var rt = (RectTransform)go.Transform;
            rt.SetParent(holder, false);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            var image = go.AddComponent<Image>();
            image.RaycastTarget = false;
            pool.Add(image);
        }
        return pool[index];
    }

    private static void Hide(List<Image> pool, int used)
    {
        for (var i = used; i < pool.Count; i++)
            if (pool[i].GameObject.ActiveSelf) pool[i].GameObject.SetActive(false);
    }
}
