using System.Diagnostics;
using System.Security.Cryptography;
using Saucerfall.Engine;

namespace Saucerfall.Bench;

/// <summary>
/// `lanes-dump [--out FILE] [--boot-warmup]`: generates the lanes of every shipped level at several mob sizes and
/// writes every lane point's raw bits, so two builds' lanes can be compared byte for byte; prints
/// a digest per level and in all, and per level the most a build allocated against the
/// no-collection region it asked for. `--boot-warmup` runs the game boot's lane warm-up first
/// (without its rests), so the lanes built after it can be compared with those built without.
/// </summary>
public static class LaneDump
{
    private static readonly float[] MobSizes = [0.6f, 1f, 1.02f, 1.4f];

    public static int Run(string[] args)
    {
        var outPath = args.Length >= 2 && args[0] == "--out" ? args[1] : null;
        if (args.Contains("--boot-warmup")) LaneWarmup.Run(restMs: 0);
        var dir = Path.Combine(Path.GetTempPath(), "saucerfall-lanedump-" + Guid.NewGuid().ToString("N"));
        using var all = new MemoryStream();
        try
        {
            using var host = new HeadlessHost(dir);
            for (var mapId = 1; mapId <= 5; mapId++)
            {
                using var level = new MemoryStream();
                var points = 0;
                long mostAllocated = 0, region = 0;
                var watch = Stopwatch.StartNew();
                foreach (var size in MobSizes)
                {
                    var root = LevelBuilder.Build(LevelData.Load(mapId));
                    var c = root.GetComponent<LevelController>()!;
                    c._mobSizeMax = size;
                    c._spawner ??= new SceneObject("Spawner").AddComponent<MobSpawner>();
                    c.CreateBasePath();
                    // The smallest region asked for (a process's first build gets more).
                    if (c._pathType == PathType.Curve)
                        region = Math.Min(region > 0 ? region : long.MaxValue, LaneBuildGc.SizeFor(LevelController.OrderCount(c._halftPathCount), c._pathBase.Count));
                    var before = GC.GetTotalAllocatedBytes(precise: true);
                    c.CreatePathsAndArrange();
                    while (!c.IsReady) host.RunFrame();
                    mostAllocated = Math.Max(mostAllocated, GC.GetTotalAllocatedBytes(precise: true) - before);
                    using var w = new BinaryWriter(level, System.Text.Encoding.UTF8, leaveOpen: true);
                    w.Write(c._allPathsLeftToRight.Count);
                    foreach (var lane in c._allPathsLeftToRight)
                    {
                        w.Write(lane.Count);
                        foreach (var p in lane)
                        {
                            w.Write(BitConverter.SingleToInt32Bits(p.X));
                            w.Write(BitConverter.SingleToInt32Bits(p.Y));
                            w.Write(BitConverter.SingleToInt32Bits(p.Z));
                            points++;
                        }
                    }
                    SceneObject.Destroy(root);
                    host.RunFrame();
                }
                Console.WriteLine($"map {mapId}: {points} lane points, sha256 {Convert.ToHexString(SHA256.HashData(level.ToArray()))[..16]}, {watch.ElapsedMilliseconds} ms;"
                    + $" a build allocated up to {mostAllocated / 1e6:F2} MB" + (region > 0 ? $" (smallest region {region / 1e6:F2} MB)" : " (straight: no region)"));
                level.Position = 0;
                level.CopyTo(all);
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
        var bytes = all.ToArray();
        Console.WriteLine($"no-collection regions: {LaneBuildGc.Started} started, {LaneBuildGc.EndedEarly} ended early by the runtime");
        Console.WriteLine($"all: {bytes.Length} bytes, sha256 {Convert.ToHexString(SHA256.HashData(bytes))}");
        if (outPath is not null) File.WriteAllBytes(outPath, bytes);
        return 0;
    }
}
