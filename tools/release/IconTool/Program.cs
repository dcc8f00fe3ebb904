using Flowerbed.Game.Art;

// Writes the game's icon, painted by the game's own art code, in every form the desktops take:
// the freedesktop icon theme tree (hicolor/NxN/apps/ID.png and hicolor/scalable/apps/ID.svg),
// flowerbed.ico for the Windows executable and flowerbed.icns for the macOS bundle.
if (args.Length is < 1 or > 2 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("Usage: IconTool OUTDIR [APP-ID]");
    return 1;
}
var outDir = args[0];
var id = args.Length > 1 ? args[1] : "io.github.flowerbed_game.Flowerbed";
try
{
    foreach (var size in AppIcon.Sizes)
        Write(Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps", id + ".png"), AppIcon.Png(size));
    Write(Path.Combine(outDir, "hicolor", "scalable", "apps", id + ".svg"), System.Text.Encoding.UTF8.GetBytes(AppIcon.Svg()));
    Write(Path.Combine(outDir, "flowerbed.ico"), AppIcon.Ico());
    Write(Path.Combine(outDir, "flowerbed.icns"), AppIcon.Icns());
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"IconTool: {e.Message}");
    return 1;
}
return 0;

static void Write(string path, byte[] bytes)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
}
