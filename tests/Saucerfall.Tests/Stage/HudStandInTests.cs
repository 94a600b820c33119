using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests;

public class HudStandInTests
{
    [Theory]
    [InlineData(Key.Digit1, IngameUpgrade.TrapCount)]
    [InlineData(Key.Digit2, IngameUpgrade.SpawnerPower)]
    [InlineData(Key.Digit3, IngameUpgrade.TrapSpeed)]
    public void Keys_one_two_three_buy_the_upgrades(Key key, IngameUpgrade upgrade)
    {
        using var game = new BootedGame();
        game.Stage.dropNumer = 1e9;
        var before = game.Stage.ingameUpgrade_Levels[upgrade];
        game.World.Input.Feed(Vector2.Zero, false, false, new[] { key });
        game.Host.RunFrame();
        Assert.Equal(before + 1, game.Stage.ingameUpgrade_Levels[upgrade]);
    }

    [Fact]
    public void A_press_on_the_play_area_speeds_the_mobs_up_and_one_on_a_button_buys()
    {
        using var game = new BootedGame();
        game.World.Input.Feed(new Vector2(270, 480), true, true, ReadOnlySpan<Key>.Empty);
        game.Host.RunFrame();
        Assert.True(game.Level.IsSpeedBoosted);

        game.Stage.dropNumer = 1e9;
        var before = game.Stage.ingameUpgrade_Levels[IngameUpgrade.SpawnerPower];
        game.World.Input.Feed(new Vector2(270, 960 - 60), true, true, ReadOnlySpan<Key>.Empty); // the middle button
        game.Host.RunFrame();
        Assert.Equal(before + 1, game.Stage.ingameUpgrade_Levels[IngameUpgrade.SpawnerPower]);
    }

    [Fact]
    public void Each_press_of_a_frame_acts_where_it_happened()
    {
        using var game = new BootedGame();
        game.Stage.dropNumer = 1e9;
        var levels = game.Stage.ingameUpgrade_Levels;
        var (aliens, speed) = (levels[IngameUpgrade.SpawnerPower], levels[IngameUpgrade.TrapSpeed]);
        var middle = new Vector2(270, 960 - 60);
        var right = new Vector2(450, 960 - 60);
        var input = game.World.Input;
        // Two quick clicks on the middle button, then the pointer moves on to the right one, all in one frame.
        input.BeginFrame();
        foreach (var kind in new[] { PointerEventKind.Down, PointerEventKind.Up, PointerEventKind.Down, PointerEventKind.Up })
            input.Enqueue(new PointerEvent(kind, middle));
        input.Enqueue(new PointerEvent(PointerEventKind.Move, right));
        game.Host.RunFrame();
        Assert.Equal(aliens + 2, levels[IngameUpgrade.SpawnerPower]);
        Assert.Equal(speed, levels[IngameUpgrade.TrapSpeed]);
        Assert.False(game.Level.IsSpeedBoosted);
    }
}
