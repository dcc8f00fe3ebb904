using System.Text.RegularExpressions;
using Xunit;

namespace Game.Tests.Docs;

/// <summary>Every test of the solution is named as a sentence with underscores between its words.</summary>
public sealed class TestNamingTests
{
    // From a test attribute (the project's own, such as DisplayFact, too) to the next test method,
    // over any further attributes, brackets inside their arguments (new[] { ... }) included.
    private static readonly Regex TestMethod = new(@"\[\w*(?:Fact|Theory)\b[\s\S]*?public\s+(?:async\s+)?(?:void|Task)\s+(\w+)\s*\(", RegexOptions.Compiled);

    [Fact]
    public void Every_test_method_reads_as_a_sentence_with_underscores()
    {
        var tests = Path.Combine(ArchitecturePageTests.RepoRoot(), "tests");
        var odd = new List<string>();
        foreach (var file in Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in TestMethod.Matches(File.ReadAllText(file)))
                if (!m.Groups[1].Value.Contains('_')) odd.Add($"{Path.GetRelativePath(tests, file)}: {m.Groups[1].Value}");
        }
        Assert.True(odd.Count == 0, "Tests named in another style:\n" + string.Join("\n", odd));
    }
}
