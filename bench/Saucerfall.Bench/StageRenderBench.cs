using System.Numerics;
using System.Diagnostics;
using System.Globalization;
using Saucerfall.Engine;
using Saucerfall.Engine.Raylib;

namespace Saucerfall.Bench;

/// <summary>
/// `render-frames --stage N`: the real game in the window, booted as the simulator boots it and
/// started on stage N with the level's start values, played by the auto-player (the cheapest
/// affordable upgrade each frame, a tap every 1/R seconds). After --play-seconds S of stage time
/// (default 120: the crowd has reached its steady size) the next --frames F frames (default 600)
/// are measured, with the live mob count alongside. Options: --tap-rate R --seed N,
/// --warmup-speed K to play the stretch before the measurement K times faster (quicker trials;
/// the game time and so the crowd are the same, the purchases may fall on other frames), and
/// --mesh-report to list the drawn meshes by the triangles they cost, at the end (and how many
/// renderers with lower-detail models drew each, by their height on screen), and
/// --alloc-types to sample what the measured frames allocate, by type, and --lineup to stand one
/// mob of every kind in rows across the lane (for a screenshot of the kinds side by side), at the
/// middle or --lineup-at F of the way along it; --trap-count N starts with N levels of "More traps";
/// --dismiss-offers closes each offer popup as it comes up (as a player who wants none would),
/// so that it does not cover the stage; --crowd N adds N more walking mobs of every kind in turn, drawn as the game draws its mobs
/// (same walk cycles, materials and shadow stand-ins) but outside the game: the bench walks them
/// down the lane, no trap sees them, so a stage can be drawn with as many mobs as a test needs;
/// --far-below PX sets the height under which the crowd draws the lower-detail models (0: never);
/// --frame-log F writes every measured frame's times to F (tab-separated), with the main thread's
/// run and run-queue time per frame (read only then, and then also listed for the slowest frames),
/// the main thread's compiling per frame and, as its note, the popups showing; the frames on
/// which a popup came up are listed. --offer-every N brings up an offer every N measured frames
/// when no popup shows (with --dismiss-offers, to time an offer's first show against later ones).
/// </summary>
public static class StageRenderBench
{
    private enum Phase { Booting, Starting, Playing, Measuring, Failed }

    public static int Run(string[] args)
    {
        int stage = RenderBench.Int(args, "--stage", 10), frames = RenderBench.Int(args, "--frames", 600);
        int shadow = RenderBench.Int(args, "--shadow-map", 1024), seed = RenderBench.Int(args, "--seed", 1);
        int width = RenderBench.Int(args, "--width", 540), height = RenderBench.Int(args, "--height", 960);
        var playSeconds = RenderBench.Double(args, "--play-seconds", 120);
        var tapRate = RenderBench.Double(args, "--tap-rate", 1);
        var warmupSpeed = (float)RenderBench.Double(args, "--warmup-speed", 1);
        var capped = args.Contains("--capped");
        var trapCount = RenderBench.Int(args, "--trap-count", 0);
        var crowdSize = Math.Max(0, RenderBench.Int(args, "--crowd", 0));
        Crowd? crowd = null;
        var dismissOffers = args.Contains("--dismiss-offers");
        var offerEvery = RenderBench.Int(args, "--offer-every", 0);
        double nextDismiss = 0;
        var inv = CultureInfo.InvariantCulture;

        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        var dir = Path.Combine(Path.GetTempPath(), "sf-stage-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataDirectory = dir, Seed = seed });
        Game.Setup(world, options: new GameOptions { SkipConnectivity = true });
        TutorialController.SkipAll(world, true); // unattended: no tutorial waits for a tap
        world.AddSystem(new RaylibInput());
        world.Scenes.LoadScene((int)SceneIndex.Loading);
        GameManager.Instance!.LoadGameplayWhenBooted = false;

        var phase = Phase.Booting;
        string? failure = null;
        var frameLog = RenderBench.Str(args, "--frame-log");
        var stats = new FrameStats(frames, processorTimePerFrame: frameLog is not null);
        var wall = Stopwatch.StartNew();
        LevelController? level = null;
        double start = 0, nextTap = 0, measuredFrom = 0;
        var tapEvery = tapRate > 0 ? 1.0 / tapRate : double.PositiveInfinity;
        int taps = 0, purchases = 0, kills = 0;
        var reached = false;
        void OnKilled(MobBase _) => kills++;
        void OnGoal(int _) => reached = true;

        void Fail(string why)
        {
            failure = why + " Last log lines: " + string.Join(" | ", world.Log.Recent.TakeLast(5).Select(e => e.Message));
            phase = Phase.Failed;
        }

        // Driven between frames, as the simulator drives the headless host.
        void AfterFrame(FrameTiming f)
        {
            switch (phase)
            {
                case Phase.Booting:
                    if (GameManager.Instance?.IsBooted == true)
                    {
                        AutoPlayer.StartStage(UserData.Instance!.CurrentStageInfo, stage);
                        if (trapCount > 0) UserData.Instance!.CurrentStageInfo.ingameUpgrade_Levels[IngameUpgrade.TrapCount] = trapCount;
                        GameManager.Instance.LoadGamePlay(null, true, null);
                        phase = Phase.Starting;
                    }
                    else if (wall.Elapsed.TotalSeconds > 120) Fail("The game did not boot.");
                    break;
                case Phase.Starting:
                    if (GameplayController.Instance is { IsPlaying: true, LevelController: { } l } g && UserData.Instance!.CurrentLevel == stage)
                    {
                        level = l;
                        g.StageGoalReached += OnGoal;
                        MobBase.OnKilled += OnKilled;
                        start = nextTap = world.Time.Time;
                        world.Time.TimeScale = warmupSpeed;
                        if (args.Contains("--lineup")) Lineup(l, RenderBench.Double(args, "--lineup-at", 0.5));
                        if (crowdSize > 0) crowd = new Crowd(l, crowdSize, (float)RenderBench.Double(args, "--far-below", MobVisuals.FarBelowPixels));
                        phase = Phase.Playing;
                    }
                    else if (wall.Elapsed.TotalSeconds > 240) Fail($"Stage {stage} did not start.");
                    break;
                case Phase.Playing:
                case Phase.Measuring:
                    crowd?.Walk(world.Time.DeltaTime);
                    if (dismissOffers && UIManager.Instance is { ShowingPopups: [.., PopupIngameOffer { InTransition: false, _actionTaken: false } offer] } && world.Time.Time >= nextDismiss)
                    {
                        offer.OnClickClose();
                        nextDismiss = world.Time.Time + 1.0;
                    }
                    if (phase == Phase.Measuring) stats.Add(f, level!.AliveMobs.Count + crowdSize, UIManager.Instance?.ShowingPopups.Count ?? 0);
                    if (phase == Phase.Measuring && offerEvery > 0 && stats.Count % offerEvery == 0 && UIManager.Instance is { ShowingPopups.Count: 0 })
                        IngameOfferController.Instance?.ShowNextOffer();
                    if (AutoPlayer.BuyCheapest(level!) is not null) purchases++;
                    if (tapEvery < double.PositiveInfinity) taps += AutoPlayer.TapWhenDue(level!, ref nextTap, world.Time.Time, tapEvery);
                    if (phase == Phase.Playing && world.Time.Time - start >= playSeconds)
                    {
                        measuredFrom = world.Time.Time - start;
                        world.Time.TimeScale = 1;
                        if (sampler is not null) sampler.Recording = true;
                        stats.Begin();
                        phase = Phase.Measuring;
                    }
                    else if (stats.Full)
                    {
                        stats.End();
                        if (sampler is not null) sampler.Recording = false;
                    }
                    break;
            }
        }

        int code;
        try
        {
            code = WindowHost.Run(world, new WindowOptions
            {
                Width = width,
                Height = height,
                TargetFps = capped ? 60 : 0,
                Audio = false,
                ScreenshotPath = RenderBench.Str(args, "--screenshot"),
                Render = new RenderOptions { ShadowMapSize = shadow, LitPassParts = RenderBench.Int(args, "--lit-parts", 2) },
                // The frame that fills the stats is the last; a failure stops at once.
                IsLastFrame = () => phase == Phase.Failed || (phase == Phase.Measuring && stats.Count == frames - 1),
                FrameTimed = AfterFrame,
            });
        }
        finally
        {
            MobBase.OnKilled -= OnKilled;
            if (GameplayController.Instance is { } g) g.StageGoalReached -= OnGoal;
        }
        if (code != 0) return code;
        if (failure is not null)
        {
            Console.Error.WriteLine("render-frames: " + failure);
            return 1;
        }
        Console.WriteLine(string.Format(inv, "render-frames: stage {0}, {1} x {2}, shadow map {3}, {4} frames after {5:0.0} s of stage time, {6}",
            stage, width, height, shadow, stats.Count, measuredFrom, capped ? "capped at 60 fps" : "uncapped"));
        Console.WriteLine(string.Format(inv, "live mobs while measured{4}: min {0}  mean {1:0.0}  max {2}; {3} renderers registered",
            stats.MinMobs, stats.MeanMobs, stats.MaxMobs, RenderRegistry.For(world).RendererCount, crowdSize > 0 ? $" (the stage's and a crowd of {crowdSize})" : ""));
        Console.WriteLine(string.Format(inv, "auto-player: {0} upgrades bought, {1} taps; {2} kills since the stage started; goal {3}",
            purchases, taps, kills, reached ? "reached" : "not reached"));
        stats.Print(Console.Out);
        stats.PrintRises(Console.Out, "popups shown");
        if (args.Contains("--mesh-report")) MeshReport(RenderRegistry.For(world), Console.Out, height);
        sampler?.Print(Console.Out);
        if (frameLog is not null)
        {
            using var w = new StreamWriter(frameLog);
            stats.WriteFrames(w);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>Mobs for the eye only: the game's models walking the lane at their own speeds, spread along it and across it.</summary>
    private sealed class Crowd
    {
        private readonly Transform[] _walkers;
        private readonly float[] _along, _speed, _side;
        private readonly Vector3[] _points;
        private readonly float[] _at; // distance along the lane at each point
        private readonly float _length;

        public Crowd(LevelController level, int count, float farBelow)
        {
            _points = level._pathBase.ToArray();
            _at = new float[_points.Length];
            for (var i = 1; i < _points.Length; i++) _at[i] = _at[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
            _length = Math.Max(_at[^1], 1e-3f);
            _walkers = new Transform[count];
            _along = new float[count];
            _speed = new float[count];
            _side = new float[count];
            var kinds = Enum.GetValues<MobTypeID>();
            var config = GameConfig.Instance!;
            var random = new Random(5);
            for (var i = 0; i < count; i++)
            {
                var kind = kinds[i % kinds.Length];
                var root = new SceneObject("Crowd " + i);
                root.Transform.LocalScale = new Vector3(config.GetMobType(kind).scale * MobVisuals.ModelScale);
                var renderer = root.AddComponent<MeshRenderer>();
                renderer.Mesh = MobVisuals.WalkOf(kind).GetFrame(0);
                renderer.SharedMaterial = MobVisuals.MaterialOf(kind);
                renderer.ShadowMesh = MobVisuals.ShadowOf(kind);
                renderer.FarBelowPixels = farBelow;
                renderer.FarthestBelowPixels = Math.Min(farBelow, MobVisuals.FarthestBelowPixels);
                var walk = root.AddComponent<MeshAnimator>();
                walk.Animation = MobVisuals.WalkOf(kind);
                _speed[i] = 1.2f + 0.6f * (float)random.NextDouble();
                walk.Speed = _speed[i];
                _along[i] = (float)random.NextDouble() * _length;
                _side[i] = ((float)random.NextDouble() * 2f - 1f) * 0.6f;
                _walkers[i] = root.Transform;
            }
            Walk(0f);
        }

        public void Walk(float dt)
        {
            for (var i = 0; i < _walkers.Length; i++)
            {
                var s = (_along[i] + _speed[i] * dt) % _length;
                _along[i] = s;
                var k = Array.BinarySearch(_at, s);
                if (k < 0) k = ~k - 1;
                k = Math.Clamp(k, 0, _points.Length - 2);
                var dir = _points[k + 1] - _points[k];
                var len = _at[k + 1] - _at[k];
                var forward = len > 1e-5f ? dir / len : Vector3.UnitZ;
                var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
                _walkers[i].Position = _points[k] + forward * (s - _at[k]) + across * _side[i];
                _walkers[i].Rotation = MathEx.LookRotation(forward);
            }
        }
    }

    /// <summary>One standing mob of each kind, in rows of four across the lane at its middle, facing down it.</summary>
    private static void Lineup(LevelController level, double at)
    {
        var path = level._pathBase;
        var mid = Math.Clamp((int)(at * (path.Count - 1)), 0, path.Count - 2);
        var along = Vector3.Normalize(path[Math.Min(mid + 1, path.Count - 1)] - path[mid]);
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
        var kinds = Enum.GetValues<MobTypeID>();
        for (var i = 0; i < kinds.Length; i++)
        {
            var mob = MobPrefab.Build().GetComponent<MobBase>()!;
            mob.Transform.SetParent(level.Transform);
            mob.SetMobType(GameConfig.Instance!.GetMobType(kinds[i]));
            mob.SetMoveSpeed(1.5f);
            mob.Transform.Position = path[mid] + across * ((i % 4 - 1.5f) * 0.9f) - along * ((i / 4 - 1.5f) * 1.1f);
            mob.Visual.Rotation = MathEx.LookRotation(along);
            mob.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Of the renderers with lower-detail models: how many drew each model at the end, the
    /// triangles that cost, and how tall they stood on screen (in bands of 16 pixels).
    /// </summary>
    private static void LevelReport(RenderRegistry registry, TextWriter o, int screenHeight)
    {
        if (registry.MainCamera is not { } camera) return;
        var names = new[] { "model", "far", "farthest" };
        var count = new int[3];
        var tris = new long[3];
        var bands = new SortedDictionary<int, int>();
        Span<Vector4> planes = stackalloc Vector4[6];
        Frustum.Extract(camera.ViewProjectionMatrix, planes);
        for (var i = 0; i < registry.RendererCount; i++)
        {
            if (registry.GetRenderer(i) is not MeshRenderer { Mesh: { } mesh, FarMesh: not null } r) continue;
            if (!r.Enabled || !r.SceneObject.ActiveInHierarchy || !Frustum.Intersects(planes, r.Bounds)) continue;
            var drawn = r.MeshFor(camera, screenHeight)!;
            var level = drawn == mesh ? 0 : drawn == r.FarMesh ? 1 : 2;
            count[level]++;
            tris[level] += drawn.TriangleCount;
            var box = r.Bounds;
            var band = (int)MathF.Min(camera.PixelHeightAt(box.Size.Y, box.Center, screenHeight), 1e6f) / 16 * 16;
            bands[band] = bands.GetValueOrDefault(band) + 1;
        }
        for (var l = 0; l < 3; l++) o.WriteLine($"drawn from the {names[l]}: {count[l]} renderers, {tris[l]} triangles");
        o.WriteLine("pixels tall (band from): " + string.Join("  ", bands.Select(kv => $"{kv.Key}:{kv.Value}")));
    }

    /// <summary>Meshes in use at the end, most triangles first: what the lit and shadow passes have to push through.</summary>
    private static void MeshReport(RenderRegistry registry, TextWriter o, int screenHeight)
    {
        LevelReport(registry, o, screenHeight);
        var rows = new Dictionary<string, (int count, int tris, int verts, int casters, int casterTris)>();
        for (var i = 0; i < registry.RendererCount; i++)
        {
            if (registry.GetRenderer(i) is not MeshRenderer { Mesh: { } mesh } r) continue;
            var caster = r.ShadowMesh is { Indices.Length: > 0 } proxy ? proxy : mesh;
            var key = mesh.Name + " x" + r.SharedMaterials.Length;
            rows.TryGetValue(key, out var row);
            row.count++;
            row.tris += mesh.TriangleCount * r.SharedMaterials.Length;
            row.verts = mesh.VertexCount;
            if (r.CastShadows && r.SharedMaterials is [{ IsTransparent: false }, ..])
            {
                row.casters++;
                row.casterTris += caster.TriangleCount;
            }
            rows[key] = row;
        }
        o.WriteLine("mesh (x materials)                         renderers  vertices  lit triangles  casters  shadow triangles");
        foreach (var (name, r) in rows.OrderByDescending(kv => kv.Value.tris + kv.Value.casterTris).Take(25))
            o.WriteLine($"{name,-42} {r.count,9} {r.verts,9} {r.tris,14} {r.casters,8} {r.casterTris,17}");
        o.WriteLine($"total: lit triangles {rows.Values.Sum(r => r.tris)}, shadow triangles {rows.Values.Sum(r => r.casterTris)}");
    }
}
