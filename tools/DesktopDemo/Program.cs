using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.Host;
using DesktopDemo;

// Opens the renderer's demo scene in a window, saves a screenshot after a number of frames and
// reports how much the steady-state frames allocated (measure with DOTNET_TieredCompilation=0:
// the runtime recompiling hot methods mid-run allocates on its own account).
//   DesktopDemo [--screenshot PATH] [--frames N] [--font PATH] [--width W] [--height H] [--measure]

var options = new DesktopOptions();
var frames = 30;
var measure = false;
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--screenshot" when value != null: options.ScreenshotPath = value; i++; break;
        case "--frames" when int.TryParse(value, out var n): frames = Math.Max(1, n); i++; break;
        case "--font" when value != null: options.FontPath = value; i++; break;
        case "--width" when int.TryParse(value, out var w): options.Width = w; i++; break;
        case "--height" when int.TryParse(value, out var h): options.Height = h; i++; break;
        case "--measure": measure = true; break;
        default:
            Console.Error.WriteLine($"Unknown argument '{args[i]}'");
            return 2;
    }
}

EngineLoop.ResetEngine();
Demo.Build();

// With --measure: warm-up frames, then 100 measured frames; the run lasts at least that long.
// The warm-up outlasts the frames after which the renderer merges still meshes.
const int warmUp = 60, measured = 100;
var total = measure ? Math.Max(frames, warmUp + measured) : frames;
var host = new DesktopHost();
var frame = 0;
long before = 0;
var clock = new System.Diagnostics.Stopwatch();
var ok = host.Run(options, () =>
{
    if (frame == 0)
        Console.WriteLine($"Renderer '{WindowOpener.RendererName}', software {WindowOpener.SoftwareRenderer}, {WindowOpener.Samples()} samples a pixel");
    if (measure && frame == warmUp)
    {
        before = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
    }
    if (measure && frame == warmUp + measured)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"Allocated {bytes} bytes over {measured} frames ({clock.Elapsed.TotalMilliseconds / measured:0.0} ms a frame)");
    }
    return frame++ < total;
});
var marker = Demo.MarkerPixel();
Console.WriteLine($"Marker pixel {marker.X:0} {marker.Y:0}");
return ok ? 0 : 1;
