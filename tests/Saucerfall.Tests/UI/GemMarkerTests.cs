/*
 * Checks that the gem markers pooled at load cover a burst of gem kills without allocating, that
 * each pays one gem on landing, and that all of them go back to the pool.
 */
using Saucerfall.Engine;

namespace Saucerfall.Tests;

public class GemMarkerTests
{
    [Fact]
    public void Gem_markers_kept_from_load_fly_for_gem_carriers_without_building_any_and_each_pays_one_gem()
    {
        using var game = new BootedGame(frameDelta: StageSimulator.FrameDelta);
        // Offers and ad breaks are stopped so that their own work cannot add bytes to the measured
        // calls.
        IngameOfferController.Instance!._isCounting = false;
        AdsBreakController.Instance!._isCounting = false;
        var hud = GameplayUIController.Instance!;
        Assert.Equal(GameplayUIController.GEM_EARNED_AHEAD, game.World.Pool.FreeCount(hud._gemEarnedPfb));
        var gems = UserData.Instance!.Gem;

        // As many gem carriers killed at once as markers were kept.
        var each = new long[GameplayUIController.GEM_EARNED_AHEAD];
        // The result array is made before the loop and each call is measured on its own, so a
        // failure shows which marker allocated.
        for (var i = 0; i < each.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            hud.ShowGemEarned(new System.Numerics.Vector3(i, 0, 0));
            each[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(new long[each.Length], each);
        Assert.Equal(0, game.World.Pool.FreeCount(hud._gemEarnedPfb));

        // Lets the whole flight pass, with half a second to spare, since the gem is paid only at
        // its end.
        game.Host.RunFor(GemEarned.Jump + GemEarned.Wait + GemEarned.Fly + 0.5f);
        Assert.Equal(gems + GameplayUIController.GEM_EARNED_AHEAD, UserData.Instance.Gem);
        Assert.Equal(GameplayUIController.GEM_EARNED_AHEAD, game.World.Pool.FreeCount(hud._gemEarnedPfb));
    }
}
