using System.Numerics;
using Controllers;
using Engine;
using Engine.UI;
using UI;

namespace Controllers;

/// <summary>
/// Plays the game by itself through the pointer, like a player: it presses the start button,
/// solves the map's colouring with the current palette, drags each palette item onto a point
/// inside its area, and at the end of each level goes on through the continue call. It sets no
/// game state directly; it is the demo, soak and test driver.
/// </summary>
public sealed class Autoplayer : IInputSource
{
    private readonly int? _levelsToPlay;
    private readonly float _dropInterval;
    private readonly IEnumerator<bool> _script;
    private readonly PointerDriver _pointer = new();

    /// <param name="levelsToPlay">How many levels to play; null plays forever.</param>
    /// <param name="dropInterval">Seconds between two drops.</param>
    public Autoplayer(int? levelsToPlay, float dropInterval = 0.3f)
    {
        _levelsToPlay = levelsToPlay;
        _dropInterval = dropInterval;
        _script = Script().GetEnumerator();
    }

    public int LevelsPlayed { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>Raised at the end-of-level moment of the last level to play (before moving on).</summary>
    public event Action? LastLevelFinished;

    void IInputSource.Poll(out Vector2 pointer, out bool primaryHeld, out Vector2 scroll, ICollection<string> keysDown)
    {
        if (!Finished && !_script.MoveNext()) Finished = true;
        ((IInputSource)_pointer).Poll(out pointer, out primaryHeld, out scroll, keysDown);
    }

    private IEnumerable<bool> Script()
    {
        while (_levelsToPlay == null || LevelsPlayed < _levelsToPlay)
        {
            var game = (GameController?)null;
            var failed = false;
            foreach (var step in PlantLevel(_pointer, _dropInterval, g => game = g, why =>
            {
                Log.Error($"Autoplay stops: {why}");
                failed = true;
            }))
            {
                if (failed) yield break;
                yield return step;
            }
            if (failed || game == null) yield break;

            // The level is over when the way-on button shows, as a player would see it.
            GameObject? next;
            while ((next = GameObject.Find("ContinueButton")) == null && IsAlive(game)) yield return true;
            // A moment for the way-on button to settle, as a player would take.
            var settle = Time.timeAsDouble + 0.6;
            while (Time.timeAsDouble < settle) yield return true;
            LevelsPlayed++;
            if (_levelsToPlay != null && LevelsPlayed >= _levelsToPlay)
            {
                // Let the finished map be drawn (and captured) before moving on.
                LastLevelFinished?.Invoke();
                yield return true;
                yield return true;
            }
            if (next != null) foreach (var step in _pointer.Click(next)) yield return step;
            while (GameController.Instance == game) yield return true;
        }
    }

    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    /// <summary>
    /// Plays the level the scene holds, through <paramref name="pointer"/>: waits for it to be
    /// built, presses the start button if it shows, then drags each area's kind onto it,
    /// <paramref name="dropInterval"/> seconds apart. <paramref name="started"/> learns the level's
    /// controller; <paramref name="fail"/> hears why the level cannot be played, and the steps stop.
    /// </summary>
    public static IEnumerable<bool> PlantLevel(PointerDriver pointer, float dropInterval, Action<GameController> started, Action<string> fail)
    {
        while (GameController.Instance == null || GameController.Instance.Areas.Count == 0) yield return true;
        var game = GameController.Instance;
        started(game);
        yield return true;

        var start = GameObject.Find("StartButton");
        if (start != null && start.activeInHierarchy)
            foreach (var step in pointer.Click(start)) yield return step;

        var content = PaletteContent();
        var palette = CustomizationController.Instance?.CurrentPalette;
        while (content == null || palette == null || content.childCount != palette.Count)
        {
            yield return true;
            content = PaletteContent();
            palette = CustomizationController.Instance?.CurrentPalette;
        }

        var colouring = MapColouring.Solve(game.Areas, palette.Count);
        if (colouring == null)
        {
            fail($"level {game.FakeLevel} cannot be coloured with {palette.Count} kinds");
            yield break;
        }
        for (var i = 0; i < game.Areas.Count && IsAlive(game); i++)
        {
            var item = content.GetChild(colouring[i]);
            foreach (var step in pointer.Drag(item, MapColouring.PointInside(game.Areas[i]))) yield return step;
            var until = Time.timeAsDouble + dropInterval;
            while (Time.timeAsDouble < until) yield return true;
        }
    }

    private static Transform? PaletteContent()
    {
        var panel = GameObject.FindAnyObjectByType<FlowersPanel>();
        return panel?.PaletteContent;
    }
}

/// <summary>An exact colouring of a map's neighbour graph and a good point to drop on in each area.</summary>
public static class MapColouring
{
    /// <summary>For each area (by index) a palette position, no two neighbours alike; null when none exists.</summary>
    public static int[]? Solve(IReadOnlyList<Area> areas, int kinds)
    {
        var n = areas.Count;
        var index = new Dictionary<Area, int>();
        for (var i = 0; i < n; i++) index[areas[i]] = i;
        var adjacency = new List<int>[n];
        for (var i = 0; i < n; i++)
            adjacency[i] = areas[i].Neighbours.Where(index.ContainsKey).Select(a => index[a]).Distinct().ToList();
        var colour = Enumerable.Repeat(-1, n).ToArray();
        return Assign(adjacency, colour, kinds, 0) ? colour : null;
    }

    // Colours the most constrained uncoloured area first (fewest free kinds, then most neighbours).
    private static bool Assign(List<int>[] adjacency, int[] colour, int kinds, int done)
    {
        if (done == colour.Length) return true;
        int pick = -1, bestFree = int.MaxValue, bestDegree = -1;
        for (var i = 0; i < colour.Length; i++)
        {
            if (colour[i] >= 0) continue;
            var free = 0;
            for (var k = 0; k < kinds; k++)
                if (!adjacency[i].Any(j => colour[j] == k)) free++;
            if (free < bestFree || (free == bestFree && adjacency[i].Count > bestDegree))
            {
                pick = i;
                bestFree = free;
                bestDegree = adjacency[i].Count;
            }
        }
        for (var k = 0; k < kinds; k++)
        {
            if (adjacency[pick].Any(j => colour[j] == k)) continue;
            colour[pick] = k;
            if (Assign(adjacency, colour, kinds, done + 1)) return true;
        }
        colour[pick] = -1;
        return false;
    }

    /// <summary>The centre of the area's largest ground triangle: always inside the outline.</summary>
    public static Vector3 PointInside(Area area)
    {
        var mesh = area.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null || mesh.triangles.Length < 3) return area.transform.position;
        var v = mesh.vertices;
        var t = mesh.triangles;
        var best = Vector3.Zero;
        var bestArea = -1f;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            var size = Vector3.Cross(b - a, c - a).Length();
            if (size <= bestArea) continue;
            bestArea = size;
            best = (a + b + c) / 3f;
        }
        return area.transform.TransformPoint(best);
    }
}
