using Flowerbed.Game.Services;

namespace Flowerbed;

/// <summary>What the process's exit code says about how the run ended (listed in --help).</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The command line could not be read.</summary>
    public const int BadCommandLine = 1;
    /// <summary>No level file could be played.</summary>
    public const int NoLevels = 2;
    /// <summary>The window could not be opened (no display, or no X or GL library).</summary>
    public const int NoWindow = 3;
    /// <summary>The screenshot asked for was not written.</summary>
    public const int ScreenshotFailed = 4;
    /// <summary>Autoplay stopped before it played what it was asked.</summary>
    public const int AutoplayUnfinished = 5;
    /// <summary>The sound could not be recorded to the --record-audio path.</summary>
    public const int RecordingFailed = 6;
    /// <summary>The run's last save could not be written (a full disk, a read-only data folder): the progress since the last good save is lost.</summary>
    public const int SaveFailed = 7;
    /// <summary>--reminders could not read the reminders file, or --deliver-due could not write it.</summary>
    public const int RemindersFileFault = ReminderCommands.FileFault;
    /// <summary>--import could not make a map of its files.</summary>
    public const int ImportFailed = 9;
    /// <summary>--export could not write the level file, or no bed could be made for the code.</summary>
    public const int ExportFailed = 10;
    /// <summary>Another running game holds the data folder.</summary>
    public const int AlreadyRunning = 75;
    /// <summary>The run stopped on a fault of the game itself; a crash report is in the data folder.</summary>
    public const int InternalFault = 70;
}
