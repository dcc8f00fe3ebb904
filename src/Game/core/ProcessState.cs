using Advertising;
using Controllers;
using CoreConfigs.Configs;
using Engine;
using Localization;
using Notifications;
using Scenes;
using UI;
using UIManager.Windows;

namespace Utils;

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
        Engine.UI.Text.Measurer = Engine.UI.Text.Estimate;
        Engine.UI.Text.SizeScale = 1f;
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
        Art.SoundRecipes.Silent = false;
        GuestPlay.End();
        Atlas.FolderOverride = null;
        Atlas.ReadWhenAsked = false;
    }

    /// <summary>
    /// The state a run builds for itself that outlives a scene: the engine's objects, scenes, tweens
    /// and input, the store, the content and texts, the services' events and the counters kept in
    /// the store. A scene's own state goes with its objects and its run (<see cref="Controllers.GameRun"/>).
    /// What the caller has set up around the run (paths, calendar, recordings, the services' seams) stays.
    /// </summary>
    public static void ResetRunning()
    {
        EngineLoop.ResetEngine();
        SaveManager.ResetForTests();
        SaveFailureNotice.ResetForTests();
        ConfigLibrary.ResetForTests();
        GameContent.Reset();
        LocalizationSystem.Reset();
        AdWrapper.ResetListeners();
        BannerSpace.Reset();
        Scenes.Previews.Reset();
        RateAppController.LvlPassed = 0;
        UIManager.NavKeys.Reset();
        UIManager.KeyFocus.Reset();
        RateAppController.OfferedAtDate = DateTime.MinValue;
        AdOverlay.ResetForTests();
        GameStatistics.ResetForTests();
        DailyStats.ResetForTests();
        AtlasProgress.ResetForTests();
        AccessSettings.ResetRunning();
    }
}
