using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Flowerbed.Game.Puzzle.Generation;

namespace Flowerbed.Game.Puzzle;

/// <summary>One day's bed: the level made from the date, and its id.</summary>
/// <param name="Id">"daily-YYYY-MM-DD-" and the first eight hex digits of the SHA-256 of the level file's text: any change to the bed shows in it.</param>
public sealed record DailyBed(DateOnly Date, LevelData Level, string Id, GradeWork Grade);

/// <summary>
/// Makes the daily bed of a date with the level generator, from a seed that is a hash of the date's
/// "YYYY-MM-DD" text (<see cref="SeededRandom"/>): every player gets the same bed on the same day,
/// on every system, with no network. A draw whose grade falls outside
/// <see cref="LowestGrade"/>..<see cref="HighestGrade"/> is drawn again from the same stream.
/// </summary>
public static class DailyBeds
{
    public const int MinAreas = 12;
    public const int MaxAreas = 22;
    public const int LowestGrade = 2;
    public const int HighestGrade = 3;
    /// <summary>Draws a date may take to find a bed in its band; past them the last sound bed stands.</summary>
    public const int MaxDraws = 40;

    public static string DateText(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string Uid(DateOnly date) => "daily-" + DateText(date);

    /// <summary>The bed of <paramref name="date"/>; null only when the generator finds no sound map at all.</summary>
    public static DailyBed? For(DateOnly date)
    {
        var uid = Uid(date);
        var rng = new SeededRandom(SeededRandom.SeedOf(DateText(date)));
        var options = new GeneratorOptions(MinAreas, MaxAreas, null);
        DailyBed? fallback = null;
        for (var draw = 0; draw < MaxDraws; draw++)
        {
            var result = Generator.Generate(uid, rng, options);
            if (result.Level == null || result.Report?.Grade is not { } grade) continue;
            var bed = new DailyBed(date, result.Level, uid + "-" + ContentHash(result.Level), grade);
            if (grade.Grade >= LowestGrade && grade.Grade <= HighestGrade) return bed;
            fallback ??= bed;
        }
        return fallback;
    }

    /// <summary>The first eight hex digits of the SHA-256 of the level's file text.</summary>
    public static string ContentHash(LevelData level)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(LevelFile.Write(level)));
        return Convert.ToHexString(bytes, 0, 4).ToLowerInvariant();
    }
}
