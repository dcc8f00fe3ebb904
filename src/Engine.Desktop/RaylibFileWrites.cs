using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// Keeps raylib from writing files of its own while the window is open. raylib's frame end
/// answers F12 with a picture of the window, and Ctrl+F12 with a GIF recording, saved into the
/// folder the process was started from (a player's home folder, say) under the same names each
/// run. The game saves its own F12 picture into the data folder and writes every file itself,
/// never through raylib, so every write raylib asks for is refused here, named in the game's log,
/// and raylib's own warnings about that refusal are kept quiet until the frame has ended.
/// </summary>
internal static unsafe class RaylibFileWrites
{
    private static TraceLogLevel _level = TraceLogLevel.Warning;
    private static bool _quieted;

    /// <summary>Refuses raylib's file writes from now on; <paramref name="level"/> is the trace level the host keeps.</summary>
    public static void Refuse(TraceLogLevel level)
    {
        _level = level;
        _quieted = false;
        Raylib.SetSaveFileDataCallback(&OnSave);
    }

    /// <summary>Lets raylib write again, with its trace level as the host keeps it.</summary>
    public static void Allow()
    {
        Raylib.SetSaveFileDataCallback(null);
        AfterFrame();
    }

    /// <summary>Called after each drawn frame: raylib's warnings are heard again.</summary>
    public static void AfterFrame()
    {
        if (!_quieted) return;
        _quieted = false;
        Raylib.SetTraceLogLevel(_level);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static CBool OnSave(sbyte* fileName, void* data, int size)
    {
        try
        {
            var name = fileName == null ? "(no name)" : Marshal.PtrToStringUTF8((IntPtr)fileName) ?? "(no name)";
            Log.Info($"raylib's own capture was not written to {name}: the game writes its files itself (F12 saves into screenshots/ in the data folder)");
            // raylib goes on to warn that the file it asked for is not there.
            _quieted = true;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
        catch (Exception)
        {
            // Nothing may leave a callback called from native code; the write is refused all the same.
        }
        return false;
    }
}
