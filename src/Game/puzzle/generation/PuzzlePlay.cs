using Flowerbed.Engine.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Puzzle.Generation;

/// <summary>
/// A puzzle bed as a guest of the game scene (<see cref="GuestPlay"/>): made from its code when
/// the scene is built, played in place of the pack's level, which waits for it.
/// </summary>
public sealed class PuzzleGuest(PuzzleCode code) : GuestBed
{
    public PuzzleCode Code => code;

    /// <summary>The bed made from the code; none until the scene is built.</summary>
    public PuzzleBed? Made { get; private set; }

    public override LevelData Level => Made!.Level;
    public override int Grade => Made?.Grade.Grade ?? code.Grade;
    public override string LogLine =>
        $"Puzzle bed {code.Text}: {Made?.Level.Areas.Count} areas, {Made?.Level.Givens.Count} given, grade {Grade}";

    public override bool Prepare()
    {
        Made = PuzzleMaker.Make(code);
        if (Made == null) Log.Error($"No puzzle bed could be made for the code {code.Text}; the level flow goes on");
        return Made != null;
    }

    public override bool WinPays => true;

    /// <summary>Coins by the grade the bed was made at.</summary>
    public override int? Score => PuzzleStats.CoinsFor(Grade);

    public override void RecordWin(double seconds)
    {
        if (Made is { } bed) PuzzleStats.RecordWin(bed.Level.Areas.Count, Grade, seconds);
    }

    /// <summary>The same code is the same bed: its planting waits for it in this run.</summary>
    public override BedKey Key => new("puzzle", code.Text);

    public override string Caption() => LocalizationSystem.Localize(TextKeys.Hud.PuzzleCaption) + " " + code.Text;
}

/// <summary>The game scene plays puzzle beds by their codes.</summary>
public static class PuzzlePlay
{
    /// <summary>The puzzle bed being played, or none.</summary>
    public static PuzzleGuest? Guest => GuestPlay.Bed as PuzzleGuest;

    /// <summary>The next game scene plays the bed of <paramref name="code"/>.</summary>
    public static PuzzleGuest Request(PuzzleCode code)
    {
        var guest = new PuzzleGuest(code);
        GuestPlay.Request(guest);
        return guest;
    }
}
