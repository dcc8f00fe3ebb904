using System.Runtime.InteropServices;
using Flowerbed.Engine.Desktop;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The search for the window's run of callbacks takes one unmistakable place or none.</summary>
public sealed unsafe class MouseButtonHookTests
{
    private const long Code = 0x7f00_0000_0000, CodeEnd = 0x7f00_0100_0000;
    private static readonly IntPtr CodeStart = new(Code), CodeStop = new(CodeEnd);

    private static IntPtr? Search(long[] words)
    {
        fixed (long* p = words)
        {
            var found = MouseButtonHook.Find((IntPtr)p, (nuint)(words.Length * sizeof(long)), CodeStart, CodeStop);
            return found == null ? null : (IntPtr)((long*)found - p);
        }
    }

    // mouse button, cursor position, cursor enter, scroll, key, character, (no character with modifiers), drop
    private static long[] Run(int first = 0x100) => new[] { Code + first, Code + first + 0x40, Code + first + 0x80, Code + first + 0xc0, Code + first + 0x100, Code + first + 0x140, 0, Code + first + 0x180 };

    private static long[] Record(params long[][] runsAt)
    {
        var words = new long[64];
        // Other pointers into the code, and the window callbacks raylib sets before the run.
        words[2] = Code + 0x10;
        words[3] = Code + 0x20;
        for (var i = 0; i < runsAt.Length; i++) runsAt[i].CopyTo(words, 20 + 20 * i);
        return words;
    }

    [Fact]
    public void The_run_is_taken_only_where_it_stands_once_with_every_pointer_in_the_code()
    {
        Assert.Equal((IntPtr)20, Search(Record(Run())));
        Assert.Null(Search(Record(Run(), Run(0x1000))));
        Assert.Null(Search(Record()));

        var filled = Run();
        filled[6] = Code + 0x999;
        Assert.Null(Search(Record(filled)));

        var outside = Run();
        outside[3] = CodeEnd + 8;
        Assert.Null(Search(Record(outside)));

        var twice = Run();
        twice[5] = twice[1];
        Assert.Null(Search(Record(twice)));

        // A run that does not fit in the searched bytes is not read past them.
        var words = Record(Run());
        fixed (long* p = words)
            Assert.True(MouseButtonHook.Find((IntPtr)p, (nuint)(27 * sizeof(long)), CodeStart, CodeStop) == null);
    }

    [Fact]
    public void The_hook_is_taken_only_with_the_raylib_it_was_checked_against_which_the_shipped_library_is()
    {
        Assert.Null(MouseButtonHook.VersionRefusal(MouseButtonHook.CheckedRaylib));
        Assert.Contains("raylib 6.0 is not raylib 5.5", MouseButtonHook.VersionRefusal("6.0"));
        Assert.Contains("raylib 5.0 is not", MouseButtonHook.VersionRefusal("5.0"));
        Assert.Contains("does not say its version", MouseButtonHook.VersionRefusal(null));

        // The library the game loads says which release it is, read from its exported text.
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library), "raylib's library did not load");
        var maps = MouseButtonHook.ReadMaps(File.ReadAllLines("/proc/self/maps"));
        Assert.Equal(MouseButtonHook.CheckedRaylib, MouseButtonHook.RaylibVersion(library, maps));
        // Memory the map does not name readable is not read.
        Assert.Null(MouseButtonHook.RaylibVersion(library, new List<MouseButtonHook.Mapping>()));
    }

    [Fact]
    public void The_process_map_is_read_line_by_line_and_damaged_lines_are_skipped()
    {
        var maps = MouseButtonHook.ReadMaps(new[]
        {
            "7f0000000000-7f0000100000 r-xp 00000000 08:01 123 /usr/lib/libraylib.so.550",
            "55aa00000000-55aa00021000 rw-p 00000000 00:00 0 [heap]",
            "garbage",
            "10-5 rw-p 0 0 0",
            "zz-10 r--p",
        });
        Assert.Equal(2, maps.Count);
        Assert.True(maps[0].Executable && maps[0].Readable && !maps[0].Writable);
        Assert.True(maps[0].Contains(new IntPtr(0x7f0000000010)) && !maps[0].Contains(new IntPtr(0x7f0000100000)));
        Assert.True(maps[1].Writable && !maps[1].Executable);
    }
}
