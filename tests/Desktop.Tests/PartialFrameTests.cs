using System.Diagnostics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui.Windows;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The first bed in a real window with the tutorial running (its pointer loops over the palette
/// cards, its texts and arrows pulse) and the cards bouncing: a frame that draws only the parts that
/// changed must be the frame drawn in full, at the window's own pixels and at twice them.
/// </summary>
[Collection("InProcess")]
public sealed class PartialFrameTests : IDisposable
{
    private const int Width = 360, Height = 640;
    // A channel may differ by this much (the same rounding the interface cache's comparisons allow).
    private const int Rounding = 2;
    private const int Samples = 12;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("flowerbed-parts-");
    private readonly ITestOutputHelper _output;

    public PartialFrameTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        ProcessState.Reset();
        QualitySettings.ResetToDefaults();
        InProcessGame.PutAwayPictures(_dir, _output);
    }

    [InProcessWindowTheory]
    [InlineData(GraphicsQuality.Quality)]
    [InlineData(GraphicsQuality.Performance)]
    public void A_bed_drawn_in_parts_is_the_bed_drawn_in_full(GraphicsQuality graphics)
    {
        InProcessGame.Prepare(Path.Combine(_dir.FullName, "data"), 0);
        var host = new DesktopHost(new PointerDriver());
        var clock = Stopwatch.StartNew();
        string? failure = null;
        var frames = 0;
        var playing = -1.0;
        var taken = 0;
        long partialBefore = -1;
        string? pending = null;
        var shares = new List<float>();
        var failures = new List<string>();

        bool KeepRunning()
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) { failure = $"only {taken} frames drawn in parts were compared within two minutes"; return false; }
            var renderer = host.Renderer;
            if (renderer == null) return true;
            var now = clock.Elapsed.TotalSeconds;
            if (frames++ < 3)
            {
                QualitySettings.Graphics = graphics;
                return true;
            }
            if (playing < 0)
            {
                // Play, then the palette window's start button once the window has come in.
                if (World.FindAll<PaletteWindow>().FirstOrDefault() is { } palette)
                {
                    if (WindowSettles.IsBusy(palette)) return true;
                    palette.StartButton!.OnPointerClick(new PointerEventData());
                    playing = now;
                }
                else if (frames == 4) World.FindAll<UIController>().First().StartGame();
                return true;
            }
            // The bed settled: the tutorial in its loop, the flowers' windows gone.
            if (now - playing < 3) return true;
            if (pending != null)
            {
                var shot = pending;
                pending = null;
                // The frame just shown drew only its parts: the same frame again, in full.
                if (renderer.PartialFrames == partialBefore + 1 && renderer.RedrawnShare < 1f)
                {
                    shares.Add(renderer.RedrawnShare);
                    renderer.DrawingParts = false;
                    host.RequestScreenshot(Path.Combine(_dir.FullName, shot + "-full.png"));
                    renderer.Render();
                    renderer.DrawingParts = true;
                    var n = Differing(shot + "-parts", shot + "-full", out var box);
                    if (n > 0) failures.Add($"{shot} (drawn {shares[^1]:P0} anew): {n} pixels differ from the frame drawn in full, within {box}");
                    taken++;
                }
                else File.Delete(Path.Combine(_dir.FullName, shot + "-parts.png"));
                return taken < Samples;
            }
            // A frame now and then, so the pointer, the pulses and the cards are caught at many moments.
            if (frames % 7 != 0) return true;
            pending = $"frame{frames}";
            partialBefore = renderer.PartialFrames;
            host.RequestScreenshot(Path.Combine(_dir.FullName, pending + "-parts.png"));
            return true;
        }

        var desktop = InProcessGame.Window(Width, Height);
        Assert.True(host.Run(desktop, KeepRunning, () => SceneManager.LoadNow(GameController.SceneName)), "the window did not run");
        Assert.True(failure == null, failure);
        _output.WriteLine($"{graphics}: {taken} frames drawn in parts compared, each drawing {string.Join(" ", shares.Select(s => s.ToString("P0")))} of the window anew");
        Assert.True(World.FindAll<Tutorial>().Any(), "the tutorial was not running");
        Assert.True(shares.Average() < 0.25, $"the parts drawn cover {shares.Average():P0} of the window on average");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Pixels whose channels differ by more than rounding, and the box around them (left, top, right, bottom).</summary>
    private int Differing(string a, string b, out (int, int, int, int) box) =>
        Png.Differing(Png.Read(Path.Combine(_dir.FullName, a + ".png")), Png.Read(Path.Combine(_dir.FullName, b + ".png")), Rounding, out box);
}
