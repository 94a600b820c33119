using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

public class SoundSynthTests
{
    [Fact]
    public void The_sound_index_has_seven_audible_short_clips_in_order()
    {
        var clips = SoundSynth.CreateSoundIndex();
        Assert.Equal(new[] { "ButtonClick", "UserClick", "ElectricShot", "GlobalUpgrade", "LocalUpgrade", "OfferPopup", "MobDie" },
            clips.Select(c => c.Name));
        foreach (var c in clips)
        {
            Assert.Equal(SoundSynth.DefaultSampleRate, c.SampleRate);
            Assert.InRange(c.Length, 0.05f, 1.2f);
            Assert.InRange(c.Peak, 0.5f, 1f);
            Assert.True(c.Rms > 0.02f, $"{c.Name} is nearly silent (rms {c.Rms})");
            Assert.True(MathF.Abs(c.Samples[^1]) < 0.01f, $"{c.Name} ends on a click");
            Assert.DoesNotContain(c.Samples, float.IsNaN);
        }
        // Distinct sounds, not one clip seven times.
        Assert.Equal(7, clips.Select(c => (c.Frames, MathF.Round(c.Rms, 3))).Distinct().Count());
    }

    [Fact]
    public void The_music_loop_is_long_audible_and_joins_without_a_jump()
    {
        var music = SoundSynth.CreateMusicLoop();
        Assert.InRange(music.Length, 10f, 40f);
        Assert.True(music.Rms > 0.05f);
        Assert.True(music.Peak <= 1f);
        // The end flows into the start: the jump across the seam is no bigger than a typical step.
        var seam = MathF.Abs(music.Samples[0] - music.Samples[^1]);
        var steps = 0f;
        for (var i = 1; i < music.Frames; i++) steps = MathF.Max(steps, MathF.Abs(music.Samples[i] - music.Samples[i - 1]));
        Assert.True(seam <= steps, $"seam {seam} vs largest step {steps}");
        // Every second of the loop has sound (no gaps).
        for (var s = 0; s + 1 < (int)music.Length; s++)
        {
            var peak = 0f;
            for (var i = s * music.SampleRate; i < (s + 1) * music.SampleRate; i++) peak = MathF.Max(peak, MathF.Abs(music.Samples[i]));
            Assert.True(peak > 0.05f, $"second {s} is silent");
        }
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        Assert.Equal(SoundSynth.MobDie().Samples, SoundSynth.MobDie().Samples);
        Assert.Equal(SoundSynth.ElectricShot().Samples, SoundSynth.ElectricShot().Samples);
    }
}
