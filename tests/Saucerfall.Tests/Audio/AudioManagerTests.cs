/*
 * Checks the audio manager by driving its switches and play calls, then reading source volumes,
 * playing flags and the mixed samples. The constructor builds a new host, UserData and
 * AudioManager, and xUnit creates an instance per test, so a switch changed in one test cannot
 * reach another. Tests that play something call Init first, since it sets the volumes from the
 * switches. MixPeak stands in for the device: it pulls a block from the mixer, so silence can be
 * told apart from a source that merely reports volume 0.
 */
using Saucerfall.Engine;
using Saucerfall.Tests.Foundation;

namespace Saucerfall.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// scene object is created.
    /// </summary>
    private readonly TestHost _t = new();
    private readonly UserData _user;
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        var services = new SceneObject("Services");
        _user = services.AddComponent<UserData>();
        _audio = AudioManager.AddTo(services);
    }

    public void Dispose() => _t.Dispose();

    private AudioMixer Mixer => AudioSystem.For(_t.World).Mixer;

    private AudioSource Music => _audio.MusicSource!;

    private AudioSource Effects => _audio.EffectsSource!;

    /// <summary>Peak of the next block the device would pull (moves the voices on by that block).</summary>
    private float MixPeak(int samples = 2048)
    {
        // At 44100 samples a second, 2048 samples cover about 46 ms and the 256 used for short
        // comparisons about 6 ms.
        var block = new float[samples];
        Mixer.Mix(block, 44100);
        return block.Max(MathF.Abs);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Init_sets_each_volume_from_its_switch(bool sound, bool music)
    {
        _user.IsSound = sound;
        _user.IsMusic = music;
        // Neither switch state gives 0.5, so a volume of 0 or 1 afterwards must have been written
        // by Init.
        _audio.SetSoundVolume(0.5f);
        _audio.SetMusicVolume(0.5f);

        _audio.Init();

        Assert.Equal(sound ? 1f : 0f, Effects.Volume);
        Assert.Equal(music ? 1f : 0f, Music.Volume);
    }

    [Fact]
    public void The_manager_carries_every_clip_of_the_sound_index_and_a_music_loop()
    {
        var sounds = _audio._listSound;
        var names = Enum.GetNames<Configs.SOUND_INDEX>();
        Assert.Equal(names.Length, sounds.Length);
        foreach (var index in Enum.GetValues<Configs.SOUND_INDEX>())
        {
            // The enum value is the array index, so values must run from 0 without gaps and in
            // clip order; reordering one side alone fails the name check.
            var clip = sounds[(int)index];
            Assert.Equal(index.ToString(), clip.Name);
            Assert.InRange(clip.Length, 0.03f, 2f);
            Assert.True(clip.Rms > 0.01f, $"{clip.Name} is silent");
        }

        var music = Assert.Single(_audio._listBGMusic);
        Assert.True(music.Length > 5f);
        Assert.True(music.Rms > 0.01f);
        Assert.True(Music.Loop);
        Assert.False(Effects.Loop);
    }

    [Fact]
    public void Effects_overlap_and_sound_at_the_volume_asked_for()
    {
        _audio.Init();
        _audio.PlaySound(Configs.SOUND_INDEX.MobDie, 0.5f);
        var half = MixPeak(256);
        // Stopping the half-volume voice lets both peaks cover the same first 256 samples of the
        // clip, one voice at a time; otherwise the two would add up.
        Effects.Stop();
        _audio.PlaySound(Configs.SOUND_INDEX.MobDie);
        var full = MixPeak(256);
        Assert.True(full > 0.05f);
        Assert.Equal(full * 0.5f, half, 3);

        _audio.PlaySound(Configs.SOUND_INDEX.ElectricShot);
        _audio.PlaySound(Configs.SOUND_INDEX.ButtonClick);
        Assert.Equal(3, Mixer.ActiveVoices); // the second and third did not cut the first short
    }

    [Fact]
    public void Six_deaths_at_once_over_the_music_stay_under_full_scale_without_hard_clipping()
    {
        _audio.Init();
        _audio.PlayMusic();
        for (var i = 0; i < 6; i++) _audio.PlaySound(Configs.SOUND_INDEX.MobDie);
        // Six requests leave four voices: the cap counts per clip, so the music keeps its own
        // voice.
        Assert.Equal(AudioMixer.MaxVoicesPerClip + 1, Mixer.ActiveVoices); // four deaths and the music

        var block = new float[(int)(44100 * 0.3)]; // the whole burst
        Mixer.Mix(block, 44100);
        var peak = block.Max(MathF.Abs);
        Assert.True(peak > 0.8f, $"peak {peak}"); // still loud
        // Hard clipping would leave samples at 1, so a bound just below catches flattened peaks
        // too.
        Assert.DoesNotContain(block, s => MathF.Abs(s) >= 0.99f);
    }

    [Fact]
    public void With_sound_off_nothing_is_played_and_nothing_is_replayed_later()
    {
        _user.IsSound = false;
        _audio.Init();
        _audio.PlaySound(Configs.SOUND_INDEX.GlobalUpgrade);
        Assert.False(Effects.IsPlaying);

        _user.IsSound = true;
        // A few frames give a held-back sound the chance to start; the volume is 1 by then, so the
        // zero peak means no voice exists.
        _t.Host.RunFrames(3);
        Assert.Equal(1f, Effects.Volume);
        Assert.False(Effects.IsPlaying);
        Assert.Equal(0f, MixPeak());
    }

    [Fact]
    public void Switching_sound_off_mid_play_silences_without_stopping()
    {
        _audio.Init();
        _audio.PlaySound(Configs.SOUND_INDEX.GlobalUpgrade); // 0.9 s long
        _t.Host.RunFrames(2);

        _user.IsSound = false;

        // No frame runs after the assignment, so setting the switch must itself carry the change
        // to the source.
        Assert.Equal(0f, Effects.Volume);
        Assert.True(Effects.IsPlaying);
        Assert.Equal(0f, MixPeak());

        _user.IsSound = true;
        Assert.True(MixPeak() > 0.01f); // still going, and audible again
    }

    [Fact]
    public void Music_loops_and_follows_its_switch()
    {
        _audio.Init();
        _audio.PlayMusic();
        Assert.Same(_audio._listBGMusic[0], Music.Clip);

        _t.Host.RunFor(Music.Clip!.Length + 1.0);
        Assert.True(Music.IsPlaying); // past its end: looped

        _user.IsMusic = false;
        Assert.Equal(0f, Music.Volume);
        Assert.True(Music.IsPlaying); // silenced, not stopped

        // The switch only zeroes the volume, whereas PlayMusic called with music off stops the
        // source, so a later PlayMusic has to start it again.
        _audio.PlayMusic(); // music off: stops it
        Assert.False(Music.IsPlaying);

        _user.IsMusic = true;
        _audio.PlayMusic();
        Assert.Equal(1f, Music.Volume);
        Assert.True(Music.IsPlaying);
        Assert.True(MixPeak(8192) > 0.01f);
    }

    [Fact]
    public void Music_switched_on_after_a_start_with_music_off_begins_to_play()
    {
        _user.IsMusic = false;
        _audio.Init();
        _audio.PlayMusic(); // as the boot does: with music off this stops it
        Assert.False(Music.IsPlaying);

        _user.IsMusic = true;
        // Nothing calls PlayMusic after the switch goes on: turning it on starts a source that was
        // stopped.
        Assert.True(Music.IsPlaying);
        Assert.Equal(1f, Music.Volume);
        Assert.True(MixPeak(8192) > 0.01f);

        _user.IsMusic = false; // off again mid-play: silenced, not stopped
        Assert.Equal(0f, Music.Volume);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void Settings_are_not_followed_while_the_manager_is_inactive()
    {
        _audio.Init();
        _audio.SceneObject.SetActive(false);
        _user.IsSound = false;
        _user.IsMusic = false;
        Assert.Equal(1f, Effects.Volume);
        Assert.Equal(1f, Music.Volume);

        _audio.SceneObject.SetActive(true);
        _user.IsSound = true;
        // IsMusic is already false here, so this test does not tell whether activation or the
        // repeated assignment brings the volume to 0.
        _user.IsMusic = false;
        Assert.Equal(1f, Effects.Volume);
        Assert.Equal(0f, Music.Volume);
    }

    [Fact]
    public void Without_an_audio_device_the_game_plays_silently_and_says_so_once()
    {
        var system = AudioSystem.For(_t.World);
        system.UseDevice(new NullAudioDevice("no output device"));
        // The second silent device makes the count below meaningful: one note for two devices.
        system.UseDevice(new NullAudioDevice("no output device"));

        _audio.Init();
        _audio.PlayMusic();
        _audio.PlaySound(Configs.SOUND_INDEX.UserClick);
        _t.Host.RunFor(0.5);

        Assert.True(Music.IsPlaying);
        Assert.False(Effects.IsPlaying); // the 0.09 s click ran out on the silent clock
        var notes = _t.World.Log.Recent.Count(static e => e.Message.Contains("runs silently"));
        Assert.Equal(1, notes);
    }
}
