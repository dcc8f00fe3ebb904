using Art;
using Engine;
using Utils;

namespace Scenes;

/// <summary>
/// Work the first frame would otherwise wait for, done on a thread while the window opens: the
/// interface's painted pictures (plain pixels, no engine objects) and the JSON writer's first use,
/// which the first save of a run pays for. Whatever is not ready yet when the main thread asks is
/// made there as before.
/// </summary>
public static class Warmup
{
    public static void Begin() => Task.Run(() =>
    {
        try
        {
            _ = HudIcons.Restart;
            _ = HudIcons.Settings;
            _ = HudIcons.Shop;
            _ = HudIcons.Coin;
            _ = HudIcons.Gift;
            _ = HudIcons.Hand;
            _ = HudIcons.Arrow;
            _ = SettingsIcons.Sound;
            _ = ShopIcons.Lock;
            _ = PaletteIcons.Lock;
            _ = DataConverter.SerializeData(new GameData());
        }
        catch (Exception e)
        {
            Log.Warning($"Warming up the first frame's work failed ({e.GetType().Name}: {e.Message}); the main thread makes it");
        }
    });
}
