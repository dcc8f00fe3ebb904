using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// What a Linux window needs before raylib is asked for one: raylib's window library loads the X
/// and GL libraries at run time and, when one is missing or the display cannot be reached, raylib
/// goes on with no window and the process dies with a segmentation fault. So the libraries are
/// loaded and the display is opened here first, and what is missing is named with the packages
/// that bring it. Wayland sessions are served through XWayland.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The packages of the X client library, by distribution.</summary>
    public const string XPackages = "libx11-6 (Debian, Ubuntu), libX11 (Fedora, RHEL), libx11 (Arch)";

    /// <summary>The packages of the GL library and Mesa's drivers, by distribution.</summary>
    public const string GlPackages = "libgl1 and libgl1-mesa-dri (Debian, Ubuntu), mesa-libGL and mesa-dri-drivers (Fedora, RHEL), mesa (Arch)";

    private static readonly string[] XLibraries = { "libX11.so.6" };
    // The names the window library tries, in its order.
    private static readonly string[] GlLibraries = { "libGLX.so.0", "libGL.so.1", "libGL.so" };

    /// <summary>What the machine lacks for a window, or null when it has all of it (always null outside Linux).</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() ? Problem(Environment.GetEnvironmentVariable, TryLoad, CanOpenDisplay) : null;

    /// <summary>
    /// What is missing, checked in the order a start needs it: a display named, the X library,
    /// the display reachable through it, the GL library. <paramref name="load"/> tells whether a
    /// library loads; <paramref name="openDisplay"/> whether the display opens with the loaded X library.
    /// </summary>
    public static string? Problem(Func<string, string?> environment, Func<string, IntPtr> load, Func<IntPtr, bool> openDisplay)
    {
        if (string.IsNullOrEmpty(environment("DISPLAY")))
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set; xvfb-run provides a virtual one)"
                : "the game draws through X11 and this Wayland session has no X server (DISPLAY is not set): start XWayland (package xwayland)";
        var x = FirstLoaded(XLibraries, load);
        if (x == IntPtr.Zero) return $"the X library ({string.Join(", ", XLibraries)}) is not installed; install {XPackages}";
        if (!openDisplay(x)) return $"the display '{Printable(environment("DISPLAY")!)}' cannot be reached (is the X server running, and may this user use it?)";
        if (FirstLoaded(GlLibraries, load) == IntPtr.Zero)
            return $"no OpenGL library ({string.Join(", ", GlLibraries)}) is installed; install {GlPackages}";
        return null;
    }

    private static IntPtr FirstLoaded(string[] names, Func<string, IntPtr> load)
    {
        foreach (var name in names)
            if (load(name) is var handle && handle != IntPtr.Zero) return handle;
        return IntPtr.Zero;
    }

    private static IntPtr TryLoad(string name) => NativeLibrary.TryLoad(name, out var handle) ? handle : IntPtr.Zero;

    private static unsafe bool CanOpenDisplay(IntPtr x11)
    {
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return true; // an X library without them is left for the window library to judge
        var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (display == IntPtr.Zero) return false;
        ((delegate* unmanaged<IntPtr, int>)close)(display);
        return true;
    }

    private static string Printable(string text)
    {
        var kept = new string(text.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length > 64 ? kept + "..." : kept;
    }
}
