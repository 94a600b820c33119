namespace Saucerfall.Engine;

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, optionally looping, as for music) and any
/// number of overlapping one-shots (<see cref="PlayOneShot"/>, for effects). Volume and mute
/// act at once on everything the source is playing. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioMixer? _mixer;
    private int _slot = -1;
    private float _volume = 1f;
    private bool _mute, _loop;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = MathEx.Clamp01(value);
            if (_slot >= 0) _mixer!.SetVolume(_slot, _volume);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_slot >= 0) _mixer!.SetMute(_slot, value);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_slot >= 0) _mixer!.SetLoop(_slot, value);
        }
    }

    /// <summary>True while the main clip or any one-shot of this source is sounding.</summary>
    public bool IsPlaying => _slot >= 0 && _mixer!.IsPlaying(_slot);

    private int Slot
    {
        get
        {
            if (_slot >= 0) return _slot;
            _mixer = AudioSystem.For(World).Mixer;
            _slot = _mixer.CreateSource();
            _mixer.SetVolume(_slot, _volume);
            _mixer.SetMute(_slot, _mute);
            return _slot;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start, replacing the main clip playing before.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        var slot = Slot;
        _mixer!.Play(slot, Clip, 1f, _loop, main: true);
    }

    /// <summary>Plays a clip once over whatever is playing, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        var slot = Slot;
        _mixer!.Play(slot, clip, volumeScale, loop: false, main: false);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (_slot >= 0) _mixer!.Stop(_slot);
    }

    public void Pause()
    {
        if (_slot >= 0) _mixer!.SetPaused(_slot, true);
    }

    public void UnPause()
    {
        if (_slot >= 0) _mixer!.SetPaused(_slot, false);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        if (_slot >= 0) _mixer!.ReleaseSource(_slot);
        _slot = -1;
    }
}
