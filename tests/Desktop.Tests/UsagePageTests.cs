using System.Reflection;
using System.Text.RegularExpressions;
using Flowerbed;

namespace Desktop.Tests;

/// <summary>The usage page documents the flags of --help and the exit codes of the game, all of them and no others.</summary>
public sealed class UsagePageTests
{
    private const string PagePath = "docs/USAGE.md";

    [Fact]
    public void The_usage_page_lists_every_flag_and_exit_code_the_game_has_and_no_others()
    {
        var page = File.ReadAllText(Path.Combine(RepoRoot(), PagePath));

        var help = Regex.Matches(Options.Usage, @"^  (--[a-z][a-z-]*)", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        var listed = Rows(page, "## Command line", @"^\| `(--[a-z][a-z-]*)");
        Assert.Equal(help.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));

        var codes = typeof(ExitCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => ((int)f.GetRawConstantValue()!).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var explained = Rows(page, "## Exit codes", @"^\| (\d+) \|");
        Assert.Equal(codes.Order(StringComparer.Ordinal), explained.Order(StringComparer.Ordinal));
    }

    /// <summary>The first group of <paramref name="pattern"/> on each line of the section under <paramref name="heading"/>.</summary>
    private static List<string> Rows(string page, string heading, string pattern)
    {
        var start = page.IndexOf("\n" + heading + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"{PagePath} has no section '{heading}'");
        var end = page.IndexOf("\n## ", start + heading.Length + 2, StringComparison.Ordinal);
        var section = end < 0 ? page[start..] : page[start..end];
        return Regex.Matches(section, pattern, RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flowerbed.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"No Flowerbed.slnx above {AppContext.BaseDirectory}");
    }
}
