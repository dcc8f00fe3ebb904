using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using Flowerbed.Engine.Desktop;

namespace Desktop.Tests;

/// <summary>A fact that needs a display: a real one (DISPLAY) or a virtual one through xvfb-run.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DesktopRun.HasDisplay && DesktopRun.XvfbRun == null)
            Skip = "Neither DISPLAY nor xvfb-run is available, so no window can be opened";
    }
}

/// <summary>A theory that needs a display, like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DesktopRun.HasDisplay && DesktopRun.XvfbRun == null)
            Skip = "Neither DISPLAY nor xvfb-run is available, so no window can be opened";
    }
}

internal static class DesktopRun
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun
    {
        get
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                var candidate = Path.Combine(dir, "xvfb-run");
                if (dir.Length > 0 && File.Exists(candidate)) return candidate;
            }
            return null;
        }
    }

    public static string Metadata(string key) =>
        typeof(DesktopRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;

    /// <summary>
    /// Runs a built .NET program with the display at hand (none when <paramref name="display"/> is
    /// false); returns its exit code and output. <paramref name="environment"/> adds variables.
    /// </summary>
    public static (int exit, string stdout, string stderr) Dotnet(string dll, IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null, bool display = true)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        if (!display)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
            info.FileName = dotnet;
        }
        else if (HasDisplay) info.FileName = dotnet;
        else
        {
            info.FileName = XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", dotnet }) info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not finish within {timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}

public sealed class DesktopWindowTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Apple M1", false)]
    public void Software_renderers_are_told_from_graphics_cards_by_name(string renderer, bool software) =>
        Assert.Equal(software, WindowOpener.IsSoftware(renderer));

    [DisplayFact]
    public void Demo_opens_a_window_draws_the_scene_and_saves_the_frame()
    {
        var dll = DesktopRun.Metadata("DesktopDemo");
        Assert.True(File.Exists(dll), $"The demo is not built at {dll}");
        var dir = Directory.CreateTempSubdirectory("flowerbed-desktop-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shots", "demo.png");
            var args = new List<string> { "--screenshot", shot, "--width", "540", "--height", "960", "--measure" };
            var font = DesktopRun.Metadata("GameFont");
            if (File.Exists(font)) args.AddRange(new[] { "--font", font });

            // Tiered compilation is off in the measured process: recompiling hot methods mid-run
            // allocates on its own account, which is no frame's doing.
            var noTiering = new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = "0" };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(dll, args, TimeSpan.FromMinutes(3), noTiering);
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.DoesNotContain("[error]", stderr);

            var png = Png.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));

            // Shading, anti-aliased edges and text give a real frame thousands of colours.
            var colours = new HashSet<int>();
            for (var i = 0; i < png.Rgba.Length; i += 4)
                colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
            Assert.True(colours.Count > 500, $"only {colours.Count} colours in the frame");

            // The unlit marker cube is drawn where the engine's camera says it is.
            var marker = Regex.Match(stdout, @"Marker pixel (-?\d+) (-?\d+)");
            Assert.True(marker.Success, stdout);
            var (mx, my) = (int.Parse(marker.Groups[1].Value), int.Parse(marker.Groups[2].Value));
            Assert.InRange(mx, 0, png.Width - 1);
            Assert.InRange(my, 0, png.Height - 1);
            var (r, g, b, _) = png.Pixel(mx, my);
            Assert.True(r > 235 && g < 25 && b > 235, $"pixel ({mx}, {my}) is ({r}, {g}, {b}), not the marker's magenta");

            // A software renderer (Xvfb's) gets no multisampled window: it would store and resolve
            // four samples a pixel on the processor for edges the renderer smooths otherwise.
            var renderer = Regex.Match(stdout, @"Renderer '(.*)', software (True|False), (\d+) samples a pixel");
            Assert.True(renderer.Success, stdout);
            if (renderer.Groups[2].Value == "True") Assert.True(int.Parse(renderer.Groups[3].Value) <= 1, renderer.Value);

            // Steady-state frames allocate nothing on the managed heap.
            var allocated = Regex.Match(stdout, @"Allocated (\d+) bytes over (\d+) frames");
            Assert.True(allocated.Success, stdout);
            Assert.Equal("0", allocated.Groups[1].Value);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
