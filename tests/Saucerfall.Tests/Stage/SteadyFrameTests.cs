using Saucerfall.Engine;

namespace Saucerfall.Tests;

public class SteadyFrameTests
{
    [Fact]
    public void Frames_of_a_busy_stage_allocate_nothing_while_mobs_die_and_drops_come_in()
    {
        // A well upgraded first stage without a goal in sight: a steady stream of kills, splashes and drops.
        using var game = new BootedGame(frameDelta: StageSimulator.FrameDelta);
        game.Stage.dropNumer = 1e7;
        game.Stage.pointRequire = 1_000_000_000_000;
        for (var i = 0; i < 4; i++) game.Level.HandleUpgrade(IngameUpgrade.TrapCount, byAds: false);
        for (var i = 0; i < 6; i++) game.Level.HandleUpgrade(IngameUpgrade.TrapSpeed, byAds: false);
        for (var i = 0; i < 15; i++) game.Level.HandleUpgrade(IngameUpgrade.SpawnerPower, byAds: false);
        // Long enough for every pool to reach the size the crowd needs.
        game.Host.RunFor(120);

        var save = Path.Combine(game.Directory, UserData.STAGE_INFO_ID + ".json");
        var kills = 0;
        void Count(MobBase _) => kills++;
        MobBase.OnKilled += Count;
        var killFrames = 0;
        List<string>? fewest = null;
        try
        {
            // As with the shared probe: a collection on another test thread can make one frame
            // show bytes it never allocated, so the stretch is played in rounds and the cleanest
            // round counts. A real allocation per kill shows in every round.
            for (var round = 0; round < 3 && fewest is not { Count: 0 }; round++)
            {
                var allocating = new List<string>();
                var savedAt = File.GetLastWriteTimeUtc(save);
                for (var frame = 0; frame < 1000; frame++)
                {
                    var killsBefore = kills;
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    game.Host.RunFrame();
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    // The periodic save writes the records: that frame is not a steady one.
                    var saved = File.GetLastWriteTimeUtc(save) != savedAt;
                    savedAt = File.GetLastWriteTimeUtc(save);
                    if (kills == killsBefore || saved) continue;
                    killFrames++;
                    if (bytes > 0) allocating.Add($"frame {frame}: {bytes} B, {kills - killsBefore} kills");
                }
                if (fewest is null || allocating.Count < fewest.Count) fewest = allocating;
            }
        }
        finally
        {
            MobBase.OnKilled -= Count;
        }
        Assert.True(killFrames > 50, $"{killFrames} frames with kills");
        Assert.Empty(fewest!);
    }
}
