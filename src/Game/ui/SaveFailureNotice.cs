using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;

namespace Flowerbed.Game.Ui;

/// <summary>
/// Tells the player, once per run of failed saves, that the progress could not be saved and why,
/// in the notice pop-up. A failure while the scene is about to be replaced is told in the next
/// scene (a window opened now would go with the old one), and so is a notice that went with its
/// scene before it was closed. A save that goes through again re-arms it.
/// </summary>
public static class SaveFailureNotice
{
    private static bool _pending;
    private static bool _told;
    private static PopUpNotifyWindow? _notice;

    /// <summary>Whether the player has been told of the failures since the last save that went through.</summary>
    public static bool Told => _told;

    /// <summary>After every save: notes how it went and shows the notice when one is due and can be seen.</summary>
    public static void Saved(bool succeeded)
    {
        if (succeeded)
        {
            _pending = false;
            _told = false;
            _notice = null;
            return;
        }
        if (!_told) _pending = true;
        ShowIfDue();
    }

    /// <summary>Shows a notice still due, unless a scene load is under way (the next scene's start calls this again).</summary>
    public static void ShowIfDue()
    {
        // Shown, but its scene went before it closed: shown again in this one.
        if (_told && _notice != null && !EngineObject.IsAlive(_notice))
        {
            _notice = null;
            _pending = true;
        }
        if (!_pending || SceneManager.HasPendingLoad) return;
        // The settings file's failure, else the bed's journal's: either loses progress.
        if ((SaveManager.LastWriteFailure ?? BedJournal.LastWriteFailure) is not { } failure)
        {
            _pending = false;
            return;
        }
        var window = WindowManager.Instance.Open(WindowTemplates.PopUpNotify, forced: true, animate: true);
        if (window is not PopUpNotifyWindow notice) return;
        notice.Init(Text(failure));
        notice.OnCloseEvent += () => { if (_notice == notice) _notice = null; };
        _notice = notice;
        _pending = false;
        _told = true;
    }

    /// <summary>The notice in the current language: that the progress was not saved, why, and that it is kept.</summary>
    public static string Text(WriteFailure failure)
    {
        var reason = failure.Kind switch
        {
            WriteFaultKind.DiskFull => TextKeys.Saving.DiskFull,
            WriteFaultKind.ReadOnly => TextKeys.Saving.ReadOnly,
            WriteFaultKind.Denied => TextKeys.Saving.Denied,
            WriteFaultKind.Unreadable => TextKeys.Saving.Unreadable,
            _ => TextKeys.Saving.Other,
        };
        return $"{LocalizationSystem.Localize(TextKeys.Saving.Failed)}\n{LocalizationSystem.Localize(reason)}\n{LocalizationSystem.Localize(TextKeys.Saving.Kept)}";
    }

    internal static void ResetForTests()
    {
        _pending = false;
        _told = false;
        _notice = null;
    }
}
