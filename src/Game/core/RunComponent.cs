using Flowerbed.Engine.Core;
using Flowerbed.Game.Puzzle;

namespace Flowerbed.Game.Core;

/// <summary>
/// A component that is handed the scene's run (<see cref="GameRun"/>) by whoever builds it: the
/// scene builder, the window manager for a window, the controller's helpers for the areas, flowers
/// and palette items they make. One built by hand (a test, a tool) finds the scene's current run.
/// </summary>
public abstract class RunComponent : Component
{
    private GameRun? _run;

    public GameRun? Run { get => _run ?? GameRun.Current; set => _run = value; }

    /// <summary>The run handed in, without the fallback.</summary>
    internal GameRun? HandedRun => _run;

    // The run whose level-built signal this component hears, from OnEnable to OnDisable.
    private GameRun? _heard;

    /// <summary>Hears <see cref="GameRun.LevelBuilt"/> of this component's run until <see cref="StopHearingLevelBuilt"/>.</summary>
    protected void HearLevelBuilt(Action<GameController> handler)
    {
        _heard = Run;
        if (_heard != null) _heard.LevelBuilt += handler;
    }

    protected void StopHearingLevelBuilt(Action<GameController> handler)
    {
        if (_heard != null) _heard.LevelBuilt -= handler;
        _heard = null;
    }
}
