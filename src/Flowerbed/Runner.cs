using Controllers;
using Engine;
using Scenes;

namespace Flowerbed;

/// <summary>Starts the game on the headless host or in a window.</summary>
public static class Runner
{
    public static int RunHeadless(Options options)
    {
        var host = new HeadlessHost(width: options.Width, height: options.Height);
        Autoplayer? autoplayer = null;
        EngineLoop loop = host.Loop;
        if (options.Autoplay)
        {
            autoplayer = new Autoplayer(options.AutoplayLevels);
            loop = new EngineLoop(autoplayer);
        }
        SceneManager.LoadNow(GameController.SceneName);
        long frames = 0;
        while (true)
        {
            if (options.Frames != null && frames >= options.Frames) break;
            if (autoplayer is { Finished: true }) break;
            loop.Frame(host.FixedStep);
            frames++;
        }
        if (autoplayer != null) Log.Info($"Autoplay finished {autoplayer.LevelsPlayed} level(s) in {frames} frames");
        return 0;
    }

    public static int RunWindowed(Options options)
    {
        Log.Error("The window backend is not available in this build; run with --headless");
        return 3;
    }
}
