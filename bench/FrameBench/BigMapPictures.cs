/*
 * Writes a generated level and a saved game into a temporary folder, then lets the desktop host
 * play it from there. Two callbacks share local flags: the input step drives the autoplayer until
 * the palette window has opened and closed, and the frame callback, which waits for that, counts
 * frames, plants, zooms and requests the screenshots. The content folder, scene registration and
 * save are all set before the host loads the game scene.
 */
using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Generation;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui.Windows;

namespace FrameBench;

/// <summary>
/// The pictures of a big map for the documents: a generated map of so many areas in a 1920 x 1080
/// window, its western half planted with a colouring, once fitted and once at the deepest zoom
/// at the middle of the window (<c>bigmap-N-fitted.png</c>, <c>bigmap-N-zoomed.png</c>).
/// </summary>
public static class BigMapPictures
{
    /// <summary>
    /// Frames between milestones, counted from the start of play: pictures at 300 and 600, the zoom
    /// at 310, the end at 605.
    /// </summary>
    private const int Settle = 300;

    /// <summary>
    /// Returns 0 only when both screenshots reported success, else 2, which includes a script
    /// failure since nothing is saved then.
    /// </summary>
    public static int Run(int areas, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var root = Path.Combine(Path.GetTempPath(), "flowerbed-pictures-" + Guid.NewGuid().ToString("N")[..10]);
        var levels = Path.Combine(root, "levels");
        Directory.CreateDirectory(levels);
        Application.PersistentDataPath = Path.Combine(root, "data");
        Directory.CreateDirectory(Application.PersistentDataPath);
        try
        {
            File.WriteAllText(Path.Combine(levels, "level_001.json"), LevelFile.Write(GridMap.Build(areas)));
            GameContent.LevelFolderOverride = levels;
            GameContent.Reset();
            GameScene.Register();
            // The first list is the palette, the second the unlocked skins: 0 to 5 plus 8 and 13,
            // which the palette also uses.
            DataController.SaveGame(0, 0, 0f, 0, new List<int> { 3, 8, 13, 5 }, new List<int> { 0, 1, 2, 3, 4, 5, 8, 13 }, false, false, false, false, -1, "", true);

            // The start button and the palette window are pressed through as a player would; then the half is planted.
            var pointer = new PointerDriver();
            var seenPalette = false;
            var playing = false;
            var failed = false;
            using var script = Autoplayer.PlantLevel(pointer, 0.1f, _ => { }, why => { Console.Error.WriteLine(why); failed = true; }, dragAreasUpTo: 0).GetEnumerator();
            var input = new ScriptedInput(pointer, () =>
            {
                // Once the palette has closed the script is stepped no further, so the autoplayer
                // does not go on to plant the whole map.
                if (playing || failed) return;
                var open = World.FindAll<PaletteWindow>().Any(w => w.IsActiveAndEnabled);
                // Remembers that the window was once open; without it the frames before it appears
                // would pass for a closed palette.
                seenPalette |= open;
                if (seenPalette && !open) playing = true;
                else script.MoveNext();
            });
            var host = new DesktopHost(input);
            var frame = 0;
            var saved = 0;
            var options = new DesktopOptions
            {
                Width = 1920,
                Height = 1080,
                Vsync = false,
                Title = "Flowerbed big map pictures",
                FontPath = Path.Combine(Application.ContentRoot, "fonts", "FlowerbedSans.otf"),
            };
            host.Run(options, () =>
            {
                if (failed) return false;
                if (!playing || GameController.Instance is not { } game) return true;
                frame++;
                if (frame == 1) PlantWesternHalf(game);
                if (frame == Settle) host.RequestScreenshot(Path.Combine(outDir, $"bigmap-{areas}-fitted.png"), ok => saved += ok ? 1 : 0);
                // The zoom waits ten frames after the first request, then has 290 to come to rest.
                if (frame == Settle + 10)
                    CameraZoom.Instance?.ZoomAt(new Vector2(Screen.Width / 2f, Screen.Height / 2f), CameraZoom.Instance.ZoomLimit);
                if (frame == 2 * Settle) host.RequestScreenshot(Path.Combine(outDir, $"bigmap-{areas}-zoomed.png"), ok => saved += ok ? 1 : 0);
                // The few frames past the second request leave time for its callback to raise the
                // count.
                return frame < 2 * Settle + 5;
            }, () => SceneManager.LoadNow(GameController.SceneName));
            return saved == 2 ? 0 : 2;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The areas west of the middle take their kinds of a colouring; the tutorial, waiting for a press, is put away.
    private static void PlantWesternHalf(GameController game)
    {
        var kinds = new[] { FlowerTypes.LilyRed, FlowerTypes.BellFlowerRed, FlowerTypes.HyacinthRed, FlowerTypes.LilyBlue };
        // One colour per kind, so a colour number indexes the kinds directly; without a colouring
        // nothing is planted and the tutorial stays.
        var colours = ColouringSolver.Solve(MapColouring.Adjacency(game.Areas), kinds.Length, 10_000_000).Colours;
        if (colours == null) return;
        var order = Enumerable.Range(0, game.Areas.Count)
            .OrderBy(i => game.Areas[i].GetComponent<Flowerbed.Engine.Rendering.MeshRenderer>()!.Bounds.Center.X).ToList();
        // Integer division leaves a middle area bare: of 5 areas, 2 are planted.
        foreach (var i in order.Take(game.Areas.Count / 2)) game.Plant(game.Areas[i], kinds[colours[i]]);
        foreach (var t in World.FindAll<Tutorial>()) t.GameObject.SetActive(false);
        foreach (var t in World.FindAll<TutorialPopup>()) t.GameObject.SetActive(false);
    }

    private sealed class ScriptedInput(PointerDriver pointer, Action step) : IInputSource
    {
        public void Poll(out Vector2 position, out bool held, out Vector2 scroll, ICollection<string> keysDown)
        {
            // Stepping first lets this frame's poll see what the script just did to the pointer.
            step();
            ((IInputSource)pointer).Poll(out position, out held, out scroll, keysDown);
        }
    }
}
