using Flowerbed.Engine.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Whether the game scene plays a daily bed instead of the next level of the pack (a
/// <see cref="GuestBed"/> of <see cref="GuestPlay"/>): set by the start screen's Daily button or
/// the command line, and cleared when the player goes on, so the normal level flow comes back.
/// The level index and count of won levels stay as they were.
/// </summary>
public static class DailyPlay
{
    /// <summary>The daily bed being played, or none.</summary>
    public static DailyBed? Bed => (GuestPlay.Bed as DailyGuest)?.Made;

    public static bool Active => GuestPlay.Pending is DailyGuest;

    /// <summary>Today, by the engine's calendar.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(Calendar.Now);

    /// <summary>The first game scene plays the bed of <paramref name="day"/> (made when the scene is built).</summary>
    public static void Request(DateOnly day) => GuestPlay.Request(new DailyGuest(day));

    /// <summary>The bed the scene being built plays: the requested day's, made now; none outside daily play.</summary>
    public static DailyBed? TakeBed() => (GuestPlay.TakeBed() as DailyGuest)?.Made;

    /// <summary>A win of this bed pays: it is today's, and today's bed was not won before.</summary>
    public static bool WinPays => GuestPlay.Bed is DailyGuest { WinPays: true };

    /// <summary>Back to the level flow.</summary>
    public static void End() => GuestPlay.End();

    /// <summary>A day's bed as a guest of the game scene: made from the date when the scene is built.</summary>
    private sealed class DailyGuest(DateOnly day) : GuestBed
    {
        public DailyBed? Made { get; private set; }

        public override LevelData Level => Made!.Level;
        public override int Grade => Made?.Grade.Grade ?? 0;
        public override string LogLine => $"Daily bed {Made?.Id}";
        // One daily bed is kept, checked against the day's level: yesterday's is let go.
        public override BedKey Key => BedKey.Daily;

        public override bool Prepare()
        {
            Made = DailyBeds.For(day);
            if (Made == null) Log.Error($"No daily bed could be made for {DailyBeds.DateText(day)}; the level flow goes on");
            return Made != null;
        }

        public override bool WinPays => Made is { } bed && bed.Date == Today && !DailyStats.WonOn(bed.Date);

        public override void RecordWin(double seconds)
        {
            if (WinPays) DailyStats.RecordWin(Made!.Date);
        }

        public override string Caption() =>
            LocalizationSystem.Localize(TextKeys.Hud.DailyCaption);

    }
}
