using Raylib_cs;
using static Raylib_cs.Raylib;

namespace StartBench;

/// <summary>The least a program can do: open the game's kind of window, draw one frame, save it as a PNG.</summary>
public static class BareStart
{
    public static int Run(string path, string window)
    {
        var parts = window.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var width) || !int.TryParse(parts[1], out var height)) return 1;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        InitWindow(width, height, "StartBench");
        if (!IsWindowReady()) return 3;
        try
        {
            BeginDrawing();
            ClearBackground(new Color(120, 170, 90, 255));
            DrawRectangle(width / 4, height / 4, width / 2, height / 2, new Color(240, 220, 120, 255));
            EndDrawing();
            var image = LoadImageFromScreen();
            var ok = ExportImage(image, path);
            UnloadImage(image);
            return ok ? 0 : 4;
        }
        finally
        {
            CloseWindow();
        }
    }
}
