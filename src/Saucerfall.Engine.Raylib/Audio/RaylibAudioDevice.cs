using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Saucerfall.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device: one mono float stream whose callback (on the audio
/// thread) pulls mixed samples from the world's mixer.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int SampleRate = 44100;
    private static volatile AudioMixer? _mixer;
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioDevice() { }

    public string Name => "raylib";

    public bool IsAudible => true;

    /// <summary>Opens the default output, or answers the silent device saying why there is none.</summary>
    public static IAudioDevice Open()
    {
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady()) return new NullAudioDevice("no audio output could be opened");
            RL.SetAudioStreamBufferSizeDefault(1024);
            var d = new RaylibAudioDevice { _stream = RL.LoadAudioStream(SampleRate, 32, 1), _open = true };
            if (!RL.IsAudioStreamValid(d._stream))
            {
                RL.CloseAudioDevice();
                return new NullAudioDevice("the audio stream could not be created");
            }
            return d;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new NullAudioDevice(e.Message);
        }
    }

    public void Attach(AudioMixer mixer)
    {
        _mixer = mixer;
        RL.SetAudioStreamCallback(_stream, &Fill);
        RL.PlayAudioStream(_stream);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            var m = _mixer;
            if (m is null) span.Clear();
            else m.Mix(span, SampleRate);
        }
        catch
        {
            span.Clear(); // never let an exception cross into the audio thread
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _mixer = null;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
