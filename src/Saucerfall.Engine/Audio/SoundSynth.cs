/*
 * Builds clips by arithmetic alone: a clip method allocates a float buffer sized by Frames, fills
 * it, and hands it to Finish, which sets the level and wraps it in an AudioClip. Short effects
 * compute their samples in their own loop, while chimes and music are layered by the Add helpers,
 * which sum voices into the same buffer. Finish has to come last, because it scales by the peak of
 * the complete mix. No state outlives a call: noise generators are locals with fixed seeds, so
 * reordering the draws changes the sound.
 */
namespace Saucerfall.Engine;

/// <summary>
/// Makes the game's sounds by code at start-up: the seven effects of the sound index and a
/// background music loop (a four-chord progression with pad, bass, arpeggio and light drums
/// that repeats without a seam). Deterministic; the whole set takes a few tens of milliseconds.
/// </summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Clip names in sound-index order.</summary>
    public static readonly string[] SoundIndexNames =
        { "ButtonClick", "UserClick", "ElectricShot", "GlobalUpgrade", "LocalUpgrade", "OfferPopup", "MobDie" };

    /// <summary>The seven effect clips, in sound-index order.</summary>
    public static AudioClip[] CreateSoundIndex(int sampleRate = DefaultSampleRate) => new[]
    {
        ButtonClick(sampleRate), UserClick(sampleRate), ElectricShot(sampleRate), GlobalUpgrade(sampleRate),
        LocalUpgrade(sampleRate), OfferPopup(sampleRate), MobDie(sampleRate),
    };

    public static AudioClip ButtonClick(int rate = DefaultSampleRate)
    {
        var s = new float[Frames(0.07f, rate)];
        var noise = new Noise(11);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            // Since the phase is f * t and not a running sum, the heard pitch falls twice as fast
            // as f: f goes from 1500 to 800, but the tone sweeps from 1500 Hz to about 100 Hz.
            var f = 1500f - 700f * t / 0.07f;
            s[i] = MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 70f) + noise.Next() * 0.3f * MathF.Exp(-t * 400f);
        }
        return Finish("ButtonClick", s, rate, 0.7f);
    }

    public static AudioClip UserClick(int rate = DefaultSampleRate)
    {
        var s = new float[Frames(0.09f, rate)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var f = 700f - 300f * t / 0.09f;
            // Tri starts at +1, so without the 2 ms attack the clip would open with a jump from
            // silence.
            s[i] = Tri(f * t) * MathF.Exp(-t * 45f) * Attack(t, 0.002f);
        }
        return Finish("UserClick", s, rate, 0.6f);
    }

    public static AudioClip ElectricShot(int rate = DefaultSampleRate)
    {
        var s = new float[Frames(0.38f, rate)];
        var noise = new Noise(23);
        var lp = 0f;
        var crackle = 1f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            // Holds a random loudness between 0.4 and 1 for rate / 90 samples (490 at 44100),
            // giving about 90 uneven steps a second. It draws from the same generator as the hiss
            // below, so its timing also shifts the hiss.
            if (i % (rate / 90) == 0) crackle = 0.4f + 0.6f * MathF.Abs(noise.Next());
            // One-pole low-pass: lp moves 35% of the way to each new noise value. The factor is
            // per sample, so the tone of the hiss depends on the sample rate.
            lp += (noise.Next() - lp) * 0.35f;
            var buzz = Saw(95f * t) * 0.5f + Saw(143f * t) * 0.3f;
            s[i] = (lp * 0.9f + buzz) * crackle * MathF.Exp(-t * 7f) * Attack(t, 0.003f);
        }
        return Finish("ElectricShot", s, rate, 0.75f);
    }

    public static AudioClip GlobalUpgrade(int rate = DefaultSampleRate)
    {
        var s = new float[Frames(0.9f, rate)];
        float[] notes = { 72, 76, 79, 84 };
        // The bells start 0.09 s apart and overlap. The fourth would ring until 0.97 s, past the
        // 0.9 s buffer; AddBell drops the excess and the fade in Finish hides the cut.
        for (var n = 0; n < notes.Length; n++) AddBell(s, rate, n * 0.09f, Midi(notes[n]), 0.7f, 0.5f);
        AddBell(s, rate, 0.36f, Midi(91), 0.5f, 0.25f);
        return Finish("GlobalUpgrade", s, rate, 0.8f);
    }

    public static AudioClip LocalUpgrade(int rate = DefaultSampleRate)
    {
        var s = new float[Frames(0.4f, rate)];
        AddPluck(s, rate, 0f, Midi(79), 0.18f, 0.6f);
        // AddPluck wraps at the buffer's end, so start plus length must stay within the clip: 0.08
        // + 0.3 = 0.38 s fits in 0.4 s. A longer note would spill onto the beginning.
        AddPluck(s, rate, 0.08f, Midi(84), 0.3f, 0.7f);
        return Finish("LocalUpgrade", s, rate, 0.75f);
    }

    public static AudioClip OfferPopup(int rate = DefaultSampleRate)
    {
        var s = new float[Frames(0.8f, rate)];
        AddBell(s, rate, 0f, Midi(88), 0.6f, 0.6f);
        AddBell(s, rate, 0.14f, Midi(95), 0.65f, 0.6f);
        return Finish("OfferPopup", s, rate, 0.75f);
    }

    public static AudioClip MobDie(int rate = DefaultSampleRate)
    {
        var s = new float[Frames(0.26f, rate)];
        var noise = new Noise(37);
        var lp = 0f;
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var f = 120f + 480f * MathF.Exp(-t * 22f);
            // Summing f / rate keeps the phase continuous while the pitch drops from 600 Hz
            // towards 120 Hz, so the pitch heard is f itself.
            phase += f / rate;
            lp += (noise.Next() - lp) * 0.12f;
            s[i] = (MathF.Sin(MathF.Tau * phase) * 0.9f + lp * 1.6f * MathF.Exp(-t * 30f)) * MathF.Exp(-t * 14f) * Attack(t, 0.002f);
        }
        return Finish("MobDie", s, rate, 0.75f);
    }

    /// <summary>
    /// Eight bars at 104 beats a minute over C, A minor, F and G, twice. Notes that ring past
    /// the end wrap to the start, so the clip loops without a click.
    /// </summary>
    public static AudioClip CreateMusicLoop(int rate = DefaultSampleRate)
    {
        const float bpm = 104f;
        var beat = 60f / bpm;
        var bars = 8;
        // 32 beats of 60 / 104 s make about 18.46 s. The length must match the beat grid, or the
        // wrapped tails and the repeat would fall off the beat.
        var length = Frames(bars * 4 * beat, rate);
        var s = new float[length];
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] arpPattern = { 0, 1, 2, 1, 0, 2, 1, 2 };
        // One generator serves all drum hits and is passed by ref; as a struct passed by value it
        // would restart from the same state, making every hit of a kind identical.
        var noise = new Noise(5);
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            var t0 = bar * 4 * beat;
            // Pad: the chord, soft triangle waves swelling over the bar.
            foreach (var note in chord) AddPad(s, rate, t0, 4 * beat, Midi(note), 0.06f);
            // Bass: root on each beat, an octave jump on the off-beat of beats 2 and 4.
            for (var b = 0; b < 4; b++)
            {
                AddBass(s, rate, t0 + b * beat, Midi(chord[0] - 24), beat * 0.9f, 0.32f);
                if (b % 2 == 1) AddBass(s, rate, t0 + (b + 0.5f) * beat, Midi(chord[0] - 12), beat * 0.4f, 0.16f);
            }
            // Arpeggio in eighths, an octave up, every bar after the first two.
            if (bar >= 2)
                for (var e = 0; e < 8; e++)
                    AddPluck(s, rate, t0 + e * beat * 0.5f, Midi(chord[arpPattern[e]] + 12), 0.35f, 0.11f);
            // Drums: kick on 1 and 3, a brushed snare on 2 and 4, hats on the eighths.
            for (var b = 0; b < 4; b++)
            {
                var tb = t0 + b * beat;
                if (b % 2 == 0) AddKick(s, rate, tb, 0.45f);
                else AddSnare(s, rate, tb, 0.12f, ref noise);
                AddHat(s, rate, tb + beat * 0.5f, 0.05f, ref noise);
                AddHat(s, rate, tb, 0.03f, ref noise);
            }
        }
        return Finish("Music", s, rate, 0.6f);
    }

    /// <summary>
    /// Rounds down but gives at least one frame, so a buffer is never empty and the modulo in Put
    /// never divides by zero.
    /// </summary>
    private static int Frames(float seconds, int rate) => Math.Max(1, (int)(seconds * rate));

    /// <summary>
    /// Equal temperament: note 69 is 440 Hz and 12 steps double it, so 81 gives 880 Hz. Octave
    /// shifts elsewhere are therefore plus or minus 12.
    /// </summary>
    private static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// Linear rise from 0 to 1. Testing t &gt;= time first means a zero time returns 1 without
    /// dividing.
    /// </summary>
    private static float Attack(float t, float time) => t >= time ? 1f : t / time;

    /// <summary>
    /// Takes its phase in cycles, not radians: +1 at 0, 0 at 0.25, -1 at 0.5, then back up.
    /// </summary>
    private static float Tri(float phase)
    {
        var p = phase - MathF.Floor(phase);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    private static float Saw(float phase) => 2f * (phase - MathF.Floor(phase)) - 1f;

    /// <summary>Adds into the buffer, wrapping past the end to the start (for loops).</summary>
    private static void Put(float[] s, int i, float v) => s[i % s.Length] += v;

    /// <summary>
    /// Unlike the other Add helpers, this one discards samples past the end instead of wrapping
    /// them, which suits one-shot chimes but would leave a seam in a loop. The overtone at 2.76
    /// times the pitch is not a whole multiple, which gives the metallic colour, and it dies away
    /// sooner than the fundamental.
    /// </summary>
    private static void AddBell(float[] s, int rate, float start, float freq, float seconds, float amp)
    {
        var i0 = (int)(start * rate);
        var n = Frames(seconds, rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var v = MathF.Sin(MathF.Tau * freq * t) + 0.35f * MathF.Sin(MathF.Tau * freq * 2.76f * t) * MathF.Exp(-t * 12f);
            if (i0 + i < s.Length) s[i0 + i] += v * amp * MathF.Exp(-t * 6f) * Attack(t, 0.003f);
        }
    }

    private static void AddPluck(float[] s, int rate, float start, float freq, float seconds, float amp)
    {
        var i0 = (int)(start * rate);
        var n = Frames(seconds, rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var v = MathF.Sin(MathF.Tau * freq * t) * 0.8f + Tri(freq * 2f * t) * 0.2f;
            Put(s, i0 + i, v * amp * MathF.Exp(-t * 9f) * Attack(t, 0.004f));
        }
    }

    private static void AddPad(float[] s, int rate, float start, float seconds, float freq, float amp)
    {
        var i0 = (int)(start * rate);
        // The pad outlasts its bar by 15%, about 0.35 s at the music's tempo, so its tail overlaps
        // the next chord's 0.35 s swell. The last bar's tail wraps under the first chord.
        var n = Frames(seconds * 1.15f, rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var env = MathF.Min(1f, t / 0.35f) * MathF.Min(1f, MathF.Max(0f, (seconds * 1.15f - t) / 0.5f));
            // The second voice is 0.3% sharp, so the two drift in and out of phase: for a 262 Hz
            // note, a slow beat of about 0.8 Hz.
            var v = Tri(freq * t) * 0.6f + Tri(freq * 1.003f * t) * 0.4f;
            Put(s, i0 + i, v * amp * env);
        }
    }

    private static void AddBass(float[] s, int rate, float start, float freq, float seconds, float amp)
    {
        var i0 = (int)(start * rate);
        var n = Frames(seconds, rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            // The last factor ramps down over the final 30 ms, since the decay alone would still
            // be audible when the note is cut. t stays below seconds here, so it does not go
            // negative.
            var env = Attack(t, 0.006f) * MathF.Exp(-t * 3.5f) * MathF.Min(1f, (seconds - t) / 0.03f);
            var v = MathF.Sin(MathF.Tau * freq * t) + 0.25f * MathF.Sin(MathF.Tau * freq * 2f * t);
            Put(s, i0 + i, v * amp * env);
        }
    }

    private static void AddKick(float[] s, int rate, float start, float amp)
    {
        var i0 = (int)(start * rate);
        var n = Frames(0.25f, rate);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            // The pitch falls from 138 Hz to near 48 Hz, so the phase is accumulated. Starting
            // from almost zero phase, the sine needs no attack ramp.
            phase += (48f + 90f * MathF.Exp(-t * 30f)) / rate;
            Put(s, i0 + i, MathF.Sin(MathF.Tau * phase) * amp * MathF.Exp(-t * 14f));
        }
    }

    private static void AddSnare(float[] s, int rate, float start, float amp, ref Noise noise)
    {
        var i0 = (int)(start * rate);
        var n = Frames(0.18f, rate);
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            lp += (noise.Next() - lp) * 0.5f;
            Put(s, i0 + i, (lp + 0.3f * MathF.Sin(MathF.Tau * 190f * t)) * amp * MathF.Exp(-t * 22f));
        }
    }

    private static void AddHat(float[] s, int rate, float start, float amp, ref Noise noise)
    {
        var i0 = (int)(start * rate);
        var n = Frames(0.05f, rate);
        var prev = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var w = noise.Next();
            // Two noise values can differ by almost 2, so the 0.5 keeps the result within plus or
            // minus 1 before amp.
            Put(s, i0 + i, (w - prev) * 0.5f * amp * MathF.Exp(-t * 70f)); // a difference: crude high-pass
            prev = w;
        }
    }

    /// <summary>Scales to a peak level and fades the last milliseconds so a clip never ends on a click.</summary>
    private static AudioClip Finish(string name, float[] s, int rate, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // Amplitudes used while mixing only set the balance between voices; the final level comes
        // from peak. With a maximum of 1.4 and a peak of 0.7, k is 0.5. A silent buffer gets 0
        // rather than a division by zero.
        var k = max > 0 ? peak / max : 0;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
        // The music is exempt because its end must run straight into its start; a fade would leave
        // a dip at each repeat. Renaming that clip would bring the fade back.
        if (name != "Music")
        {
            var fade = Math.Min(s.Length, rate / 200);
            // Runs backwards from the end, so the very last sample becomes exactly 0. The fade
            // lasts 5 ms, 220 samples at 44100.
            for (var i = 0; i < fade; i++) s[s.Length - 1 - i] *= (float)i / fade;
        }
        return new AudioClip(name, s, rate);
    }

    private struct Noise(uint seed)
    {
        /// <summary>
        /// The | 1 keeps the state from being zero, from which the xorshift steps in Next could
        /// never leave.
        /// </summary>
        private uint _state = seed * 2654435761u | 1;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The top 24 bits, which a float holds exactly, map to -1 up to just below 1; 8388608,
            // half the range, gives 0.
            return (_state >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
