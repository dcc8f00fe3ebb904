using System.Text.RegularExpressions;

namespace Game.Tests.Docs;

/// <summary>
/// The architecture page names files and types in backticks; each must exist, so the page cannot
/// drift from the code unnoticed. A backticked span is a path when it holds a "/" or ends in a
/// file extension (words of a command are checked one by one); a span in a table row that reads
/// as a type or a type's member must be declared under src/ or tools/, its member named in the
/// type's file.
/// </summary>
public sealed class ArchitecturePageTests
{
    private const string PagePath = "docs/ARCHITECTURE.md";

    private static readonly string[] Extensions = { ".cs", ".json", ".csv", ".md", ".sh", ".py", ".txt", ".otf", ".csproj", ".slnx", ".props" };
    private static readonly Regex Span = new("`([^`\n]+)`", RegexOptions.Compiled);
    private static readonly Regex TypeOrMember = new(@"^[A-Z][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$", RegexOptions.Compiled);
    private static readonly Regex Declaration = new(@"\b(?:class|struct|record(?:\s+(?:struct|class))?|enum|interface)\s+([A-Za-z_][A-Za-z0-9_]*)", RegexOptions.Compiled);

    [Fact]
    public void Every_file_and_type_the_architecture_page_names_exists()
    {
        var root = RepoRoot();
        var page = File.ReadAllText(Path.Combine(root, PagePath));

        var (faults, paths, types) = Check(page, root);

        Assert.True(faults.Count == 0, $"{PagePath} names what does not exist:\n" + string.Join("\n", faults));
        // The page is read at all: its spans are found, the ones of the end-of-level window among them.
        Assert.Contains("src/Game/ui/windows/DebriefingWindow.cs", paths);
        Assert.Contains("UIController.LevelFinished", types);
    }

    [Fact]
    public void The_check_names_each_missing_file_and_type_and_passes_what_exists()
    {
        var root = RepoRoot();
        var page = string.Join("\n",
            "Prose with `src/Game/puzzle/Area.cs`, `src/Nowhere/Gone.cs` and `Nowhere.md`; `NotAType` outside a table is prose.",
            "```",
            "`src/inside/a/code/block.cs`",
            "```",
            "| feature | code |",
            "|---|---|",
            "| drop | `Area.ShowKind`, `DragElement`, `GoneType`, `Area.NoSuchMember`, `dotnet run --project tools/LevelTool -- validate src/Game/content/nolevels` |");

        var (faults, _, _) = Check(page, root);

        Assert.Equal(5, faults.Count);
        Assert.Contains(faults, f => f.Contains("src/Nowhere/Gone.cs") && f.StartsWith("line 1:"));
        Assert.Contains(faults, f => f.Contains("Nowhere.md"));
        Assert.Contains(faults, f => f.Contains("src/Game/content/nolevels"));
        Assert.Contains(faults, f => f.Contains("GoneType") && f.StartsWith("line 7:"));
        Assert.Contains(faults, f => f.Contains("Area.NoSuchMember"));
    }

    /// <summary>What the page names that does not exist, one line each, and every path and type it names.</summary>
    private static (List<string> Faults, List<string> Paths, List<string> Types) Check(string page, string root)
    {
        var faults = new List<string>();
        var paths = new List<string>();
        var types = new List<string>();
        var declared = DeclaredTypes(root);
        var fileNames = new Lazy<HashSet<string>>(() => RepoFiles(root).Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal)!);

        var lines = page.Split('\n');
        var inFence = false;
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            if (line.TrimStart().StartsWith("```", StringComparison.Ordinal))
            {
                inFence = !inFence;
                continue;
            }
            if (inFence) continue;
            var inTable = line.TrimStart().StartsWith('|');
            foreach (Match m in Span.Matches(line))
            {
                var text = m.Groups[1].Value.Trim();
                var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(IsPath).ToList();
                foreach (var word in words)
                {
                    paths.Add(word);
                    if (!PathExists(root, word, fileNames)) faults.Add($"line {n + 1}: no file or folder '{word}'");
                }
                if (words.Count > 0 || !inTable) continue;
                var name = text.EndsWith("()", StringComparison.Ordinal) ? text[..^2] : text;
                if (!TypeOrMember.IsMatch(name)) continue;
                types.Add(name);
                if (TypeFault(name, declared) is { } fault) faults.Add($"line {n + 1}: {fault}");
            }
        }
        return (faults, paths, types);
    }

    private static bool IsPath(string word) =>
        !word.StartsWith('-') && (word.Contains('/') || Extensions.Any(e => word.EndsWith(e, StringComparison.Ordinal)));

    private static bool PathExists(string root, string path, Lazy<HashSet<string>> fileNames)
    {
        var relative = path.TrimEnd('/');
        if (!relative.Contains('/')) return fileNames.Value.Contains(relative);
        var full = Path.Combine(root, relative);
        return File.Exists(full) || Directory.Exists(full);
    }

    /// <summary>Why a type or member name does not stand in the code, or null when it does.</summary>
    private static string? TypeFault(string name, Dictionary<string, List<string>> declared)
    {
        var parts = name.Split('.');
        if (!declared.TryGetValue(parts[0], out var files)) return $"no type '{parts[0]}' under src/ or tools/";
        var texts = files.Select(File.ReadAllText).ToList();
        foreach (var member in parts.Skip(1))
        {
            var word = new Regex($@"\b{Regex.Escape(member)}\b");
            if (!texts.Any(t => word.IsMatch(t))) return $"'{name}': no '{member}' in the files of {parts[0]}";
        }
        return null;
    }

    /// <summary>Every type declared in the C# files under src/ and tools/, with the files that declare it.</summary>
    private static Dictionary<string, List<string>> DeclaredTypes(string root)
    {
        var declared = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var top in new[] { "src", "tools" })
            foreach (var file in RepoFiles(Path.Combine(root, top)).Where(f => f.EndsWith(".cs", StringComparison.Ordinal)))
            {
                foreach (var line in File.ReadLines(file))
                {
                    var code = line.TrimStart();
                    if (code.StartsWith("//", StringComparison.Ordinal) || code.StartsWith('*')) continue;
                    foreach (Match m in Declaration.Matches(code))
                    {
                        var type = m.Groups[1].Value;
                        if (!declared.TryGetValue(type, out var list)) declared[type] = list = new List<string>();
                        if (!list.Contains(file)) list.Add(file);
                    }
                }
            }
        return declared;
    }

    /// <summary>The files under a folder, leaving out build output and version control.</summary>
    private static IEnumerable<string> RepoFiles(string folder)
    {
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            foreach (var file in Directory.EnumerateFiles(dir)) yield return file;
            foreach (var sub in Directory.EnumerateDirectories(dir))
            {
                var name = Path.GetFileName(sub);
                if (name is "bin" or "obj" or ".git" or "out" or "out-bench") continue;
                pending.Push(sub);
            }
        }
    }

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flowerbed.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"No Flowerbed.slnx above {AppContext.BaseDirectory}");
    }
}
