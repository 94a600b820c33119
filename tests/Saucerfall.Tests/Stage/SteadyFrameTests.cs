using System.Reactive.Linq;
using Newtonsoft.Json;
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
        // No offer or break opens its popup over the stretch.
        IngameOfferController.Instance!._isCounting = false;
        AdsBreakController.Instance!._isCounting = false;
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
            // round counts. A crowd can also still reach a size it never had (a new peak of
            // contacts, islands or struck targets) and grow a buffer once, a few hundred bytes,
            // in any round. An allocation tied to kills shows in hundreds of the frames of
            // every round; a rarer one (a gem mob's kill) still in tens.
            for (var round = 0; round < 5 && fewest is not { Count: 0 }; round++)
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
        Assert.True(fewest!.Count <= 2, string.Join("; ", fewest));
    }

    [Fact]
    public void A_crowded_stage_allocates_nothing_but_a_handle_per_file_written_through_kills_gems_purchases_and_saves()
    {
        // A high spawner level fills the lanes; the drops are there to buy with. Each round is
        // 30 s: three periodic saves, a purchase every 2 s, gems as gem mobs die (from stage 3).
        using var game = new BootedGame(frameDelta: StageSimulator.FrameDelta, beforeBoot: dir => File.WriteAllText(
            Path.Combine(dir, UserData.STAGE_INFO_ID + ".json"), JsonConvert.SerializeObject(new StageInfo { level = 4, pointRequire = 900 }, UserData.RecordSettings)));
        game.Stage.dropNumer = 1e12;
        game.Stage.pointRequire = 1_000_000_000_000;
        IngameOfferController.Instance!._isCounting = false;
        AdsBreakController.Instance!._isCounting = false;
        // No advertisement fills: banners that reload and pay are ad traffic, not the stage's steady work.
        VantorSDK.AdServices.Network(game.World).Settings.fillRate = 0;
        // Nor is the collapsible banner's reload cycle, which makes a new ad view every 10 s.
        game.World.FindObjectOfType<VantorSDK.CollapsibleBanner>()!.StopAllRoutines();
        // Nor are the connectivity pings every 10 s (a real ping is a socket and a task).
        game.World.FindObjectOfType<InternetChecker>()!.StopAllRoutines();
        for (var i = 0; i < 25; i++) game.Level.HandleUpgrade(IngameUpgrade.SpawnerPower, byAds: false);
        for (var i = 0; i < 4; i++) game.Level.HandleUpgrade(IngameUpgrade.TrapCount, byAds: false);
        // Luckier than the first stage's players: gem mobs come every few seconds.
        game.Level.Spawner._luckRate = 0.05f;
        game.Host.RunFor(120);

        var files = new[] { UserData.STAGE_INFO_ID + ".json", PreferenceStore.FileName }.Select(f => Path.Combine(game.Directory, f)).ToArray();
        var gems = 0;
        using var sub = game.World.Bus.Receive<EvGemChange>().Subscribe(_ => gems++);
        var purchases = 0;
        var written = 0;
        // Trap speed only: more traps or a stronger spawner would keep raising the crowd to sizes
        // it never had, and a pool or a buffer grows once at each new peak.
        var upgrades = new[] { IngameUpgrade.TrapSpeed };
        List<string>? fewest = null;
        // As above: the cleanest of several rounds counts, and a crowd reaching a size it never
        // had (a pool or a contact buffer growing) may still show once or twice in it. Work tied
        // to kills (hundreds a round), gems (about five), purchases (fifteen) or saves (three)
        // would show in more frames than that in every round.
        for (var round = 0; round < 6 && fewest is not { Count: 0 }; round++)
        {
            var wrong = new List<string>();
            var stamps = files.Select(File.GetLastWriteTimeUtc).ToArray();
            for (var frame = 0; frame < 1500; frame++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                if (frame % 100 == 0)
                {
                    var level = game.Level;
                    foreach (var u in upgrades)
                        if (level.IsUpgradeAvailable(u, ignorePrice: false))
                        {
                            level.HandleUpgrade(u, byAds: false);
                            purchases++;
                            break;
                        }
                }
                game.Host.RunFrame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var writes = 0;
                for (var f = 0; f < files.Length; f++)
                {
                    var stamp = File.GetLastWriteTimeUtc(files[f]);
                    if (stamp != stamps[f]) writes++;
                    stamps[f] = stamp;
                }
                written += writes;
                // Opening a file makes its handle (64 B); nothing else may allocate.
                if (bytes > 100 * writes) wrong.Add($"frame {frame}: {bytes} B, {writes} files written");
            }
            if (fewest is null || wrong.Count < fewest.Count) fewest = wrong;
        }
        Assert.True(purchases > 10 && gems > 0 && written > 20, $"{purchases} purchases, {gems} gems, {written} files written");
        Assert.True(fewest!.Count <= 2, string.Join("; ", fewest.Take(20)));
    }

    /// <summary>
    /// Frames that allocate on a stage played 150 s and then 500 frames more, the periodic save's
    /// frames left out; with <paramref name="boosts"/>, all four boosts run for the whole time.
    /// </summary>
    private static HashSet<int> AllocatingFrames(bool boosts, out int ticks)
    {
        using var game = new BootedGame(frameDelta: StageSimulator.FrameDelta);
        game.Stage.pointRequire = 1_000_000_000_000;
        var offers = IngameOfferController.Instance!;
        offers._isCounting = false;
        AdsBreakController.Instance!._isCounting = false;
        if (boosts)
        {
            offers.StartGateX2(600);
            offers.StartX2Earning(600);
            offers.StartMobSpeedX2(600);
            offers.StartTrapSpeedX2(600);
        }
        var count = 0;
        using var sub = game.World.Bus.Receive<EvBonusTimeTick>().Subscribe(_ => count++);
        // Long enough for the pools to reach the size the gate's clones need.
        game.Host.RunFor(150);
        var save = Path.Combine(game.Directory, UserData.STAGE_INFO_ID + ".json");
        var savedAt = File.GetLastWriteTimeUtc(save);
        var bytes = new long[500];
        var saved = new bool[501];
        for (var frame = 0; frame < 500; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.RunFrame();
            bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
            saved[frame] = File.GetLastWriteTimeUtc(save) != savedAt;
            savedAt = File.GetLastWriteTimeUtc(save);
        }
        if (boosts) Assert.True(offers.IsBoostX2Earning && offers.IsBoostX2MobSpeed && offers.IsBoostX2TrapSpeed && offers.IsRunning(IngameOffer.GateX2));
        ticks = count;
        // The periodic save's file lands in its frame or the next: neither is a steady one.
        var allocating = new HashSet<int>();
        for (var frame = 0; frame < 500; frame++)
            if (!saved[frame] && !saved[frame + 1] && bytes[frame] > 0) allocating.Add(frame);
        return allocating;
    }

    [Fact]
    public void Running_boosts_and_their_ticks_add_no_allocating_frame()
    {
        // The same seed plays the same frames: whatever else allocates now and then does so in
        // both runs; the boosts (timers, ticks, the gate's clones) must add nothing to it.
        var plain = AllocatingFrames(boosts: false, out _);
        var boosted = AllocatingFrames(boosts: true, out var ticks);
        Assert.True(ticks > 4 * 7000, $"{ticks} ticks");
        Assert.Empty(boosted.Except(plain));
    }
}
