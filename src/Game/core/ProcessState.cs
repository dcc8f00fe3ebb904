using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;

namespace Flowerbed.Game.Core;

/// <summary>
/// Everything process-wide, the engine's and the game's, back to how a fresh start of the
/// application finds it, in one call (<see cref="Reset"/>), so that whatever ran before (a test,
/// a benchmark run) leaves nothing behind for what runs next.
/// </summary>
public static class ProcessState
{
    /// <summary>All of it: the running state and what a caller sets up around a run.</summary>
    public static void Reset()
    {
        ResetRunning();

        // What a run is set up with: paths, the calendar, recordings and the services' seams.
        Application.ResetToDefaults();
        QualitySettings.ResetToDefaults();
        Text.Measurer = Text.Estimate;
        Text.SizeScale = 1f;
        Calendar.Clock = new SystemClock();
        AudioMixer.Reset();
        GameContent.LevelFolderOverride = null;
        AdNetworkManager.AdsOffForRun = false;
        AdNetworkManager.ResetNetworkFactory();
        LocalAdNetwork.PreviewOnStart = null;
        LocalAdNetwork.CapsLiftedForRun = false;
        CameraZoom.StartZoom = 1f;
        AnalyticsController.ResetForTests();
        Vibration.ResetForTests();
        PushNotificationsManager.ResetForTests();
        ButtonClickSound.ResetForTests();
        SettingsWindow.ResetForTests();
        DataFile.ResetForTests();
        DataFolderLock.ResetForTests();
        AccessOptions.ResetForTests();
        GraphicsChoice.ResetForTests();
        SoundRecipes.Silent = false;
        GuestPlay.Reset();
        Atlas.FolderOverride = null;
        Atlas.ReadWhenAsked = false;
        MapImportPanel.ResetForTests();
    }

    /// <summary>
    /// The state a run builds for itself that outlives a scene: the engine's objects, scenes, tweens
    /// and input, the store, the content and texts, the services' events and the counters kept in
    /// the store. A scene's own state goes with its objects and its run (<see cref="GameRun"/>).
    /// What the caller has set up around the run (paths, calendar, recordings, the services' seams) stays.
    /// </summary>
    public static void ResetRunning()
    {
        // A quit first: the open bed's journal written whole and its thread ended.
        BedJournal.Quit();
        EngineLoop.ResetEngine();
        SaveManager.ResetForTests();
        SaveFailureNotice.ResetForTests();
        Toast.Reset();
        ConfigLibrary.ResetForTests();
        GameContent.Reset();
        LocalizationSystem.Reset();
        AdWrapper.ResetListeners();
        BannerSpace.Reset();
        Previews.Reset();
        RateAppController.LvlPassed = 0;
        NavKeys.Reset();
        KeyFocus.Reset();
        RateAppController.OfferedAtDate = DateTime.MinValue;
        AdOverlay.ResetForTests();
        GameStatistics.ResetForTests();
        DailyStats.ResetForTests();
        PuzzleStats.ResetForTests();
        AtlasProgress.ResetForTests();
        PlantingStore.ResetForTests();
        PlayerMaps.Reset();
        MapImportPanel.ResetForTests();
        AccessSettings.ResetRunning();
    }
}
