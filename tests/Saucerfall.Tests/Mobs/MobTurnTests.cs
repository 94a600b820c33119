using System.Numerics;

namespace Saucerfall.Tests.Mobs;

public class MobTurnTests
{
    // The turn as measured with the arc cosine every time: what the model's facing must keep giving.
    private static Vector3 MeasuredTurn(Vector3 from, Vector3 to, float maxRadians)
    {
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var angle = MathF.Acos(dot);
        if (angle <= maxRadians || angle < 1e-6f) return to;
        // What is under test is when a turn is called within its step; the step itself is shared.
        return MobBase.TurnByStep(from, to, maxRadians);
    }

    private static Vector3 Flat(float degrees) =>
        new(MathF.Sin(degrees * MathF.PI / 180f), 0f, MathF.Cos(degrees * MathF.PI / 180f));

    public static TheoryData<float> Steps => new() { 0.012f, 0.0628f, 0.188f, 0.5f, 1.3f, 3.0f, 4f };

    [Theory]
    [MemberData(nameof(Steps))]
    public void An_angle_is_called_wider_or_within_only_when_it_is_and_that_is_told_for_plain_turns(float maxRadians)
    {
        // Every cosine from -1 to 1, and the few floats either side of each edge the bounds draw.
        var dots = new List<float>();
        for (var i = -1000; i <= 1000; i++) dots.Add(i / 1000f);
        var square = maxRadians * maxRadians;
        var edges = new[] { 1f - square * 0.5f - 1e-4f, 1f - square * 0.5f + square * square / 24f + 1e-4f, MathF.Cos(maxRadians) };
        foreach (var centre in edges)
        {
            var d = centre;
            for (var k = 0; k < 40; k++) d = MathF.BitDecrement(d);
            for (var k = 0; k < 80; k++, d = MathF.BitIncrement(d))
                if (d is >= -1f and <= 1f) dots.Add(d);
        }
        foreach (var dot in dots)
        {
            var wider = MobBase.TurnIsWider(dot, maxRadians);
            var within = MobBase.TurnIsWithin(dot, maxRadians);
            if (wider) Assert.True(MathF.Acos(dot) > maxRadians, $"cos {dot} called wider than {maxRadians} rad");
            if (within) Assert.True(MathF.Acos(dot) <= maxRadians, $"cos {dot} called within {maxRadians} rad");
        }

        // A turn twice the step (when there is room for one) and one of half the step are told
        // without measuring them, once the step is well above the bounds' margin (a mob's step is).
        if (2f * maxRadians < MathF.PI) Assert.True(MobBase.TurnIsWider(MathF.Cos(2f * maxRadians), maxRadians));
        if (maxRadians is > 0.05f and < 1f) Assert.True(MobBase.TurnIsWithin(MathF.Cos(0.5f * maxRadians), maxRadians));
        // No step, or no bound to speak of: left to the measured angle.
        foreach (var none in new[] { 0f, -0.5f, float.NaN })
        {
            Assert.False(MobBase.TurnIsWider(-1f, none));
            Assert.False(MobBase.TurnIsWithin(1f, none));
        }
    }

    [Fact]
    public void The_turned_direction_is_the_measured_one_bit_for_bit()
    {
        var steps = new[] { -0.1f, 0f, 1e-7f, 0.0628f, 0.188f, 1.3f, 3.5f };
        // Headings around the circle, the step's own angle and its edges, a reversal, and off the plane.
        var cases = new List<(Vector3 From, Vector3 To)>();
        for (var a = 0f; a < 360f; a += 7.3f) cases.Add((Flat(12f), Flat(12f + a)));
        foreach (var s in steps)
        {
            var deg = s * 180f / MathF.PI;
            foreach (var k in new[] { 0.999f, 1f, 1.001f, 1.01f, 2f })
                cases.Add((Flat(-40f), Flat(-40f + deg * k)));
        }
        cases.Add((Vector3.UnitZ, -Vector3.UnitZ));
        cases.Add((Vector3.Normalize(new Vector3(0.2f, 0.9f, 0.1f)), Vector3.Normalize(new Vector3(-0.7f, 0.1f, 0.6f))));

        foreach (var s in steps)
            foreach (var (from, to) in cases)
            {
                var turned = MobBase.RotateTowards(from, to, s);
                var measured = MeasuredTurn(from, to, s);
                Assert.True(BitConverter.SingleToInt32Bits(turned.X) == BitConverter.SingleToInt32Bits(measured.X) &&
                            BitConverter.SingleToInt32Bits(turned.Y) == BitConverter.SingleToInt32Bits(measured.Y) &&
                            BitConverter.SingleToInt32Bits(turned.Z) == BitConverter.SingleToInt32Bits(measured.Z),
                    $"{from} towards {to} by {s}: {turned} against {measured}");
            }
    }
}
