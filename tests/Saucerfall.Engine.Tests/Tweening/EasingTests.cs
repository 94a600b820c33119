/*
 * Checks the easing curves in three ways: the end points of every curve, a table of values in
 * between, and the peaks of the two back curves found by scanning. A new member of Ease is picked
 * up by the end-point test on its own, but gets no check of its shape until rows are added to the
 * table.
 */
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Reads the members from the enum itself, so the list can't fall behind it.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // The small tolerance leaves room for float rounding in curves built on sines or powers.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-6f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-6f);
    }

    // Reference values worked out from the published formulas (back overshoot 1.70158).
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.1f, 0.1f)]
    [InlineData(Ease.InSine, 0.5f, 0.292893f)]
    [InlineData(Ease.InSine, 0.25f, 0.076120f)]
    [InlineData(Ease.OutSine, 0.5f, 0.707107f)]
    [InlineData(Ease.OutSine, 0.25f, 0.382683f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.146447f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InQuad, 0.8f, 0.64f)]
    [InlineData(Ease.OutQuad, 0.1f, 0.19f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.8f, 0.92f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.1f, 0.271f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.8f, 0.968f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.25f, 0.762695f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 0.8f, 0.25f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutExpo, 0.1f, 0.5f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.133975f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.866025f)]
    [InlineData(Ease.InBack, 0.5f, -0.087698f)]
    [InlineData(Ease.InBack, 0.8f, 0.294198f)]
    [InlineData(Ease.OutBack, 0.5f, 1.087697f)]
    [InlineData(Ease.OutBack, 0.25f, 0.817410f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.099682f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.8f, 1.092556f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.InElastic, 0.8f, -0.125f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.8f, 1.003906f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InBounce, 0.8f, 0.6975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.1f, 0.075625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.117188f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.8f, 0.88625f)]
    public void Ease_matches_its_formula(Ease ease, float t, float expected)
    {
        // The table is rounded to six decimals, hence the tolerance. InExpo at 0.8, for example,
        // is 2^(10 * 0.8 - 10) = 2^-2 = 0.25. Back and elastic rows may lie below 0 or above 1, so
        // results must not be clamped.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
    }

    [Fact]
    public void Back_eases_overshoot_by_about_ten_percent()
    {
        var min = 0f;
        var max = 0f;
        // Takes 1001 samples, both ends included. InBack is lowest near t = 0.42 and OutBack, its
        // mirror image, highest near 0.58; the curve is flat there, so a step of 0.001 finds the
        // peak well within the tolerance.
        for (var i = 0; i <= 1000; i++)
        {
            min = MathF.Min(min, Easing.Evaluate(Ease.InBack, i / 1000f));
            max = MathF.Max(max, Easing.Evaluate(Ease.OutBack, i / 1000f));
        }
        Assert.Equal(-0.1f, min, 0.001f);
        Assert.Equal(1.1f, max, 0.001f);
    }
}
