using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// Opens the window with multisampled edges where that is worth having. A software renderer
/// (Mesa's llvmpipe in a virtual machine, a remote desktop or Xvfb) gives the window four
/// samples a pixel when asked, stores and resolves all four on the processor, and that alone
/// takes about two fifths of a 60 Hz frame at 1920 x 1080. So the window first opens hidden and
/// without them; on a graphics card it is opened again with them, and on a software renderer
/// it stays as it is and the renderer smooths edges by drawing larger, as far as the frame allows.
/// </summary>
public static unsafe class WindowOpener
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlSamples = 0x80A9;

    /// <summary>The renderer's name as the graphics driver gives it (null before a window opens or where it cannot be read).</summary>
    public static string? RendererName { get; private set; }

    /// <summary>Whether the open window was left without multisampling because the renderer is a software one.</summary>
    public static bool SoftwareRenderer { get; private set; }

    /// <summary>
    /// Opens a window of <paramref name="width"/> x <paramref name="height"/> with
    /// <paramref name="flags"/> (multisampling is chosen here, not by the caller). Returns
    /// whether it opened.
    /// </summary>
    public static bool Open(int width, int height, string title, ConfigFlags flags)
    {
        flags &= ~ConfigFlags.Msaa4xHint;
        var hidden = (flags & ConfigFlags.HiddenWindow) != 0;
        // raylib keeps every flag it was given (each call adds to them), so the first window is
        // opened with the fewest and the second only adds multisampling.
        SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        InitWindow(width, height, title);
        if (!IsWindowReady()) return false;
        RendererName = ReadRenderer();
        SoftwareRenderer = RendererName is { } name && IsSoftware(name);
        if (SoftwareRenderer)
            Log.Info($"The renderer '{RendererName}' draws on the processor: the window is not multisampled, edges are smoothed by drawing larger where the frame allows");
        else
        {
            CloseWindow();
            SetConfigFlags(ConfigFlags.Msaa4xHint);
            InitWindow(width, height, title);
            if (!IsWindowReady()) return false;
        }
        if (!hidden) ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    /// <summary>The samples a pixel of the window's frame holds (0 or 1 without multisampling).</summary>
    public static int Samples()
    {
        var getInteger = (delegate* unmanaged<uint, int*, void>)Gl("glGetIntegerv");
        if (getInteger == null) return 0;
        var samples = 0;
        getInteger(GlSamples, &samples);
        return samples;
    }

    /// <summary>Whether the renderer's name is one of the software rasterisers.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // Mesa's (llvmpipe, softpipe, swrast), Google's, and the fallbacks of Windows and macOS.
    private static readonly string[] SoftwareRenderers =
        { "llvmpipe", "softpipe", "swrast", "SwiftShader", "GDI Generic", "Basic Render", "Apple Software Renderer" };

    private static string? ReadRenderer()
    {
        var getString = (delegate* unmanaged<uint, byte*>)Gl("glGetString");
        if (getString == null) return null;
        var text = getString(GlRenderer);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    private static nint _gl;

    /// <summary>A core OpenGL 1.1 entry point from the system's GL library, which the window has loaded already; 0 where there is none.</summary>
    private static nint Gl(string name)
    {
        if (_gl == 0)
        {
            foreach (var library in GlLibraries())
                if (NativeLibrary.TryLoad(library, out _gl)) break;
            if (_gl == 0) return 0;
        }
        return NativeLibrary.TryGetExport(_gl, name, out var address) ? address : 0;
    }

    private static IEnumerable<string> GlLibraries()
    {
        if (OperatingSystem.IsWindows()) return new[] { "opengl32.dll" };
        if (OperatingSystem.IsMacOS()) return new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" };
        return new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
    }
}
