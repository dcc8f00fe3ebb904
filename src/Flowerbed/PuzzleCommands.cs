using System.Security.Cryptography;
using Flowerbed.Engine.IO;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Generation;

namespace Flowerbed;

/// <summary>The puzzle commands of the command line: a new code printed, a code's bed written as a level file.</summary>
public static class PuzzleCommands
{
    public const int DefaultAreas = PuzzleCode.Medium;
    public const int DefaultGrade = 2;

    /// <summary>
    /// Prints the code of a new puzzle bed: its seed is <paramref name="seed"/>, or drawn from the
    /// system. The bed is made from the code when it is played or exported.
    /// </summary>
    public static int New(int? areas, int? grade, int? seed, TextWriter output)
    {
        var drawn = seed is { } s ? (ulong)(uint)s : BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        var code = PuzzleCode.Of(areas ?? DefaultAreas, grade ?? DefaultGrade, drawn)!;
        output.WriteLine(code.Text);
        return ExitCodes.Ok;
    }

    /// <summary>Writes the bed of <paramref name="code"/> as a level file with its givens at <paramref name="path"/>.</summary>
    public static int Export(PuzzleCode code, string path, TextWriter output, TextWriter error)
    {
        if (PuzzleMaker.Make(code) is not { } bed)
        {
            error.WriteLine($"--puzzle {code.Text}: no bed could be made for the code");
            return ExitCodes.ExportFailed;
        }
        var text = LevelFile.Write(bed.Level);
        if (!OutputFile.TryWriteText(path, text, out var fault))
        {
            error.WriteLine($"--export {path}: {fault}");
            return ExitCodes.ExportFailed;
        }
        output.WriteLine($"{path}: the puzzle bed {code.Text}, {bed.Level.Areas.Count} areas, {bed.Level.Givens.Count} given, grade {bed.Grade.Grade}");
        return ExitCodes.Ok;
    }
}
