/*
 * Checks how a ParticleSystem emits, ages, colours and stores its particles, and when it reports
 * that it has stopped. The tests on stopping run frames through TestWorld's host and count
 * reports, while those on motion and colour call Emit and Simulate directly so that the elapsed
 * time is exact. Burst prepares a one-shot system whose longest life is known, which bounds the
 * moment its report is due. The last two tests measure allocated bytes, so they first create and
 * use another system to get one-time costs out of the way.
 */
using Saucerfall.Testing;
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

public class ParticleSystemTests
{
    /// <summary>
    /// Counts the reports that reach a component on the same object, the third route beside the
    /// Stopped event and the WhenStopped stream.
    /// </summary>
    private sealed class StopProbe : Component, IParticleSystemStoppedHandler
    {
        public int Count;
        public void OnParticleSystemStopped() => Count++;
    }

    private static ParticleSystem Burst(int count, float lifetime)
    {
        var o = new SceneObject("fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.BurstCount = count;
        ps.Duration = 0.05f;
        // Lives fall between half the given lifetime and all of it, so a lifetime of 0.5 means the
        // particles die 0.25 to 0.5 seconds after they appear.
        ps.StartLifetime = new FloatRange(lifetime * 0.5f, lifetime);
        return ps;
    }

    [Fact]
    public void A_burst_reports_stopped_once_when_its_last_particle_dies()
    {
        using var t = new TestWorld();
        var ps = Burst(20, 0.5f);
        var probe = ps.SceneObject.AddComponent<StopProbe>();
        var stops = new List<double>();
        ps.Stopped += _ => stops.Add(t.World.Time.Time);
        var streamed = 0;
        using var sub = ps.WhenStopped.Subscribe(_ => streamed++);
        ps.Play();
        // Play emits the burst itself: the particles exist before a frame has run.
        Assert.Equal(20, ps.ParticleCount);

        var lastAlive = 0.0;
        for (var i = 0; i < 120; i++)
        {
            t.Host.RunFrame();
            if (ps.ParticleCount > 0)
            {
                lastAlive = t.World.Time.Time;
                Assert.Empty(stops); // never before the last particle is gone
            }
        }
        Assert.Single(stops);
        Assert.Equal(1, probe.Count);
        Assert.Equal(1, streamed);
        // lastAlive is the last frame that still had a particle, so a gap of at most one 1/60 s
        // step puts the report in the very next frame.
        Assert.InRange(stops[0] - lastAlive, 0.0, 1.0 / 60 + 1e-6); // the frame it emptied
        // The last of the particles lives at least 0.25 and at most 0.5 seconds; the extra 0.05
        // leaves room for frame steps.
        Assert.InRange(stops[0], 0.25, 0.55);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Stop_ends_emission_and_live_particles_play_out_before_the_report()
    {
        using var t = new TestWorld();
        var ps = new SceneObject("flame").AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.EmissionRate = 100;
        ps.StartLifetime = new FloatRange(0.4f, 0.4f);
        var stopped = 0;
        ps.Stopped += _ => stopped++;
        ps.Play();
        t.Host.RunFor(2.0);
        Assert.Equal(0, stopped); // a looping system never stops by itself
        // At 100 particles a second living 0.4 seconds each, about 40 are alive at once.
        Assert.InRange(ps.ParticleCount, 30, 45);

        ps.Stop();
        Assert.False(ps.IsEmitting);
        // Half of the 0.4 second life: the youngest particles are still alive, so no report is due
        // yet. The next 0.3 seconds take the total past 0.4 and the system empties.
        t.Host.RunFor(0.2);
        Assert.True(ps.ParticleCount > 0);
        Assert.Equal(0, stopped);
        t.Host.RunFor(0.3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(1, stopped);
        // A further second on an empty system shows that the report is not repeated.
        t.Host.RunFor(1.0);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Playing_again_arms_a_new_report_and_clearing_reports_nothing()
    {
        using var t = new TestWorld();
        var ps = Burst(5, 0.2f);
        var stopped = 0;
        ps.Stopped += _ => stopped++;
        ps.Play();
        // The longest life is 0.2 seconds, so each 0.5 second run lets the burst die out and
        // report before the next Play.
        t.Host.RunFor(0.5);
        ps.Play();
        t.Host.RunFor(0.5);
        Assert.Equal(2, stopped);

        ps.Play();
        // Clear removes the particles without their dying, so this Play adds no report and the
        // count stays at 2.
        ps.Clear();
        t.Host.RunFor(0.5);
        Assert.Equal(2, stopped);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.75f, 3)]
    [InlineData(0.99f, 3)]
    public void Start_frame_picks_a_tile_of_the_sheet_and_start_colour_tints(float startFrame, int tile)
    {
        using var t = new TestWorld();
        var ps = Burst(3, 1f);
        var sheet = new Texture("sheet", 8, 8) { TilesX = 2, TilesY = 2 };
        ps.SharedMaterial = new Material("blob", Color.White) { Texture = sheet };
        ps.StartFrame = startFrame; // the splash sets 1 / tiles × (type − 1)
        ps.StartColor = new Color(0.2f, 0.4f, 0.6f);
        ps.Play();
        foreach (var p in ps.Particles)
        {
            // The tile is the whole part of StartFrame × 4 tiles: 0.25 gives 1, and 0.99 gives
            // 3.96 and so 3, still inside the sheet.
            Assert.Equal(tile, p.Frame);
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f), p.Color);
        }
        // The rectangle holds the left, top, right and bottom edges as fractions of the sheet,
        // with tiles counted along a row first. Tile 1 is (0.5, 0, 1, 0.5) and tile 3 is (0.5,
        // 0.5, 1, 1).
        Assert.Equal(new Vector4(tile % 2 * 0.5f, tile / 2 * 0.5f, tile % 2 * 0.5f + 0.5f, tile / 2 * 0.5f + 0.5f), sheet.TileRect(tile));
    }

    [Fact]
    public void Particles_move_fall_and_fade_and_never_exceed_the_cap()
    {
        using var t = new TestWorld();
        var ps = new SceneObject("rain").AddComponent<ParticleSystem>();
        ps.Transform.Position = new Vector3(0, 10, 0);
        ps.MaxParticles = 16;
        ps.Shape = ParticleShape.Point;
        ps.StartSpeed = 0f;
        ps.GravityModifier = 1f;
        ps.StartLifetime = new FloatRange(1f, 1f);
        ps.FadeOut = 0.5f;
        // Asking for more than MaxParticles is not an error; the 24 beyond the cap are dropped.
        ps.Emit(40);
        Assert.Equal(16, ps.ParticleCount);
        ps.Simulate(0.8f);
        var p = ps.Particles[0];
        // The exact fall is half of g·t², about 3.14, while one coarse step that updates speed
        // before position falls the full 6.28. The range accepts both, so it does not depend on
        // how Simulate divides the time.
        Assert.InRange(p.Position.Y, 10 - 9.81f * 0.8f * 0.8f - 0.01f, 10 - 9.81f * 0.8f * 0.8f * 0.5f + 0.01f);
        Assert.Equal(0.4f, ps.ColorOf(p).A, 3); // 0.8 of the life with the last half fading: 60 % of the fade done
        Assert.True(ps.Bounds.Contains(p.Position));
    }

    [Fact]
    public void Colour_runs_from_start_to_end_over_the_life_and_flicker_dims_each_particle_on_its_own_beat()
    {
        using var t = new TestWorld();
        var ps = new SceneObject("flame").AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Point;
        ps.StartLifetime = new FloatRange(1f, 1f);
        // Without a fade, alpha stays out of the colour comparisons.
        ps.FadeOut = 0f;
        ps.StartColor = new Color(1f, 0.8f, 0.2f);
        ps.EndColor = new Color(0.8f, 0.2f, 0f);
        ps.Emit(1);
        Assert.Equal(new Color(1f, 0.8f, 0.2f), ps.ColorOf(ps.Particles[0]));
        ps.Simulate(0.5f);
        var mid = ps.ColorOf(ps.Particles[0]);
        Assert.Equal(0.9f, mid.R, 3);
        Assert.Equal(0.5f, mid.G, 3);
        Assert.Equal(0.1f, mid.B, 3);

        // With no end colour and a start red of 1, the red channel reads directly as the flicker's
        // brightness.
        ps.EndColor = null;
        ps.Flicker = 0.5f;
        ps.FlickerRate = 10f;
        ps.Clear();
        ps.Emit(4);
        var brightness = new List<float>();
        for (var step = 0; step < 12; step++)
        {
            // Twelve steps add up to 0.156 seconds, well inside the 1 second life, so index 0
            // stays the same living particle throughout.
            ps.Simulate(0.013f);
            brightness.Add(ps.ColorOf(ps.Particles[0]).R);
        }
        // Dims by up to half and comes back, never brightens past the colour itself.
        Assert.All(brightness, b => Assert.InRange(b, 0.5f - 1e-4f, 1f + 1e-4f));
        Assert.True(brightness.Max() - brightness.Min() > 0.3f, string.Join(" ", brightness));
        // Neighbours in the emission order are out of step.
        var now = Enumerable.Range(0, 4).Select(i => ps.ColorOf(ps.Particles[i]).R).ToList();
        Assert.True(now.Max() - now.Min() > 0.1f, string.Join(" ", now));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(1f, ps.ColorOf(ps.Particles[i]).A));
    }

    [Fact]
    public void A_system_sized_when_built_allocates_room_for_that_many_particles_once()
    {
        using var t = new TestWorld();
        // A first system makes whatever the world keeps for all of them.
        new SceneObject("first").AddComponent<ParticleSystem>().Emit(1);
        var one = System.Runtime.CompilerServices.Unsafe.SizeOf<Particle>();
        ParticleSystem? ps = null;
        var bytes = Allocations.Least(() =>
        {
            ps = new SceneObject("sparkles").AddComponent<ParticleSystem>();
            ps.MaxParticles = 16;
            // Emit is part of the measurement because the particle array is made on first emission
            // unless Reserve was called. MaxParticles has to be set before that to decide its
            // size.
            ps.Emit(1);
        });
        // Sixteen particles and the object with its component, not a default-sized array (128) first.
        Assert.InRange(bytes, 16 * one, 80 * one);
        // The array already has its full 16 places, so asking for 40 fills it without growing it.
        Assert.Equal(0, Allocations.Least(() => ps!.Emit(40)));
        Assert.Equal(16, ps!.ParticleCount);
    }

    [Fact]
    public void A_reserved_system_emits_its_first_particles_without_allocating()
    {
        using var t = new TestWorld();
        new SceneObject("first").AddComponent<ParticleSystem>().Emit(1);
        var ps = new SceneObject("sparkles").AddComponent<ParticleSystem>();
        ps.MaxParticles = 16;
        ps.Reserve();
        Assert.Equal(0, Allocations.Least(() => ps.Emit(4)));
        // Least runs its action three times by default, so 3 × 4 = 12 particles, still within the
        // 16 reserved. A larger Emit would run into the cap and spoil this count.
        Assert.Equal(12, ps.ParticleCount);
        // Unreserved, the first emission makes the room.
        var lazy = new SceneObject("lazy").AddComponent<ParticleSystem>();
        lazy.MaxParticles = 16;
        // A single round is needed: a second one would find the array already made, and the least
        // of the rounds would be 0.
        Assert.True(Allocations.Least(() => lazy.Emit(4), rounds: 1) >= 16 * System.Runtime.CompilerServices.Unsafe.SizeOf<Particle>());
    }
}
