using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;

namespace LevelTool;

/// <summary>
/// Renames level files of a pack among themselves so that a kill at any moment loses none.
/// A journal beside the files lists the moves and the phase: first every file is renamed aside
/// (NAME.moving), then each is renamed to its new name. Started again, an interrupted run is
/// rolled back while files are still being set aside and finished once all of them are.
/// </summary>
public static class PackMoves
{
    public const string JournalName = ".order-journal";
    public const string Aside = LevelFile.SetAsideSuffix;

    private const string Header = "LevelTool order journal 1";
    private const long MaxJournalBytes = 1024 * 1024;

    /// <summary>
    /// Moves each file of <paramref name="moves"/> (names within <paramref name="dir"/>; the new
    /// names are the old names of the same set). <paramref name="beforeStep"/> sees the number of
    /// each change to the folder just before it is made: a seam for tests that stop it there.
    /// </summary>
    public static void Apply(string dir, IReadOnlyList<(string From, string To)> moves, Action<int>? beforeStep = null)
    {
        if (moves.Count == 0) return;
        int step = 0;
        void Step() => beforeStep?.Invoke(step++);
        string journal = Path.Combine(dir, JournalName);
        Step();
        DataFile.Replace(journal, Journal(1, moves));
        foreach (var (from, _) in moves)
        {
            Step();
            File.Move(Path.Combine(dir, from), Path.Combine(dir, from + Aside));
        }
        DataFile.SyncFolder(journal);
        Step();
        DataFile.Replace(journal, Journal(2, moves));
        foreach (var (from, to) in moves)
        {
            Step();
            File.Move(Path.Combine(dir, from + Aside), Path.Combine(dir, to));
        }
        DataFile.SyncFolder(journal);
        Step();
        File.Delete(journal);
        DataFile.SyncFolder(journal);
    }

    /// <summary>
    /// Puts right what an interrupted run left: with a journal, the moves are rolled back or
    /// finished by its phase; without one, each file set aside is renamed back to its name.
    /// Returns what was done (null when there was nothing to do); throws
    /// <see cref="IOException"/> naming the file when the folder cannot be put right safely
    /// (a damaged journal, or a name that is taken), leaving the folder as it is.
    /// </summary>
    public static string? Recover(string dir)
    {
        string journal = Path.Combine(dir, JournalName);
        if (!DataFile.Exists(journal)) return RenameBack(dir);
        switch (DataFile.ReadText(journal, MaxJournalBytes, out var text, out var fault))
        {
            case ReadOutcome.Read:
                break;
            default:
                throw new IOException($"{journal}: the journal of an interrupted order cannot be read ({(fault.Length > 0 ? fault : "it is missing")}); put the files right by hand");
        }
        if (!TryParse(text, out int phase, out var moves))
            throw new IOException($"{journal}: the journal of an interrupted order is damaged; put the files right by hand");
        int done = 0;
        if (phase == 1)
        {
            // Not every file is aside yet: each one aside goes back to its own name, which is free.
            foreach (var (from, _) in moves.AsEnumerable().Reverse())
                if (MoveIfThere(dir, from + Aside, from)) done++;
        }
        else
        {
            // Every file was aside: each one still aside takes its new name, which nothing else takes.
            foreach (var (from, to) in moves)
                if (MoveIfThere(dir, from + Aside, to)) done++;
        }
        DataFile.SyncFolder(journal);
        File.Delete(journal);
        DataFile.SyncFolder(journal);
        return phase == 1
            ? $"an interrupted order was rolled back: {done} file{(done == 1 ? "" : "s")} renamed back"
            : $"an interrupted order was finished: {done} file{(done == 1 ? "" : "s")} renamed";
    }

    /// <summary>Without a journal, every NAME.json.moving goes back to NAME.json, when that name is free.</summary>
    private static string? RenameBack(string dir)
    {
        var aside = Directory.GetFiles(dir, "*" + Aside).Select(Path.GetFileName).OfType<string>()
            .Where(n => n.EndsWith(LevelFile.Extension + Aside, StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal).ToList();
        if (aside.Count == 0) return null;
        foreach (var name in aside)
            if (DataFile.Exists(Path.Combine(dir, name[..^Aside.Length])))
                throw new IOException($"{Path.Combine(dir, name)}: left by an interrupted order, and {name[..^Aside.Length]} is taken; put the files right by hand");
        foreach (var name in aside) File.Move(Path.Combine(dir, name), Path.Combine(dir, name[..^Aside.Length]));
        DataFile.SyncFolder(Path.Combine(dir, JournalName));
        return $"{aside.Count} file{(aside.Count == 1 ? "" : "s")} left aside by an interrupted order renamed back";
    }

    private static bool MoveIfThere(string dir, string from, string to)
    {
        string source = Path.Combine(dir, from), target = Path.Combine(dir, to);
        if (!DataFile.Exists(source)) return false;
        if (DataFile.Exists(target))
            throw new IOException($"{source}: left by an interrupted order, and {to} is taken; put the files right by hand");
        File.Move(source, target);
        return true;
    }

    private static string Journal(int phase, IReadOnlyList<(string From, string To)> moves) =>
        $"{Header}\nphase {phase}\n" + string.Concat(moves.Select(m => $"{m.From}\t{m.To}\n"));

    private static bool TryParse(string text, out int phase, out List<(string From, string To)> moves)
    {
        moves = new List<(string, string)>();
        phase = 0;
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length < 2 || lines[0] != Header) return false;
        phase = lines[1] switch { "phase 1" => 1, "phase 2" => 2, _ => 0 };
        if (phase == 0) return false;
        foreach (var line in lines.Skip(2))
        {
            var parts = line.Split('\t');
            // Plain file names only: a journal edited to name a path elsewhere is refused.
            if (parts.Length != 2 || !parts.All(IsPlainLevelName)) return false;
            moves.Add((parts[0], parts[1]));
        }
        return moves.Count > 0;
    }

    private static bool IsPlainLevelName(string name) =>
        name.Length > 0 && name == Path.GetFileName(name) && name is not ("." or "..")
        && name.EndsWith(LevelFile.Extension, StringComparison.OrdinalIgnoreCase);
}
