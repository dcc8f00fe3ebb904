/*
 * Gives the tests a scratch folder, an in-process way to run the tool, and the paths of the
 * shipped level folders.
 */
namespace LevelTool.Tests;

/// <summary>A scratch folder removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time apart. This property hides
    /// System.IO.Path inside the class, hence the full names.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "leveltool-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string Write(string name, string text)
    {
        string file = System.IO.Path.Combine(Path, name);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        // An IOException leaves the folder behind instead of failing the test; thrown at the end
        // of a using block, it would replace the test's own failure.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    public static (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = LevelToolApp.Run(args, output, error);
        // Normal output comes first and errors after it, whatever order they were written in.
        return (code, output.ToString() + error.ToString());
    }

    /// <summary>The repository's shipped level folder.</summary>
    public static string ShippedLevels() => ShippedPack("levels");

    /// <summary>A shipped folder of level files under the game's content: "levels" or "atlas".</summary>
    public static string ShippedPack(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder holding the solution file. Past the root,
        // dir becomes null and the assertion below fails.
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Flowerbed.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return System.IO.Path.Combine(dir!.FullName, "src", "Game", "content", name);
    }
}
