using System.Globalization;
using System.Text;

namespace Flowerbed.Game.Puzzle.Generation;

/// <summary>
/// The code of a puzzle bed: its number of areas, its grade and a seed, written "30-3-K7Q2M9XA"
/// (the seed in eight letters and digits of Crockford's base 32, 40 bits); or, for givens chosen
/// on a map of the atlas, the map's id in the areas' place, "atlas_02_europe-3-K7Q2M9XA". The
/// same code makes the same bed everywhere (<see cref="PuzzleMaker.Make"/>). Read back
/// case-blind (but for the map's id), with O read as 0 and I or L as 1, as people copy codes.
/// </summary>
public sealed record PuzzleCode(int Areas, int Grade, ulong Seed, string? Map = null)
{
    public const int MinAreas = 8;
    public const int MaxAreas = Generator.MaxAreas;
    public const int SeedLetters = 8;
    public const ulong SeedMask = (1UL << (5 * SeedLetters)) - 1;
    /// <summary>The longest text <see cref="TryParse"/> looks at.</summary>
    public const int MaxLength = 40;

    /// <summary>The sizes the picker offers, in areas.</summary>
    public const int Small = 16;
    public const int Medium = 30;
    public const int Large = 50;

    private const string Digits = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>The code's text, "areas-grade-seed".</summary>
    public string Text => Map != null
        ? string.Create(CultureInfo.InvariantCulture, $"{Map}-{Grade}-{SeedText(Seed)}")
        : string.Create(CultureInfo.InvariantCulture, $"{Areas}-{Grade}-{SeedText(Seed)}");

    /// <summary>What an atlas map's id may be in a code: a letter, then letters, digits, '_' and '-'.</summary>
    public static bool IsMapId(string id) =>
        id.Length is > 0 and <= 64 && char.IsAsciiLetter(id[0]) && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>A code for givens on the atlas map <paramref name="map"/>; null for an id no code holds or a grade out of range.</summary>
    public static PuzzleCode? OnMap(string map, int grade, ulong seed) =>
        IsMapId(map) && grade is >= 1 and <= 4 ? new PuzzleCode(0, grade, seed & SeedMask, map) : null;

    /// <summary>The uid of the bed's level.</summary>
    public string Uid => "puzzle-" + Text;

    public override string ToString() => Text;

    /// <summary>A code of these areas and grade with the seed cut to its 40 bits; null when either is out of range.</summary>
    public static PuzzleCode? Of(int areas, int grade, ulong seed) =>
        areas is >= MinAreas and <= MaxAreas && grade is >= 1 and <= 4 ? new PuzzleCode(areas, grade, seed & SeedMask) : null;

    /// <summary>Reads a code; false, with the fault, for anything that is not one.</summary>
    public static bool TryParse(string? text, out PuzzleCode? code, out string fault)
    {
        code = null;
        fault = "";
        var trimmed = (text ?? "").Trim();
        if (trimmed.Length == 0 || trimmed.Length > MaxLength)
        {
            fault = $"a code is areas-grade-seed, such as 24-2-{SeedText(0x1234567)}";
            return false;
        }
        var parts = trimmed.Split('-');
        if (parts.Length >= 3 && char.IsAsciiLetter(trimmed[0]))
        {
            // A map of the atlas: its id is all before the grade and the seed.
            var map = string.Join('-', parts[..^2]);
            if (!IsMapId(map) || !Whole(parts[^2], out var mapGrade) || mapGrade < 1 || mapGrade > 4 || !TrySeed(parts[^1], out var mapSeed))
            {
                fault = $"\"{trimmed}\" is not map-grade-seed, such as atlas_02_europe-2-{SeedText(0x1234567)}";
                return false;
            }
            code = new PuzzleCode(0, mapGrade, mapSeed, map);
            return true;
        }
        if (parts.Length != 3 || !Whole(parts[0], out var areas) || !Whole(parts[1], out var grade))
        {
            fault = $"\"{trimmed}\" is not areas-grade-seed, such as 24-2-{SeedText(0x1234567)}";
            return false;
        }
        if (areas < MinAreas || areas > MaxAreas)
        {
            fault = $"a puzzle bed has {MinAreas} to {MaxAreas} areas, not {areas}";
            return false;
        }
        if (grade < 1 || grade > 4)
        {
            fault = $"the grade is 1 to 4, not {grade}";
            return false;
        }
        if (!TrySeed(parts[2], out var seed))
        {
            fault = $"the seed \"{parts[2]}\" is not {SeedLetters} letters and digits";
            return false;
        }
        code = new PuzzleCode(areas, grade, seed);
        return true;
    }

    public static string SeedText(ulong seed)
    {
        var sb = new StringBuilder(SeedLetters);
        for (var i = SeedLetters - 1; i >= 0; i--) sb.Append(Digits[(int)((seed >> (5 * i)) & 31)]);
        return sb.ToString();
    }

    private static bool TrySeed(string text, out ulong seed)
    {
        seed = 0;
        if (text.Length != SeedLetters) return false;
        foreach (var raw in text)
        {
            var c = char.ToUpperInvariant(raw) switch { 'O' => '0', 'I' or 'L' => '1', var other => other };
            var d = Digits.IndexOf(c);
            if (d < 0) return false;
            seed = (seed << 5) | (uint)d;
        }
        return true;
    }

    private static bool Whole(string text, out int value)
    {
        value = 0;
        return text.Length is > 0 and <= 3 && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
