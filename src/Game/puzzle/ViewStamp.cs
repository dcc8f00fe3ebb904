using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Everything the marks placed over the map (the tiny areas' dots, the emblems, the clash badges)
/// depend on: the camera's view and projection, the window, the canvas's scale, the symbols
/// option, the kinds the areas show, the flowers they hold and where the map stands. While two frames' stamps are equal
/// every mark stands where it stood, so the walk over the areas that places them is skipped.
/// </summary>
public readonly record struct ViewStamp(Matrix4x4 ViewMatrix, Matrix4x4 ProjectionMatrix, int Width, int Height, float CanvasScale, bool Symbols,
    int Kinds, int Flowers, int Areas, Matrix4x4 Map)
{
    /// <summary>The stamp of the view as it stands now.</summary>
    public static ViewStamp Of(Camera cam, GameController game, Canvas? canvas) =>
        new(cam.ViewMatrix, cam.ProjectionMatrix, cam.PixelWidth, cam.PixelHeight, canvas?.ScaleFactor ?? 0f, AccessOptions.Symbols,
            Area.KindsShown, Area.FlowersAdded, game.Areas.Count, MapMatrix(game));

    /// <summary>Where the areas stand: their parent's place in the world (the map turns when a level is won).</summary>
    public static Matrix4x4 MapMatrix(GameController game)
    {
        var areas = game.Areas;
        if (areas.Count == 0 || !EngineObject.IsAlive(areas[0])) return Matrix4x4.Identity;
        return areas[0].Transform.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
    }
}
