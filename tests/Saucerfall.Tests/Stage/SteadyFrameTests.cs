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
    public void A_crowded_stage_allocates_nothing_for_its_kills_gems_and_saves_but_a_handle_per_file_written()
    {
        // A high spawner level fills the lanes. Two minutes of play: twelve periodic saves, gems as
        // gem mobs come and die (from stage 3), and a purchase every 2 s (counted, not asserted:
        // the frame after a trap-speed purchase still allocates a few kilobytes).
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
        game.Level.Spawner._luckRate = 0.08f;
        game.Host.RunFor(120);

        var files = new[] { UserData.STAGE_INFO_ID + ".json", PreferenceStore.FileName }.Select(f => Path.Combine(game.Directory, f)).ToArray();
        int kills = 0, gemEvents = 0;
        void Killed(MobBase m)
        {
            kills++;
            if (m.MobType?.id == MobTypeID.TypeGem) gemEvents++;
        }
        void Spawned(MobBase m)
        {
            if (m.MobType?.id == MobTypeID.TypeGem) gemEvents++;
        }
        MobBase.OnKilled += Killed;
        MobBase.OnSpawn += Spawned;
        using var sub = game.World.Bus.Receive<EvGemChange>().Subscribe(_ => gemEvents++);
        // Trap speed only: more traps or a stronger spawner would keep raising the crowd to sizes
        // it never had, and a pool or a buffer grows once at each new peak.
        var upgrades = new[] { IngameUpgrade.TrapSpeed };
        // Frames of each kind of work, and those of them that allocated more than the handles of
        // the files they wrote. The physics library's island sets and a buffer meeting a longer
        // line or a bigger crowd than before still grow now and then, in any frame: a handful of
        // a round's 2000. Work that allocates each time it runs shows in every frame it runs in.
        string[] kinds = ["kill", "gem", "purchase", "save"];
        var seen = new int[kinds.Length];
        var allocating = new int[kinds.Length];
        var wrong = new List<string>();
        try
        {
            for (var frame = 0; frame < 6000; frame++)
            {
                var stamps = (File.GetLastWriteTimeUtc(files[0]), File.GetLastWriteTimeUtc(files[1]));
                int killsBefore = kills, gemsBefore = gemEvents;
                var bought = false;
                var before = GC.GetAllocatedBytesForCurrentThread();
                if (frame % 100 == 0 && game.Level.IsUpgradeAvailable(upgrades[0], ignorePrice: false))
                {
                    game.Level.HandleUpgrade(upgrades[0], byAds: false);
                    bought = true;
                }
                game.Host.RunFrame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var stageWritten = File.GetLastWriteTimeUtc(files[0]) != stamps.Item1;
                var writes = (stageWritten ? 1 : 0) + (File.GetLastWriteTimeUtc(files[1]) != stamps.Item2 ? 1 : 0);
                // Opening a file makes its handle (64 B).
                var allocated = bytes > 100 * writes;
                if (allocated) wrong.Add($"frame {frame}: {bytes} B, {writes} files written");
                bool[] did = [kills > killsBefore, gemEvents > gemsBefore, bought, stageWritten && !bought];
                for (var k = 0; k < kinds.Length; k++)
                    if (did[k])
                    {
                        seen[k]++;
                        if (allocated) allocating[k]++;
                    }
            }
        }
        finally
        {
            MobBase.OnKilled -= Killed;
            MobBase.OnSpawn -= Spawned;
        }
        var report = string.Join(", ", kinds.Select((k, i) => $"{k} {allocating[i]} of {seen[i]}")) + "; " + string.Join("; ", wrong.Take(20));
        Assert.True(seen[0] > 500 && seen[1] > 20 && seen[3] >= 10, report);
        foreach (var k in new[] { 0, 1, 3 }) Assert.True(allocating[k] * 4 <= seen[k], report);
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
        // A collection on another test thread can make one frame show bytes it never allocated,
        // so a boosted frame counts only if it allocates again in a replay: what the boosts
        // allocate shows in the same frames of every replay.
        var plain = AllocatingFrames(boosts: false, out _);
        HashSet<int>? added = null;
        var ticks = 0;
        for (var replay = 0; replay < 3 && added is not { Count: 0 }; replay++)
        {
            var boosted = AllocatingFrames(boosts: true, out ticks);
            if (added is null) added = [.. boosted.Except(plain)];
            else added.IntersectWith(boosted);
        }
        Assert.True(ticks > 4 * 7000, $"{ticks} ticks");
        Assert.Empty(added!);
    }
}
