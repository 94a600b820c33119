/*
 * Pins how InputState turns raw samples into the pointer and key state of one frame. Two tests
 * open a frame with BeginFrame and then queue events or keys by hand; the third hands over whole
 * samples with Feed. They read back the same view: the ordered events, the pressed and held flags
 * and the last position.
 */
using System.Numerics;

namespace Saucerfall.Engine.Tests;

public class InputStateTests
{
    [Fact]
    public void A_frame_keeps_every_pointer_event_in_order_with_its_own_position()
    {
        var input = new InputState();
        input.BeginFrame();
        var expected = new List<PointerEvent>();
        // More than the queue's first capacity, alternating quick clicks and moves.
        for (var i = 0; i < 30; i++)
        {
            // Index 27 is a Down, 28 an Up and 29 a Move, so the run ends released and the last
            // position is (29, 58).
            var kind = (i % 3) switch { 0 => PointerEventKind.Down, 1 => PointerEventKind.Up, _ => PointerEventKind.Move };
            var e = new PointerEvent(kind, new Vector2(i, 2 * i));
            expected.Add(e);
            input.Enqueue(e);
        }
        Assert.Equal(expected, input.PointerEvents.ToArray());
        Assert.True(input.PointerPressed);
        Assert.False(input.PointerHeld);
        Assert.Equal(new Vector2(29, 58), input.PointerPosition);
    }

    [Fact]
    public void A_new_frame_forgets_the_events_but_not_a_held_press()
    {
        var input = new InputState();
        input.BeginFrame();
        input.Enqueue(new PointerEvent(PointerEventKind.Down, new Vector2(5, 6)));
        input.PressKey(Key.Space);
        input.BeginFrame();
        Assert.Equal(0, input.PointerEvents.Length);
        Assert.False(input.PointerPressed);
        Assert.False(input.IsKeyPressed(Key.Space));
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(5, 6), input.PointerPosition);
        input.Enqueue(new PointerEvent(PointerEventKind.Up, new Vector2(7, 8)));
        Assert.False(input.PointerHeld);
        Assert.False(input.PointerPressed);
    }

    [Fact]
    public void One_sample_of_a_press_already_released_is_a_down_then_an_up()
    {
        var input = new InputState();
        input.Feed(new Vector2(3, 4), pressed: true, held: false, ReadOnlySpan<Key>.Empty);
        Assert.Equal(new[] { PointerEventKind.Down, PointerEventKind.Up }, input.PointerEvents.ToArray().Select(e => e.Kind));
        Assert.All(input.PointerEvents.ToArray(), e => Assert.Equal(new Vector2(3, 4), e.Position));
        // BeginFrame is not called between the two samples, so the empty queue shows that Feed
        // starts a frame by itself.
        input.Feed(new Vector2(3, 4), pressed: false, held: false, ReadOnlySpan<Key>.Empty);
        Assert.Equal(0, input.PointerEvents.Length);
    }
}
