using Flowerbed.Engine.Core;
using Flowerbed.Engine.Imaging;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// Work the first frame would otherwise wait for, done on a thread while the window opens: the
/// interface's painted pictures with their mipmaps, the flower models (plain data, no scene objects), the PNG writer when a frame is to be saved, and the JSON writer's first use,
/// which the first save of a run pays for. Whatever is not ready yet when the main thread asks is
/// made there as before. A run without a window readies only what it uses (<see cref="BeginHeadless"/>).
/// </summary>
public static class Warmup
{
    /// <param name="screenshot">Whether the run saves a frame: the PNG writer is readied too (its first use loads the compressor).</param>
    public static void Begin(bool screenshot = false) => Run(() =>
    {
        Sprite[] first =
        [
            HudIcons.Restart, HudIcons.Undo, HudIcons.Redo, HudIcons.Settings, HudIcons.Shop, HudIcons.Coin, HudIcons.Gift,
            HudIcons.Hand, HudIcons.Arrow, SettingsIcons.Sound, ShopIcons.Lock, PaletteIcons.Lock,
            PaletteTemplates.ChosenBackground, PaletteTemplates.BaseBackground,
        ];
        foreach (var sprite in first) sprite.MipChain();
        ReadyModels();
        ReadyTextWork();
        if (screenshot) _ = PngWriter.Encode(new byte[4 * 4 * 3], 4, 4, 3);
    });

    /// <summary>
    /// What a run without a window uses of the above, which paints no pictures: the flower models
    /// (the flower skins are made of them as the scene is built), the JSON writer (its first use,
    /// about a tenth of a headless start, falls to the first frame's save, the ad settings and the
    /// reminders otherwise) and the text table's splitter. Begun once the first level is found, it
    /// runs while the main thread waits for the other level files.
    /// </summary>
    public static void BeginHeadless() => Run(() =>
    {
        ReadyModels();
        ReadyTextWork();
    });

    private static void Run(Action work) => Task.Run(() =>
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Warning($"Warming up the first frame's work failed ({e.GetType().Name}: {e.Message}); the main thread makes it");
        }
    });

    private static void ReadyModels()
    {
        for (var breed = 0; breed < FlowerModels.SpeciesCount; breed++)
        {
            FlowerModels.Build(breed, ModelDetail.Map);
            FlowerModels.Build(breed, ModelDetail.Full);
        }
    }

    private static void ReadyTextWork()
    {
        _ = DataConverter.SerializeData(new GameData());
        // The text table's field splitter is a regular expression built by its type's static constructor.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(CSVLoader).TypeHandle);
    }
}
