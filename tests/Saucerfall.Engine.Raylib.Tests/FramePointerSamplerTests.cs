using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Raylib.Tests;

/// <summary>Where the pointer comes only as a state per frame, each press and release is reported once.</summary>
public class FramePointerSamplerTests
{
    // Frames as "pressed released down" flags, e.g. "PR-" = pressed and released in that frame, not down after.
    [Theory]
    [InlineData("PR-", "Down Up")]             // a source that reports a quick click within one frame
    [InlineData("P-D --D -R-", "Down Up")]     // a held click
    [InlineData("P-D ---", "Down Up")]         // the release missed, seen only as no longer down
    [InlineData("P-D P-D -R-", "Down Up")]     // a second press without a release between
    [InlineData("-R- ---", "")]                // a release of a press made elsewhere
    public void Each_change_of_the_button_is_reported_once(string frames, string expected)
    {
        var sampler = new FramePointerSampler();
        var events = new List<PointerEvent>();
        foreach (var f in frames.Split(' '))
            sampler.Sample(new Vector2(10, 20), f[0] == 'P', f[1] == 'R', f[2] == 'D', events);
        Assert.Equal(expected, string.Join(" ", events.Where(e => e.Kind != PointerEventKind.Move).Select(e => e.Kind)));
    }

    [Fact]
    public void A_press_comes_after_the_move_that_brought_the_pointer_there()
    {
        var sampler = new FramePointerSampler(held: false, new Vector2(0, 0));
        var events = new List<PointerEvent>();
        sampler.Sample(new Vector2(40, 50), pressed: true, released: false, down: true, events);
        Assert.Equal(new[] { new PointerEvent(PointerEventKind.Move, new Vector2(40, 50)), new PointerEvent(PointerEventKind.Down, new Vector2(40, 50)) }, events);
    }
}
