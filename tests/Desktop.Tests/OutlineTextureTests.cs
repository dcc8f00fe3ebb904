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
/// Outlined texts drawn from their outlines' textures, on the first bed with the tutorial's two
/// outlined texts pulsing (one by its scale, one by its font size), at the window's own pixels and at
/// twice them: while they pulse the textures are composited under a scale and shift, and the frame
/// must be the frame with every outline drawn as its eight copies within a faint blur of the outline's
/// edge; once they hold still, composited texel for pixel, within rounding.
/// </summary>
[Collection("InProcess")]
public sealed class OutlineTextureTests : IDisposable
{
    private const int Width = 360, Height = 640;
    // A channel may differ by this much where premultiplied colour rounds otherwise (twice: the
    // outline's texture composited into a still layer's texture).
    private const int Rounding = 4;
    // While a text pulses its outline is filtered from the texture: its soft edge may differ by a
    // fifth at most (seen: under an eighth at twice the pixels, a seventh at the window's own); the
    // letters over it are drawn as ever.
    private const int Blur = 48;
    private const int Samples = 10;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("flowerbed-outlines-");
    private readonly ITestOutputHelper _output;

    public OutlineTextureTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        ProcessState.Reset();
        QualitySettings.ResetToDefaults();
        TextRenderer.DirectOutlines = false;
        InProcessGame.PutAwayPictures(_dir, _output);
    }

    [InProcessWindowTheory]
    [InlineData(GraphicsQuality.Quality)]
    [InlineData(GraphicsQuality.Performance)]
    public void Outlines_from_their_textures_are_the_outlines_drawn_copy_by_copy(GraphicsQuality graphics)
    {
        InProcessGame.Prepare(Path.Combine(_dir.FullName, "data"), 0);
        var host = new DesktopHost(new PointerDriver());
        var clock = Stopwatch.StartNew();
        string? failure = null;
        var frames = 0;
        var playing = -1.0;
        var pulsing = new List<(int rounding, int blurred)>();
        var stillAt = -1;
        (int rounding, int blurred)? still = null;
        long drawnBefore = 0, compositedBefore = 0, drawn = 0, composited = 0;

        // This frame as the renderer draws it, then again with every outline drawn copy by copy (and, still, nothing from a texture).
        (int, int) Compare(DesktopRenderer r, string name, bool uncached)
        {
            host.RequestScreenshot(Path.Combine(_dir.FullName, name + "-textures.png"));
            r.Render();
            TextRenderer.DirectOutlines = true;
            r.CachingInterface = !uncached;
            host.RequestScreenshot(Path.Combine(_dir.FullName, name + "-copies.png"));
            r.Render();
            TextRenderer.DirectOutlines = false;
            r.CachingInterface = true;
            var a = Png.Read(Path.Combine(_dir.FullName, name + "-textures.png"));
            var b = Png.Read(Path.Combine(_dir.FullName, name + "-copies.png"));
            var n = Png.Differing(a, b, Rounding, out var box);
            var m = Png.Differing(a, b, Blur, out _);
            _output.WriteLine($"{name} at {r.Supersampling:0.#}x: {n} pixels differ by more than {Rounding}, {m} by more than {Blur}{(n > 0 ? $", within {box}" : "")}");
            return (n, m);
        }

        bool KeepRunning()
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) { failure = "the outlines were not all compared within two minutes"; return false; }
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
                if (World.FindAll<PaletteWindow>().FirstOrDefault() is { } palette)
                {
                    if (WindowSettles.IsBusy(palette)) return true;
                    palette.StartButton!.OnPointerClick(new PointerEventData());
                    playing = now;
                }
                else if (frames == 4) World.FindAll<UIController>().First().StartGame();
                return true;
            }
            // The tutorial in its loop, its sign grown in and pulsing.
            if (now - playing < 3) return true;
            if (pulsing.Count < Samples)
            {
                if (pulsing.Count == 0) (drawnBefore, compositedBefore) = (renderer.OutlinesDrawn, renderer.OutlinesComposited);
                if (frames % 5 == 0) pulsing.Add(Compare(renderer, $"pulse{frames}", uncached: false));
                if (pulsing.Count == Samples) (drawn, composited) = (renderer.OutlinesDrawn - drawnBefore, renderer.OutlinesComposited - compositedBefore);
                return true;
            }
            if (stillAt < 0)
            {
                // The pulses stop where they are: the texts hold still, their layers go into textures.
                foreach (var t in World.FindAll<Tutorial>()) EngineObject.Destroy(t);
                foreach (var p in World.FindAll<TutorialPopup>()) EngineObject.Destroy(p);
                stillAt = frames;
                return true;
            }
            if (frames - stillAt < 10) return true;
            still = Compare(renderer, "still", uncached: true);
            return false;
        }

        var desktop = InProcessGame.Window(Width, Height);
        Assert.True(host.Run(desktop, KeepRunning, () => SceneManager.LoadNow(GameController.SceneName)), "the window did not run");
        Assert.True(failure == null, failure);
        _output.WriteLine($"while pulsing: {drawn} outlines drawn into their textures, {composited} composited from them");
        // Two pulsing texts over the sampled frames (each drawn twice): nearly every outline comes from its texture.
        Assert.True(composited > 4 * drawn, $"{drawn} outlines were drawn into their textures and {composited} composited");
        Assert.All(pulsing, p => Assert.Equal(0, p.blurred));
        Assert.Equal(0, still!.Value.rounding);
    }
}
