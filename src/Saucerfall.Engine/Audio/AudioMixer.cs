namespace Saucerfall.Engine;

/// <summary>
/// Mixes the playing voices of every audio source into one mono stream. Sources own a volume,
/// a mute and a pause switch that act on their voices at once (so a setting switched off mid-play
/// silences a sound without stopping it). The audio thread pulls samples with <see cref="Mix"/>;
/// the game thread starts and stops voices; a lock keeps the two apart. Fixed arrays: playing a
/// sound allocates nothing. One clip sounds in a few voices at most, and the sum goes through a
/// soft limiter, so a burst of one effect (many deaths in one frame) is not clipped hard.
/// </summary>
public sealed class AudioMixer
{
    public const int MaxVoices = 48;

    /// <summary>Voices one clip may sound in at once as one-shots; a further play takes the oldest.</summary>
    public const int MaxVoicesPerClip = 4;

    private struct Voice
    {
        public AudioClip? Clip;
        public double Position;
        public float Scale;
        public int Source;
        public bool Loop;
        public bool Main;
        public long Started;
    }

    private readonly object _lock = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private float[] _volume = new float[32];
    private bool[] _mute = new bool[32], _paused = new bool[32], _used = new bool[32];
    private long _starts;
    private readonly SoftLimiter _limiter = new();

    /// <summary>Multiplies everything (the listener's volume).</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>While true nothing advances or sounds (the listener's pause).</summary>
    public bool Paused { get; set; }

    public int ActiveVoices
    {
        get
        {
            lock (_lock)
            {
                var n = 0;
                for (var i = 0; i < MaxVoices; i++) if (_voices[i].Clip is not null) n++;
                return n;
            }
        }
    }

    public int CreateSource()
    {
        lock (_lock)
        {
            for (var i = 0; i < _used.Length; i++)
                if (!_used[i]) return Claim(i);
            var n = _used.Length;
            Array.Resize(ref _used, n * 2);
            Array.Resize(ref _volume, n * 2);
            Array.Resize(ref _mute, n * 2);
            Array.Resize(ref _paused, n * 2);
            return Claim(n);
        }

        int Claim(int i)
        {
            _used[i] = true;
            _volume[i] = 1f;
            _mute[i] = false;
            _paused[i] = false;
            return i;
        }
    }

    public void ReleaseSource(int source)
    {
        lock (_lock)
        {
            StopLocked(source, mainOnly: false);
            _used[source] = false;
        }
    }

    public void SetVolume(int source, float volume)
    {
        lock (_lock) _volume[source] = MathEx.Clamp01(volume);
    }

    public void SetMute(int source, bool mute)
    {
        lock (_lock) _mute[source] = mute;
    }

    public void SetPaused(int source, bool paused)
    {
        lock (_lock) _paused[source] = paused;
    }

    public void SetLoop(int source, bool loop)
    {
        lock (_lock)
            for (var i = 0; i < MaxVoices; i++)
                if (_voices[i].Clip is not null && _voices[i].Source == source && _voices[i].Main) _voices[i].Loop = loop;
    }

    /// <summary>
    /// Starts a voice. A main voice replaces the source's previous main voice; other voices
    /// (one-shots) overlap. A one-shot of a clip already sounding in
    /// <see cref="MaxVoicesPerClip"/> one-shots takes the oldest of them; when all voices are busy
    /// the oldest one-shot gives way.
    /// </summary>
    public void Play(int source, AudioClip clip, float volumeScale, bool loop, bool main)
    {
        lock (_lock)
        {
            if (main) StopLocked(source, mainOnly: true);
            var slot = main ? -1 : OldestOneShot(clip, MaxVoicesPerClip);
            for (var i = 0; i < MaxVoices && slot < 0; i++)
                if (_voices[i].Clip is null) slot = i;
            if (slot < 0)
            {
                slot = OldestOneShot(null, 0);
                if (slot < 0) return;
            }
            _voices[slot] = new Voice
            {
                Clip = clip, Position = 0, Scale = MathF.Max(0, volumeScale), Source = source, Loop = loop, Main = main, Started = ++_starts,
            };
        }
    }

    /// <summary>
    /// The oldest one-shot voice (of <paramref name="clip"/> only, when given) once at least
    /// <paramref name="atLeast"/> such voices sound; else −1.
    /// </summary>
    private int OldestOneShot(AudioClip? clip, int atLeast)
    {
        var slot = -1;
        var count = 0;
        var oldest = long.MaxValue;
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip is null || v.Main || v.Loop || (clip is not null && !ReferenceEquals(v.Clip, clip))) continue;
            count++;
            if (v.Started < oldest)
            {
                oldest = v.Started;
                slot = i;
            }
        }
        return count >= atLeast ? slot : -1;
    }

    public void Stop(int source)
    {
        lock (_lock) StopLocked(source, mainOnly: false);
    }

    private void StopLocked(int source, bool mainOnly)
    {
        for (var i = 0; i < MaxVoices; i++)
            if (_voices[i].Clip is not null && _voices[i].Source == source && (!mainOnly || _voices[i].Main)) _voices[i] = default;
    }

    public bool IsPlaying(int source)
    {
        lock (_lock)
        {
            for (var i = 0; i < MaxVoices; i++)
                if (_voices[i].Clip is not null && _voices[i].Source == source) return true;
            return false;
        }
    }

    /// <summary>Writes the next <c>output.Length</c> mono samples at <paramref name="sampleRate"/> (overwrites the span).</summary>
    public void Mix(Span<float> output, int sampleRate)
    {
        output.Clear();
        lock (_lock)
        {
            if (Paused) return;
            var master = MasterVolume;
            for (var v = 0; v < MaxVoices; v++)
            {
                ref var voice = ref _voices[v];
                var clip = voice.Clip;
                if (clip is null || _paused[voice.Source]) continue;
                var gain = (_mute[voice.Source] ? 0f : _volume[voice.Source]) * voice.Scale * master;
                var data = clip.Samples;
                var step = (double)clip.SampleRate / sampleRate;
                var pos = voice.Position;
                var n = data.Length;
                for (var i = 0; i < output.Length; i++)
                {
                    if (pos >= n)
                    {
                        if (!voice.Loop || n == 0)
                        {
                            voice = default;
                            break;
                        }
                        pos -= n;
                    }
                    var i0 = (int)pos;
                    var frac = (float)(pos - i0);
                    var s0 = data[i0];
                    var s1 = i0 + 1 < n ? data[i0 + 1] : voice.Loop ? data[0] : 0f;
                    output[i] += (s0 + (s1 - s0) * frac) * gain;
                    pos += step;
                }
                if (voice.Clip is not null) voice.Position = pos;
            }
            _limiter.Process(output, sampleRate);
        }
    }

    /// <summary>Moves every voice on by some seconds without producing sound (the silent device's clock).</summary>
    public void Advance(double seconds)
    {
        lock (_lock)
        {
            if (Paused) return;
            for (var v = 0; v < MaxVoices; v++)
            {
                ref var voice = ref _voices[v];
                if (voice.Clip is null || _paused[voice.Source]) continue;
                voice.Position += seconds * voice.Clip.SampleRate;
                var n = voice.Clip.Frames;
                if (voice.Position < n) continue;
                if (voice.Loop && n > 0) voice.Position %= n;
                else voice = default;
            }
        }
    }
}
