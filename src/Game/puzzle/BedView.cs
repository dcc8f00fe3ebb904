using Flowerbed.Engine.Core;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Shows the bed's changes in the scene: the area takes its kind and flowers (all at once for an
/// undo, a redo or a bed brought back, else coming up over the spawn window), the areas whose
/// clash turned show it, the clashing areas pulse again in step, and a planting that clashes is
/// heard once. It listens to one bed for the life of its level.
/// </summary>
public sealed class BedView
{
    private readonly Bed _bed;
    private readonly IReadOnlyList<Area> _areas;
    private readonly HashSet<int> _clashing = new();
    // The scene's run, whose flower generator brings the flowers up.
    private readonly GameRun? _run;

    public BedView(Bed bed, IReadOnlyList<Area> areas, GameRun? run)
    {
        _bed = bed;
        _areas = areas;
        _run = run;
        bed.Changed += Show;
        bed.MarksChanged += ShowMarks;
    }

    /// <summary>Stops showing the bed (its level is gone).</summary>
    public void Detach()
    {
        _bed.Changed -= Show;
        _bed.MarksChanged -= ShowMarks;
    }

    private void ShowMarks(int index)
    {
        if (index < _areas.Count && _areas[index] is { } area && EngineObject.IsAlive(area)) area.ShowMarks(_bed.MarksOf(index));
    }

    private void Show(BedChange change)
    {
        if (change.Area >= _areas.Count || _areas[change.Area] is not { } area || !EngineObject.IsAlive(area)) return;
        area.ShowKind(change.To);
        foreach (var turned in change.ClashTurned)
        {
            var clash = _bed.Clashes(turned);
            if (clash) _clashing.Add(turned);
            else _clashing.Remove(turned);
            if (turned < _areas.Count && EngineObject.IsAlive(_areas[turned])) _areas[turned].ShowClash(clash);
        }
        if (change.To == FlowerTypes.NoFlower) area.RemoveFlowers();
        else _run?.Flowers?.GenerateFlowers(area.Transform, change.To, change.AtOnce);
        if (change.Pulse)
            foreach (var i in _clashing)
                if (i < _areas.Count && EngineObject.IsAlive(_areas[i])) _areas[i].RestartAnimation();
        if (change.MadeClash(_bed)) GameSounds.Play(GameSounds.Clash);
    }
}
