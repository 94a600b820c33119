using System.Reactive.Disposables;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Plays the sound effects and the background music and follows the player's sound and music
/// switches. A switch turned off silences its source at once (volume 0) without stopping what
/// plays; an effect asked for while sound is off is not played at all. Music switched on starts
/// the music asked for last if it is not playing (it was stopped when asked for while off).
/// </summary>
public sealed class AudioManager : ISingletonComponent<AudioManager>
{
    /// <summary>Effect clips indexed by <see cref="Configs.SOUND_INDEX"/>.</summary>
    internal AudioClip[] _listSound = Array.Empty<AudioClip>();

    internal AudioClip[] _listBGMusic = Array.Empty<AudioClip>();

    internal AudioSource? _bgMusic;

    internal AudioSource? _soundFX;

    private CompositeDisposable? _disposable;

    // The music clip asked for last, or -1 before any was: switching music on plays it.
    private int _musicIndex = -1;

    private readonly int[] _played = new int[Enum.GetValues<Configs.SOUND_INDEX>().Length];

    public AudioManager() => dontDestroyOnload = true;

    /// <summary>
    /// Gives a service object its audio manager: a looping music source and an effects source as
    /// children, the seven effects of the sound index and the music loop (made by code, once per
    /// process; see <see cref="GameSounds"/>).
    /// </summary>
    public static AudioManager AddTo(SceneObject host)
    {
        var music = new SceneObject("BGMusic", host.Transform).AddComponent<AudioSource>();
        music.Loop = true;
        var effects = new SceneObject("SoundFX", host.Transform).AddComponent<AudioSource>();
        var manager = host.AddComponent<AudioManager>();
        manager._bgMusic = music;
        manager._soundFX = effects;
        manager._listSound = GameSounds.Effects;
        manager._listBGMusic = GameSounds.Music;
        return manager;
    }

    public AudioSource? MusicSource => _bgMusic;

    public AudioSource? EffectsSource => _soundFX;

    // Without the player's data (tools, early boot) the switches read as their defaults: on.
    private static bool IsSound => UserData.Instance?.IsSound ?? true;

    private static bool IsMusic => UserData.Instance?.IsMusic ?? true;

    protected override void OnEnable()
    {
        var bus = World.Bus;
        _disposable = new CompositeDisposable
        {
            bus.Receive<EvSoundSettingChange>().Subscribe(_ => SetSoundVolume(IsSound ? 1f : 0f)),
            bus.Receive<EvMusicSettingChange>().Subscribe(_ => OnMusicSettingChange()),
        };
    }

    protected override void OnDisable()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    private void OnMusicSettingChange()
    {
        SetMusicVolume(IsMusic ? 1f : 0f);
        if (IsMusic && _musicIndex >= 0 && _bgMusic is { IsPlaying: false }) PlayMusic(_musicIndex);
    }

    /// <summary>Sets both volumes from the switches; the boot calls it once the player's data is loaded.</summary>
    public void Init()
    {
        SetMusicVolume(IsMusic ? 1f : 0f);
        SetSoundVolume(IsSound ? 1f : 0f);
    }

    /// <summary>Plays an effect once over whatever else is sounding.</summary>
    public void PlaySound(Configs.SOUND_INDEX soundIndex, float volume = 1f)
    {
        if (!IsSound) return;
        var i = (int)soundIndex;
        if ((uint)i < (uint)_played.Length) _played[i]++;
        if (_listSound.Length == 0 || _soundFX is null) return;
        if (i < 0 || i >= _listSound.Length)
        {
            Debug.LogWarning($"AudioManager: no clip for sound {soundIndex}.");
            return;
        }
        _soundFX.PlayOneShot(_listSound[i], volume);
    }

    /// <summary>How often a sound was asked for while sound effects were on (tests and tools read it).</summary>
    public int PlayCount(Configs.SOUND_INDEX soundIndex) =>
        (uint)soundIndex < (uint)_played.Length ? _played[(int)soundIndex] : 0;

    /// <summary>Starts a music clip; with music switched off it stops the music instead.</summary>
    public void PlayMusic(int musicIndex = 0)
    {
        if (_bgMusic is null) return;
        _musicIndex = musicIndex;
        if (!IsMusic || _listBGMusic.Length == 0)
        {
            _bgMusic.Stop();
            return;
        }
        if (musicIndex < 0 || musicIndex >= _listBGMusic.Length)
        {
            Debug.LogWarning($"AudioManager: no music clip {musicIndex}.");
            return;
        }
        _bgMusic.Clip = _listBGMusic[musicIndex];
        _bgMusic.Play();
    }

    public void SetMusicVolume(float volume)
    {
        if (_bgMusic is not null) _bgMusic.Volume = volume;
    }

    public void SetSoundVolume(float volume)
    {
        if (_soundFX is not null) _soundFX.Volume = volume;
    }
}

/// <summary>
/// The game's clips, synthesised the first time they are asked for and shared from then on
/// (they are read-only sample data, so every world of the process can use the same arrays).
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip[]> EffectClips = new(() => SoundSynth.CreateSoundIndex());
    private static readonly Lazy<AudioClip[]> MusicClips = new(() => new[] { SoundSynth.CreateMusicLoop() });

    /// <summary>The seven effects in <see cref="Configs.SOUND_INDEX"/> order.</summary>
    public static AudioClip[] Effects => EffectClips.Value;

    /// <summary>Background music: one seamless loop.</summary>
    public static AudioClip[] Music => MusicClips.Value;
}
