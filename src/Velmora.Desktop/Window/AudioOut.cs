using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Window;

/// <summary>
/// Plays the scene's mixer through a raylib audio stream. The game thread mixes ahead into a lock-free ring
/// each frame; raylib's audio thread only copies out of it (silence when it runs dry, e.g. while paused).
/// Without a sound device the program runs silent and the mixer keeps time on its own.
/// </summary>
internal sealed unsafe class AudioOut : IDisposable
{
    /// <summary>About 70 ms mixed ahead: enough for a late frame, short enough to feel immediate.</summary>
    private const int AheadFrames = AudioMixer.SampleRate * 7 / 100;

    // The callback is a static function raylib calls on its own thread; it finds the ring here.
    private static AudioRing? _active;

    private readonly AudioMixer _mixer;
    private readonly AudioRing _ring = new(AudioMixer.SampleRate / 4);
    private readonly AudioStream _stream;

    private AudioOut(AudioMixer mixer)
    {
        _mixer = mixer;
        mixer.HostPulls = true;
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        _mixer.MixInto(_ring, AheadFrames);
        Volatile.Write(ref _active, _ring);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Opens the sound device and starts playing, or returns null (after one log line) when there is none.</summary>
    public static AudioOut? Start(Scene scene)
    {
        if (!SoundDeviceLikely())
        {
            Log.Info("audio: no sound device; the game runs silent");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("audio: no sound device; the game runs silent");
            return null;
        }
        return new AudioOut(scene.GetSystem<AudioMixer>());
    }

    /// <summary>
    /// Whether Linux has a sound server or card to open. Asking the audio library blindly on a machine
    /// without one (a CI box under a virtual display) fills the console with driver errors.
    /// </summary>
    private static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }
        try
        {
            return File.ReadLines("/proc/asound/cards").Any(l => l.TrimStart().Length > 0 && char.IsAsciiDigit(l.TrimStart()[0]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Tops the ring up after a frame (game thread).</summary>
    public void Pump() => _mixer.MixInto(_ring, AheadFrames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        var read = Volatile.Read(ref _active) is { } ring ? ring.Read(out_) : 0;
        out_[(read * 2)..].Clear();
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Volatile.Write(ref _active, null);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
