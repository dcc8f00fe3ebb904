using static Raylib_cs.Raylib;
using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// The window's audio device, fed by the engine's <see cref="AudioMixer"/>. Opening it may fail
/// (no sound card, a CI machine): then <see cref="Available"/> stays false, the mixer goes on
/// mixing for whatever else listens (a recording) and the game plays on silently.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private AudioOutput? _output;

    public bool Available { get; private set; }

    public void Open()
    {
        if (Available) return;
        try
        {
            InitAudioDevice();
            Available = IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Log.Warning($"Audio device could not be opened: {e.Message}");
            Available = false;
        }
        if (!Available)
        {
            Log.Warning("No audio device: sound stays silent");
            return;
        }
        _output = AudioOutput.Open();
        if (_output != null) AudioMixer.AddSink(_output);
    }

    /// <summary>The volume of everything played, 0 to 1 (ignored without a device).</summary>
    public void SetMasterVolume(float volume)
    {
        if (Available) Raylib_cs.Raylib.SetMasterVolume(MathUtil.Clamp01(volume));
    }

    public void Dispose()
    {
        if (_output != null)
        {
            AudioMixer.RemoveSink(_output);
            _output.Dispose();
            _output = null;
        }
        if (!Available) return;
        CloseAudioDevice();
        Available = false;
    }
}
