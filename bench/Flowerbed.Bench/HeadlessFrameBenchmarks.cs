using System.Numerics;
using BenchmarkDotNet.Attributes;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;

namespace Flowerbed.Bench;

/// <summary>
/// One engine frame on the headless host at level 60, idle after the map was planted and won:
/// the autoplayer plays the shipped levels up to the 60th, stops at its end-of-level moment, and
/// the scene is left to settle before frames are measured. No renderer: this is the engine's own
/// share of a frame (input, pointer events, Update, tweens, destroys, layout).
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmarks
{
    public const int Level = 60;

    /// <summary>Hands the pointer to the autoplayer until the chosen level ends, then holds it still.</summary>
    private sealed class StopAtLevelEnd : IInputSource
    {
        public readonly Autoplayer Player = new(Level);
        public bool Stopped;

        public StopAtLevelEnd() => Player.LastLevelFinished += () => Stopped = true;

        void IInputSource.Poll(out Vector2 pointer, out bool primaryHeld, out Vector2 scroll, ICollection<string> keysDown)
        {
            if (!Stopped)
            {
                ((IInputSource)Player).Poll(out pointer, out primaryHeld, out scroll, keysDown);
                return;
            }
            pointer = Vector2.Zero;
            primaryHeld = false;
            scroll = Vector2.Zero;
        }
    }

    private string _dataDir = "";
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = BenchData.Begin();
        Flowerbed.Engine.Core.Random.InitState(1);
        EngineLoop.ResetEngine();
        GameContent.LevelFolderOverride = null;
        GameContent.Reset();
        GameScene.Register();

        var input = new StopAtLevelEnd();
        _host = new HeadlessHost(width: 540, height: 960, input: input);
        SceneManager.LoadNow(GameController.SceneName);
        // Sixty levels take about a minute of game time each at most.
        for (var i = 0; i < 60 * 60 * 60 * Level && !input.Stopped; i++)
        {
            if (input.Player.Finished) break;
            _host.Frame();
        }
        if (!input.Stopped)
            throw new InvalidOperationException($"autoplay did not reach the end of level {Level}: {input.Player.Failure ?? "ran out of frames"}");
        // Let the win burst and the continue button settle.
        _host.Step(5.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchData.End(_dataDir);
    }

    [Benchmark(Description = "Headless frame at level 60, idle after planting")]
    public void Frame() => _host.Frame();
}
