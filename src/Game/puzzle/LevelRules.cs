using System.Numerics;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Fixed facts of the game scene that levels are made for. The scene builder and the level
/// tool both read them from here.
/// The map lies in the x-z plane with y up; on screen x grows to the right and z grows down.
/// </summary>
public static class LevelRules
{
    /// <summary>Corner of the flower grid; the grid lies at this height.</summary>
    public static readonly Vector3 GridStart = new(-5f, -0.09f, -5f);

    /// <summary>Opposite corner of the flower grid; grid points stay strictly below it.</summary>
    public static readonly Vector3 GridEnd = new(5f, -0.09f, 5f);

    /// <summary>Step between grid points in x and z.</summary>
    public const float GridStep = 0.3f;

    /// <summary>Least distance between a flower and the edge of its area.</summary>
    public const float BorderSize = 0.15f;

    /// <summary>Outline points lie within this distance of the ground (y = 0) to be seen and hit.</summary>
    public const float BoardHeight = 1f;

    /// <summary>A level with more areas than this is refused.</summary>
    public const int MaxAreas = 6_000;

    /// <summary>A level with more outline points than this, over all its areas, is refused.</summary>
    public const int MaxPoints = 600_000;

    /// <summary>An outline with more points than this is refused (its triangulation would stall the load).</summary>
    public const int MaxAreaPoints = 4_000;

    /// <summary>A level file larger than this is not read.</summary>
    public const long MaxLevelFileBytes = 16L * 1024 * 1024;

    /// <summary>Every outline point has |x| and |z| at most this.</summary>
    public const float MapHalfExtent = 4.6f;

    /// <summary>Every border decoration has |x| and |z| at most this.</summary>
    public const float DecorHalfExtent = 5.4f;

    /// <summary>A border decoration is scaled by at most this along each axis.</summary>
    public const float MaxDecorScale = 3f;

    /// <summary>Every area must have room for at least this many flowers.</summary>
    public const int MinFlowersPerArea = 3;

    public const int MinPaletteSize = 3;
    public const int MaxPaletteSize = 4;

    /// <summary>Level files round coordinates to this step so they stay readable.</summary>
    public const float CoordinateStep = 0.01f;

    public const string StoneTemplate = "Stone";
    public const string BushTemplate = "Bush";
    public const string FenceTemplate = "Fence";

    /// <summary>The border decoration templates a level may name.</summary>
    public static readonly IReadOnlyList<string> BorderTemplates = new[] { StoneTemplate, BushTemplate, FenceTemplate };

    /// <summary>Length of a fence piece along its local x axis, at scale 1.</summary>
    public const float FenceLength = 0.9f;

    /// <summary>Folder of the level files under the content root.</summary>
    public const string LevelsFolder = "levels";
}
