using Flowerbed.Engine.Imaging;

namespace ColourCheck;

public static class Program
{
    public const string Usage = """
        ColourCheck: how far apart the map's colours stay for colour-blind eyes.

        Usage:
          ColourCheck [table]                       print the smallest CIEDE2000 difference between
                                                    the flower colours, their ground tints and the clash
                                                    ground under each simulated vision, with the pair
          ColourCheck simulate VISION IN.png OUT.png write IN.png as VISION sees it to OUT.png

        VISION: protanopia, deuteranopia, tritanopia (Brettel 1997), protanopia-machado,
        deuteranopia-machado, tritanopia-machado (Machado 2009, severity 1.0), greyscale, normal.

        Exit codes: 0 done, 1 the command line could not be read, 2 IN.png could not be read,
        3 OUT.png could not be written.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args is ["table"])
        {
            output.Write(Palette.Format(Palette.Table(Palette.Shipped())));
            return 0;
        }
        if (args is ["--help" or "-h" or "help"])
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (args is not ["simulate", var visionWord, var input, var outputPath])
        {
            errors.WriteLine(Usage);
            return 1;
        }
        if (Simulation.Parse(visionWord) is not { } vision)
        {
            errors.WriteLine($"Unknown vision '{visionWord}' (see --help)");
            return 1;
        }
        PngImage.Picture picture;
        try
        {
            var info = new FileInfo(input);
            if (!info.Exists) throw new FileNotFoundException("no such file");
            // A PNG that holds the largest picture read stays well under this; a bigger file is not read into memory.
            if (info.Length > 512L * 1024 * 1024) throw new InvalidDataException($"{info.Length} bytes is too large a file");
            picture = PngImage.Read(File.ReadAllBytes(input));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"{input} could not be read: {e.Message}");
            return 2;
        }
        try
        {
            var seen = PngImage.Simulate(picture, vision);
            File.WriteAllBytes(outputPath, PngWriter.Encode(seen.Rgba, seen.Width, seen.Height, 4, withAlpha: true, System.IO.Compression.CompressionLevel.Optimal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"{outputPath} could not be written: {e.Message}");
            return 3;
        }
        output.WriteLine($"{outputPath}: {input} as {Simulation.Name(vision)} sees it");
        return 0;
    }
}
