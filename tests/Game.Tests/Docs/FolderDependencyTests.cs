using System.Text;
using System.Text.RegularExpressions;

namespace Game.Tests.Docs;

/// <summary>
/// The folders of src/Game stand in layers: the architecture page's table of them runs from the
/// top down, and a folder may use the types of the folders below it. A use that goes up is a
/// fault, unless it is one of the uses that went up when the layers were drawn, listed here;
/// that list only shrinks, so no two folders come to depend on each other both ways that did not
/// before. Which folder uses which is read from the source: a file uses a folder when its code
/// names a type declared only in that folder.
/// </summary>
public sealed class FolderDependencyTests
{
    private const string PagePath = "docs/ARCHITECTURE.md";

    /// <summary>The uses that go up the page's layers, as "user -> used", with the files that made each when the list was drawn.</summary>
    private static readonly Dictionary<string, string> AllowedUpward = new()
    {
        ["ui/Localization -> core"] = "CSVLoader",
        ["ui/Localization -> services"] = "TextKeys",
        ["art -> services"] = "SettingsIcons",
        ["art -> puzzle"] = "AtlasPictures, GardenColors, HudIcons, KindEmblems, MeshBuilder, SettingsIcons, ShopIcons",
        // The run object names the services it hands to the scene's components.
        ["core -> audio"] = "GameRun",
        ["core -> services"] = "ProcessState",
        ["core -> progression"] = "ProcessState",
        ["core -> puzzle"] = "ProcessState",
        ["core -> ui"] = "ProcessState",
        ["core -> ui/windows"] = "ProcessState",
        ["core -> scenes"] = "ProcessState",
        ["audio -> scenes"] = "SoundConfig",
        ["services -> ui"] = "AdWrapper, BannerSpace, LocalAdNetwork",
        ["services -> ui/windows"] = "AdWrapper",
        ["services -> scenes"] = "AdWrapper, LocalAdNetwork",
        ["progression -> puzzle"] = "FlowerConfig, UIController",
        ["progression -> ui"] = "RateAppController, UIController",
        ["progression -> ui/windows"] = "RateAppController, UIController",
        ["progression -> scenes"] = "UIController",
        ["puzzle -> puzzle/generation"] = "DailyBed",
        ["puzzle -> ui"] = "CameraScaler, FlowersPanel, GameController, HintController, PlayControls, Tutorial",
        ["puzzle -> ui/windows"] = "Autoplayer, CameraZoom",
        ["puzzle -> scenes"] = "Autoplayer, GameController",
        ["ui -> ui/windows"] = "LayoutDump, SaveFailureNotice, WindowManager",
        ["ui -> scenes"] = "ButtonClickSound, HudShape, SaveFailureNotice",
        ["ui/windows -> scenes"] = "AtlasWindow",
    };

    private static readonly Regex LayerRow = new(@"^\|\s*`src/Game/([^`]+)`\s*\|", RegexOptions.Compiled | RegexOptions.Multiline);
    private static readonly Regex Declaration = new(@"\b(?:class|struct|record(?:\s+(?:struct|class))?|enum|interface)\s+([A-Za-z_][A-Za-z0-9_]*)", RegexOptions.Compiled);
    private static readonly Regex NamespaceLine = new(@"^[ \t]*namespace[ \t]+([A-Za-z_][\w.]*)", RegexOptions.Compiled | RegexOptions.Multiline);
    private static readonly Regex Directive = new(@"^[ \t]*(?:global[ \t]+)?(?:using|namespace)\b[^\n]*", RegexOptions.Compiled | RegexOptions.Multiline);
    // A name not reached through a member dot (".." is the range operator, not one).
    private static readonly Regex TypeName = new(@"(?<![\w@])(?<!(?<!\.)\.)([A-Z][A-Za-z0-9_]*)", RegexOptions.Compiled);

    [Fact]
    public void Every_use_between_the_game_folders_goes_down_the_page_layers_or_is_a_listed_one_going_up()
    {
        var root = ArchitecturePageTests.RepoRoot();
        var game = Path.Combine(root, "src", "Game");
        var files = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToDictionary(f => Path.GetRelativePath(game, f).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllText);
        var layers = LayerRow.Matches(File.ReadAllText(Path.Combine(root, PagePath))).Select(m => m.Groups[1].Value.TrimEnd('/')).ToList();
        var folders = files.Keys.Select(FolderOf).Distinct().Order(StringComparer.Ordinal).ToList();

        var faults = new List<string>();
        faults.AddRange(folders.Except(layers).Select(f => $"src/Game/{f} has no row in the layer table of {PagePath}"));
        faults.AddRange(layers.Except(folders).Select(f => $"the layer table of {PagePath} has a row for src/Game/{f}, which holds no code"));
        faults.AddRange(layers.GroupBy(f => f).Where(g => g.Count() > 1).Select(g => $"src/Game/{g.Key} has two rows in the layer table"));

        var uses = Uses(files);
        var upward = uses.Where(u => layers.IndexOf(u.Key.User) is var user and >= 0 && layers.IndexOf(u.Key.Used) is var used and >= 0 && used < user)
            .ToDictionary(u => $"{u.Key.User} -> {u.Key.Used}", u => u.Value);
        foreach (var (edge, by) in upward.Where(u => !AllowedUpward.ContainsKey(u.Key)).OrderBy(u => u.Key, StringComparer.Ordinal))
            faults.Add($"{edge} goes up the layers of {PagePath} ({string.Join(", ", by.Select(b => $"{b.File} names {b.Type}"))}): use the folder below, or hand the thing in from above");
        foreach (var edge in AllowedUpward.Keys.Where(e => !upward.ContainsKey(e)).Order(StringComparer.Ordinal))
            faults.Add($"{edge} no longer goes up: take it out of {nameof(AllowedUpward)}, so it cannot come back");

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_reader_finds_uses_in_code_holes_and_through_namespaces_but_not_in_comments_strings_or_members()
    {
        var files = new Dictionary<string, string>
        {
            ["a/Alpha.cs"] = "namespace X.A;\npublic class Alpha { Beta? _b; int[] _r = new int[4][..Delta.Count]; }",
            ["b/Beta.cs"] = "using X.C;\npublic class Beta { string S => $\"{Alpha.Name} and {{Gamma}}\"; }",
            ["c/Gamma.cs"] = "/// <see cref=\"Alpha\"/>\npublic class Gamma { // Beta\n string _s = \"Beta\"; object _o = this.Alpha; /* Alpha */ char _c = 'A'; }",
            ["d/Delta.cs"] = "public enum Delta { One }\nstatic class Raw { const string S = \"\"\"\n Gamma \"\"\"; const string N = nameof(global::X.A.Alpha); }",
        };

        var uses = Uses(files).ToDictionary(u => $"{u.Key.User} -> {u.Key.Used}", u => string.Join(", ", u.Value.Select(b => b.Type)));

        Assert.Equal(new Dictionary<string, string>
        {
            ["a -> b"] = "Beta",
            ["a -> d"] = "Delta",
            ["b -> a"] = "Alpha",
            ["d -> a"] = "Alpha",
        }, uses);
    }

    private static string FolderOf(string path) => path.Contains('/') ? path[..path.LastIndexOf('/')] : ".";

    /// <summary>Which folder uses which: each pair with the files and the names that make it.</summary>
    private static Dictionary<(string User, string Used), List<(string File, string Type)>> Uses(Dictionary<string, string> files)
    {
        var code = files.ToDictionary(f => f.Key, f => CodeOnly(f.Value));
        // A type named through its namespace ("Flowerbed.Game.Puzzle.Bed") is a use as well.
        var namespaces = code.Values.SelectMany(c => NamespaceLine.Matches(c).Select(m => m.Groups[1].Value)).Distinct()
            .OrderByDescending(n => n.Length).Select(Regex.Escape).ToList();
        var qualifier = new Regex(@"(?<![\w.])(?:global::)?(?:" + string.Join("|", namespaces.DefaultIfEmpty("(?!)")) + @")\.(?=[A-Za-z_])");
        code = code.ToDictionary(c => c.Key, c => qualifier.Replace(Directive.Replace(c.Value, ""), ""));
        var owners = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (path, text) in code)
            foreach (Match m in Declaration.Matches(text))
            {
                if (!owners.TryGetValue(m.Groups[1].Value, out var set)) owners[m.Groups[1].Value] = set = new HashSet<string>();
                set.Add(FolderOf(path));
            }

        var uses = new Dictionary<(string, string), List<(string, string)>>();
        foreach (var (path, text) in code.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            var folder = FolderOf(path);
            var named = new HashSet<string>(StringComparer.Ordinal);
            foreach (Match m in TypeName.Matches(text))
            {
                var type = m.Groups[1].Value;
                // A name declared in two folders could be either; it is left out.
                if (!owners.TryGetValue(type, out var owner) || owner.Count != 1 || owner.Contains(folder) || !named.Add(type)) continue;
                var key = (folder, owner.First());
                if (!uses.TryGetValue(key, out var list)) uses[key] = list = new List<(string, string)>();
                if (!list.Any(l => l.Item1 == path)) list.Add((path, type));
            }
        }
        return uses;
    }

    /// <summary>The text with comments and the insides of string and character literals blanked;
    /// the holes of interpolated strings are code and stay.</summary>
    internal static string CodeOnly(string text)
    {
        var sb = new StringBuilder(text);
        var i = 0;
        Code(text, sb, ref i, false);
        return sb.ToString();
    }

    private static void Blank(StringBuilder sb, int from, int to)
    {
        for (var k = from; k < to && k < sb.Length; k++)
            if (sb[k] != '\n') sb[k] = ' ';
    }

    private static void Code(string t, StringBuilder sb, ref int i, bool inHole)
    {
        var depth = 0;
        while (i < t.Length)
        {
            var c = t[i];
            if (inHole && c == '{') depth++;
            else if (inHole && c == '}' && depth-- == 0) return;
            if (c == '/' && i + 1 < t.Length && t[i + 1] == '/')
            {
                var end = t.IndexOf('\n', i);
                end = end < 0 ? t.Length : end;
                Blank(sb, i, end);
                i = end;
            }
            else if (c == '/' && i + 1 < t.Length && t[i + 1] == '*')
            {
                var end = t.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? t.Length : end + 2;
                Blank(sb, i, end);
                i = end;
            }
            else if (c == '\'')
            {
                var j = i + 1;
                while (j < t.Length && t[j] != '\'') j += t[j] == '\\' ? 2 : 1;
                Blank(sb, i + 1, j);
                i = j + 1;
            }
            else if (c is '"' or '$' or '@')
            {
                var j = i;
                var dollars = 0;
                var verbatim = false;
                while (j < t.Length && (t[j] == '$' || t[j] == '@'))
                {
                    if (t[j] == '$') dollars++;
                    else verbatim = true;
                    j++;
                }
                if (j >= t.Length || t[j] != '"' || (c == '@' && j == i + 1 && !verbatim))
                {
                    i = j > i ? j : i + 1;
                    continue;
                }
                var quotes = 0;
                while (j + quotes < t.Length && t[j + quotes] == '"') quotes++;
                // "" is an empty string, not the start of a raw one.
                if (quotes == 2) quotes = 1;
                i = StringBody(t, sb, j + (quotes >= 3 ? quotes : 1), dollars, verbatim, quotes >= 3 ? quotes : 1);
            }
            else i++;
        }
    }

    private static int StringBody(string t, StringBuilder sb, int i, int dollars, bool verbatim, int quotes)
    {
        var start = i;
        var close = new string('"', quotes);
        var opener = new string('{', Math.Max(dollars, 1));
        while (i < t.Length)
        {
            if (quotes >= 3 ? string.CompareOrdinal(t, i, close, 0, quotes) == 0 : t[i] == '"' && !(verbatim && i + 1 < t.Length && t[i + 1] == '"'))
                break;
            if (verbatim && quotes == 1 && t[i] == '"') { i += 2; continue; }
            if (!verbatim && quotes == 1 && t[i] == '\\') { i += 2; continue; }
            if (dollars == 1 && i + 1 < t.Length && (t[i] == '{' && t[i + 1] == '{' || t[i] == '}' && t[i + 1] == '}')) { i += 2; continue; }
            if (dollars > 0 && string.CompareOrdinal(t, i, opener, 0, opener.Length) == 0)
            {
                Blank(sb, start, i + opener.Length);
                i += opener.Length;
                Code(t, sb, ref i, true);
                start = i;
                continue;
            }
            i++;
        }
        Blank(sb, start, i);
        return i + quotes;
    }
}
