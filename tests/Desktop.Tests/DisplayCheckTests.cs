using Flowerbed.Engine.Desktop;

namespace Desktop.Tests;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData("libX11.so.6 libGLX.so.0", true, null)]
    [InlineData("libX11.so.6 libGL.so.1", true, null)]
    [InlineData("libGLX.so.0", true, DisplayCheck.XPackages)]
    [InlineData("libX11.so.6", true, DisplayCheck.GlPackages)]
    [InlineData("libX11.so.6 libGLX.so.0", false, "cannot be reached")]
    public void What_is_missing_is_named_with_its_packages(string installed, bool displayOpens, string? named)
    {
        var present = installed.Split(' ');
        var display = (Func<string, string?>)(name => name == "DISPLAY" ? ":0" : null);

        var problem = DisplayCheck.Problem(display, lib => present.Contains(lib) ? 1 : IntPtr.Zero, _ => displayOpens);

        if (named == null) Assert.Null(problem);
        else Assert.Contains(named, problem);
    }

    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0")]
    [InlineData("unix:12.0", "/tmp/.X11-unix/X12")]
    [InlineData("remote.example:0", null)]
    [InlineData(":../../etc", null)]
    [InlineData(":", null)]
    [InlineData("no-colon", null)]
    public void Only_a_local_display_is_looked_for_at_its_socket(string display, string? socket) =>
        Assert.Equal(socket, DisplayCheck.LocalSocket(display));
}
