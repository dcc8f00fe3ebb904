using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Flowerbed.Engine.Desktop;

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
        OperatingSystem.IsLinux() ? Problem(Environment.GetEnvironmentVariable, TryLoad, LocalDisplayAnswers) : null;

    /// <summary>
    /// What is missing, checked in the order a start needs it: a display named, the X library, the
    /// display reachable, the GL library. <paramref name="load"/> tells whether a library loads;
    /// <paramref name="reachable"/> whether the named display answers.
    /// </summary>
    public static string? Problem(Func<string, string?> environment, Func<string, IntPtr> load, Func<string, bool> reachable)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set; xvfb-run provides a virtual one)"
                : "the game draws through X11 and this Wayland session has no X server (DISPLAY is not set): start XWayland (package xwayland)";
        if (FirstLoaded(XLibraries, load) == IntPtr.Zero) return $"the X library ({string.Join(", ", XLibraries)}) is not installed; install {XPackages}";
        if (!reachable(display)) return $"the display '{Printable(display)}' cannot be reached (is the X server running?)";
        if (FirstLoaded(GlLibraries, load) == IntPtr.Zero)
            return $"no OpenGL library ({string.Join(", ", GlLibraries)}) is installed; install {GlPackages}";
        return null;
    }

    /// <summary>
    /// The local X server's socket of a display such as ":0" or "unix:1.0", or null for a display
    /// on another host (or one this does not read), which the window library is left to reach.
    /// </summary>
    public static string? LocalSocket(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        if (host.Length > 0 && host != "unix") return null;
        var number = display[(colon + 1)..];
        var dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        return number.Length is > 0 and <= 6 && number.All(char.IsAsciiDigit) ? "/tmp/.X11-unix/X" + number : null;
    }

    private static IntPtr FirstLoaded(string[] names, Func<string, IntPtr> load)
    {
        foreach (var name in names)
            if (load(name) is var handle && handle != IntPtr.Zero) return handle;
        return IntPtr.Zero;
    }

    private static IntPtr TryLoad(string name) => NativeLibrary.TryLoad(name, out var handle) ? handle : IntPtr.Zero;

    // A connection to the server's socket (the abstract one Linux servers also listen on, then the
    // file), closed at once: no X request is made, so the window library's own connection is the
    // process's first.
    private static bool LocalDisplayAnswers(string display)
    {
        if (LocalSocket(display) is not { } path) return true;
        foreach (var endpoint in new[] { "\0" + path, path })
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(endpoint));
                return true;
            }
            catch (SocketException)
            {
            }
        }
        return false;
    }

    private static string Printable(string text)
    {
        var kept = new string(text.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length > 64 ? kept + "..." : kept;
    }
}
