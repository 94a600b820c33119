using System.Diagnostics;
using System.Globalization;

namespace Saucerfall.Bench;

/// <summary>
/// Simulation speed of a crowded stage: one stage played headless on the virtual clock, the UFO
/// starting at a high spawner level so that the lanes fill up, timed against the wall clock after
/// a warm-up. `dotnet run -c Release --project bench/Saucerfall.Bench -- sim-speed [--stage N]
/// [--spawner-level L] [--seconds S] [--warmup S]`. Reports simulated seconds per wall-clock second
/// with the live mob count over the timed part.
/// </summary>
public static class SimSpeedBench
{
    public static int Run(string[] args)
    {
        int stage = Int(args, "--stage", 10), spawner = Int(args, "--spawner-level", 30);
        double seconds = Int(args, "--seconds", 300), warmup = Int(args, "--warmup", 60);
        var wall = new Stopwatch();
        var mobs = new List<int>();
        var sim = new StageSimulator(new SimulationOptions
        {
            FirstStage = stage,
            LastStage = stage,
            Seed = 7,
            SpawnerStartLevel = spawner,
            PlayPastGoal = true,
            TimeLimitSeconds = warmup + seconds,
            Progress = (_, t, _) =>
            {
                if (t == warmup) wall.Start();
                else if (t > warmup) mobs.Add(GameplayController.Instance!.LevelController!.AliveMobs.Count);
            },
        });
        var gcBefore = GC.CollectionCount(0);
        sim.Run();
        wall.Stop();
        var timed = mobs.Count;
        mobs.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stage {stage}, spawner level {spawner}: {timed} simulated s in {wall.Elapsed.TotalSeconds:0.00} wall s = {timed / wall.Elapsed.TotalSeconds:0.0}x real time; " +
            $"live mobs min {mobs[0]}, median {mobs[mobs.Count / 2]}, max {mobs[^1]}; gen-0 collections {GC.CollectionCount(0) - gcBefore}"));
        return 0;
    }

    private static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
