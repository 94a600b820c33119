/*
 * Checks how the AudioMixer sums, limits and hands out voices, and how AudioSource and AudioSystem
 * behave in a running world. The mixer tests need no world: they play clips made of simple
 * numbers, pull samples with Mix and compare them with sums worked out by hand. Each Mix call
 * moves the playing voices on, so the order and length of the calls are part of the expected
 * values. The last tests open a TestWorld, where time passes by running the host.
 */
using Saucerfall.Testing;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// Clips and mixes use the same rate, so one mixed sample takes exactly one clip sample and
    /// positions can be counted in whole samples.
    /// </summary>
    private const int Rate = 1000;

    /// <summary>
    /// A constant clip adds its value × volume to each mixed sample, so the output shows directly
    /// which voices are sounding.
    /// </summary>
    private static AudioClip Constant(float value, int frames, string name = "dc") =>
        new(name, Enumerable.Repeat(value, frames).ToArray(), Rate);

    private static float[] Mix(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames];
        mixer.Mix(buffer, Rate);
        return buffer;
    }

    [Fact]
    public void One_shots_overlap_and_each_ends_on_its_own()
    {
        var mixer = new AudioMixer();
        var src = mixer.CreateSource();
        mixer.Play(src, Constant(0.25f, 100), 1f, loop: false, main: false);
        mixer.Play(src, Constant(0.25f, 50), 0.5f, loop: false, main: false);
        // Both voices give 0.25 × 1 + 0.25 × 0.5 = 0.375. The second ends at sample 50, leaving
        // 0.25.
        var out1 = Mix(mixer, 60);
        Assert.Equal(0.375f, out1[0], 4);
        Assert.Equal(0.25f, out1[55], 4); // the short one has finished
        Assert.Equal(1, mixer.ActiveVoices);
        Mix(mixer, 60);
        Assert.False(mixer.IsPlaying(src));
    }

    /// <summary>
    /// A source has one main clip and any one-shots beside it. Playing a new main clip replaces
    /// only the old main one: 0.5 + 0.1 becomes 0.3 + 0.1. The one-shot is just 30 samples into its
    /// 1000 by then.
    /// </summary>
    [Fact]
    public void Volume_and_mute_act_at_once_without_stopping_and_play_replaces_the_main_clip()
    {
        var mixer = new AudioMixer();
        var src = mixer.CreateSource();
        mixer.Play(src, Constant(0.5f, 1000), 1f, loop: true, main: true);
        mixer.Play(src, Constant(0.1f, 1000), 1f, loop: false, main: false);
        Assert.Equal(0.6f, Mix(mixer, 10)[0], 4);
        mixer.SetVolume(src, 0);
        Assert.Equal(0f, Mix(mixer, 10)[0], 4);
        Assert.True(mixer.IsPlaying(src));
        mixer.SetVolume(src, 1);
        mixer.SetMute(src, true);
        Assert.Equal(0f, Mix(mixer, 10)[0], 4);
        mixer.SetMute(src, false);
        mixer.Play(src, Constant(0.3f, 1000), 1f, loop: true, main: true);
        Assert.Equal(0.4f, Mix(mixer, 10)[0], 4); // new main clip plus the one-shot still playing
    }

    [Fact]
    public void A_loop_wraps_and_the_listener_pause_holds_everything()
    {
        var mixer = new AudioMixer();
        var src = mixer.CreateSource();
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 10).Select(i => i / 10f).ToArray(), Rate);
        mixer.Play(src, ramp, 1f, loop: true, main: true);
        // Sample n reads (n mod 10) / 10, so sample 10 is back at 0 and sample 24 is 0.4. The next
        // one is 0.5, and it must still be next after the pause, because a paused mix gives
        // silence without moving the voices.
        var out1 = Mix(mixer, 25);
        Assert.Equal(0f, out1[10], 4);
        Assert.Equal(0.4f, out1[24], 4);
        mixer.Paused = true;
        Assert.All(Mix(mixer, 5), s => Assert.Equal(0f, s));
        mixer.Paused = false;
        Assert.Equal(0.5f, Mix(mixer, 1)[0], 4); // carries on where it was
    }

    [Fact]
    public void When_every_voice_is_busy_the_oldest_one_shot_gives_way()
    {
        var mixer = new AudioMixer();
        var src = mixer.CreateSource();
        var music = Constant(0.01f, 10_000);
        mixer.Play(src, music, 1f, loop: true, main: true);
        // Each one-shot is a clip of its own, so the limit per clip does not come into play. The
        // music began first and is the oldest voice; choosing by age alone would end it.
        for (var i = 0; i < AudioMixer.MaxVoices + 5; i++) mixer.Play(src, Constant(0.001f, 1000, "s" + i), 1f, false, false);
        Assert.Equal(AudioMixer.MaxVoices, mixer.ActiveVoices);
        // The looping music was never taken.
        Assert.Equal(0.01f + 0.001f * (AudioMixer.MaxVoices - 1), Mix(mixer, 1)[0], 4);
    }

    [Fact]
    public void One_clip_sounds_in_a_few_voices_at_most_and_a_further_play_takes_its_oldest()
    {
        var mixer = new AudioMixer();
        var src = mixer.CreateSource();
        // Sample i of the ramp is i / 10000: the next mixed sample is the sum of the voices' positions.
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 1000).Select(i => i / 10_000f).ToArray(), Rate);
        var other = Constant(0.001f, 1000, "other");
        mixer.Play(src, other, 1f, loop: false, main: false);
        // The bound is inclusive, so the ramp is played once more than its limit allows, each time
        // 100 samples after the last.
        for (var i = 0; i <= AudioMixer.MaxVoicesPerClip; i++)
        {
            mixer.Play(src, ramp, 1f, loop: false, main: false);
            Mix(mixer, 100);
        }
        Assert.Equal(AudioMixer.MaxVoicesPerClip + 1, mixer.ActiveVoices); // the other clip kept its voice

        // The first ramp (500 samples in) was taken; the newest four are 400, 300, 200 and 100 in.
        var expected = 0.001f + (400 + 300 + 200 + 100) / 10_000f;
        Assert.Equal(expected, Mix(mixer, 1)[0], 4);
    }

    [Fact]
    public void The_limiter_keeps_a_loud_sum_under_full_scale_without_cutting_it_flat_and_then_recovers()
    {
        var mixer = new AudioMixer();
        var src = mixer.CreateSource();
        // Long enough to outlast the 10 + 200 + 1000 samples mixed below, so the bed is still
        // there to show the recovery.
        mixer.Play(src, Constant(0.5f, 3000, "bed"), 1f, loop: false, main: false);
        Assert.Equal(0.5f, Mix(mixer, 10)[0], 5); // below the knee: untouched

        // A sine burst three times full scale on top.
        var burst = new AudioClip("burst", Enumerable.Range(0, 200).Select(i => 2.5f * MathF.Sin(i * 0.2f)).ToArray(), Rate);
        mixer.Play(src, burst, 1f, loop: false, main: false);
        // The unlimited sum would peak near 0.5 + 2.5 = 3.
        var loud = Mix(mixer, 200);
        Assert.All(loud, s => Assert.True(MathF.Abs(s) < 0.99f, $"{s} reaches full scale"));
        // Turned down as a whole, not clipped: the shape of the sum survives.
        var sum = Enumerable.Range(0, 200).Select(i => 0.5f + 2.5f * MathF.Sin(i * 0.2f)).ToArray();
        Assert.True(Correlation(sum, loud) > 0.99, $"correlation {Correlation(sum, loud):0.000}");

        Mix(mixer, 1000); // the release
        Assert.Equal(0.5f, Mix(mixer, 10)[0], 3);
    }

    /// <summary>
    /// The Pearson correlation: means are taken off and the result is divided by both spreads, so a
    /// plain change of gain or offset still gives 1 and only a change of shape lowers it. Neither
    /// input may be constant, as the division would be by zero, and b must be at least as long as
    /// a.
    /// </summary>
    private static double Correlation(float[] a, float[] b)
    {
        double ma = a.Average(), mb = b.Average(), ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ab += (a[i] - ma) * (b[i] - mb);
            aa += (a[i] - ma) * (a[i] - ma);
            bb += (b[i] - mb) * (b[i] - mb);
        }
        return ab / Math.Sqrt(aa * bb);
    }

    [Fact]
    public void Sources_play_on_time_on_the_silent_device_and_stop_when_disabled()
    {
        using var t = new TestWorld();
        var o = new SceneObject("audio");
        var sfx = o.AddComponent<AudioSource>();
        var music = o.AddComponent<AudioSource>();
        // One second of silence, looped. IsPlaying follows the playing position, not what can be
        // heard.
        music.Clip = new AudioClip("music", new float[44100], 44100);
        music.Loop = true;
        music.Play();
        sfx.PlayOneShot(new AudioClip("blip", new float[22050], 44100)); // half a second
        // The blip lasts 0.5 s, so it is still playing at 0.4 s and over at 0.6 s.
        t.Host.RunFor(0.4);
        Assert.True(sfx.IsPlaying);
        t.Host.RunFor(0.2);
        Assert.False(sfx.IsPlaying);
        t.Host.RunFor(2);
        Assert.True(music.IsPlaying);

        sfx.Volume = 0; // a switched-off setting silences without stopping
        music.Volume = 0;
        Assert.True(music.IsPlaying);
        o.SetActive(false);
        Assert.False(music.IsPlaying);
        sfx.PlayOneShot(SoundSynth.ButtonClick());
        Assert.False(sfx.IsPlaying); // an inactive source plays nothing
    }

    [Fact]
    public void A_missing_audio_device_is_logged_once()
    {
        using var t = new TestWorld();
        var audio = AudioSystem.For(t.World);
        audio.UseDevice(new NullAudioDevice()); // silence asked for: nothing to report
        Assert.DoesNotContain(t.World.Log.Recent, e => e.Message.Contains("audio device"));
        // A null device that carries a reason stands for missing output and is reported; the one
        // above without a reason is not. Setting it twice, playing a sound and running 30 frames
        // must still leave a single warning.
        audio.UseDevice(new NullAudioDevice("no output found"));
        audio.UseDevice(new NullAudioDevice("no output found"));
        var src = new SceneObject("a").AddComponent<AudioSource>();
        src.PlayOneShot(SoundSynth.MobDie());
        t.Host.RunFrames(30);
        var lines = t.World.Log.Recent.Where(e => e.Message.Contains("No audio device")).ToList();
        Assert.Single(lines);
        Assert.Contains("no output found", lines[0].Message);
        Assert.Equal(LogSeverity.Warning, lines[0].Severity);
        Assert.False(audio.Device.IsAudible);
    }

    [Fact]
    public void Finding_a_worlds_audio_system_again_allocates_nothing()
    {
        using var t = new TestWorld();
        var first = AudioSystem.For(t.World);
        // The lookup returns the one system belonging to the world, and checking the instance
        // inside the measured loop shows that no call builds another.
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (var i = 0; i < 100; i++) Assert.Same(first, AudioSystem.For(t.World));
        }));
    }
}
