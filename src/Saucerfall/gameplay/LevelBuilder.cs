using System.Globalization;
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Turns a level layout into the level object the gameplay controller loads by
/// "Levels/Level{mapId}": the level controller with its base path, platform slabs, trap slots in
/// reveal order, the doubling gate, the UFO and the camera rig.
/// </summary>
public static class LevelBuilder
{
    public const int MapCount = 5;

    /// <summary>Registers a loader for every shipped map; each layout is read on first use.</summary>
    public static void RegisterAll(World world)
    {
        for (var id = 1; id <= MapCount; id++)
        {
            var mapId = id;
            world.Resources.RegisterLoader(ResourcePath(mapId), () => Create(LevelData.Load(mapId)));
        }
    }

    public static string ResourcePath(int mapId) => string.Format(CultureInfo.InvariantCulture, "Levels/Level{0}", mapId);

    public static Prefab Create(LevelData data) => new("Level" + data.mapId.ToString(CultureInfo.InvariantCulture), () => Build(data));

    /// <summary>Builds the level switched off; whoever places it switches it on.</summary>
    public static SceneObject Build(LevelData d)
    {
        var root = new SceneObject("Level" + d.mapId.ToString(CultureInfo.InvariantCulture));
        root.SetActive(false);
        var level = root.AddComponent<LevelController>();
        level._pathType = d.pathType;
        level._halftPathCount = d.halftPathCount;
        level._mobSpeed = d.mobSpeed;
        level._syncTrapAction = d.syncTrapAction;

        var line = BuildPath(d, root.Transform, level);
        var mob = MobPrefab.Of(root.World);

        // The stage's theme dresses the planet around the level.
        var theme = GameConfig.Instance is { IsReady: true } config && UserData.Instance is { } user
            ? config.GetLevelConfig(user.CurrentLevel).theme
            : MapTheme.City04;
        LevelScenery.Build(root.Transform, line.Points, d.pathY - d.platform.thickness - 0.05f, theme, d.mapId * 7919);

        var platforms = new SceneObject("Platforms", root.Transform);
        level._platformHolder = platforms.Transform;
        var p = d.platform;
        var length = line.Length;
        var from = p.from * length;
        var to = p.to * length;
        var count = Math.Max(1, (int)MathF.Ceiling((to - from) / p.segment));
        var step = (to - from) / count;
        for (var i = 0; i < count; i++)
        {
            var (at, dir) = line.At(from + step * (i + 0.5f));
            // A little overlap hides the seams where a curve bends the slabs apart.
            var slab = PlatformPrefab.Build(new Vector3(p.width, p.thickness, step * 1.12f), platforms.Transform, at - new Vector3(0, p.thickness * 0.5f, 0));
            slab.Transform.Rotation = MathEx.LookRotation(dir);
        }

        var traps = new SceneObject("Traps", root.Transform);
        level._trapHolder = traps.Transform;
        foreach (var slot in d.traps)
        {
            var (at, dir) = line.At(slot.along * length);
            var left = LeftOf(dir);
            var outward = slot.side < 0 ? left : -left;
            var trap = TrapPrefabs.Build(slot, traps.Transform);
            var slotObject = trap.Transform.Parent!;
            slotObject.Position = slot.side == 0 ? at : at + outward * slot.offset;
            // Each trap's +Z runs across the lanes, towards the path from its side.
            slotObject.Rotation = MathEx.LookRotation(slot.side == 0 ? left : -outward);
        }

        var (gateAt, gateDir) = line.At(d.gate.along * length);
        var gate = GatePrefab.Build(mob, d.gate.width, root.Transform);
        gate.Transform.Position = gateAt;
        gate.Transform.Rotation = MathEx.LookRotation(gateDir);
        level._gateX2 = gate;

        var (start, startDir) = line.At(0);
        var spawner = UfoPrefab.Build(mob, root.Transform);
        spawner.Transform.Position = start - startDir * d.spawner.back + new Vector3(0, d.spawner.height, 0);
        spawner.Transform.Rotation = MathEx.LookRotation(startDir);
        level._spawner = spawner;

        var c = d.camera;
        var (target, _) = line.At(c.along * length);
        var rig = EffectPrefabs.LevelCameraRig(root.Transform, c.distance, c.fieldOfView);
        // Look from the near end up the path towards the UFO, tilted down by the pitch.
        var up = line.Start - line.End;
        up.Y = 0;
        var yaw = MathF.Atan2(up.X, up.Z);
        rig.Transform.Position = target;
        rig.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, c.pitch * MathEx.Deg2Rad, 0);
        return root;
    }

    /// <summary>Left of the direction of travel, seen from above.</summary>
    private static Vector3 LeftOf(Vector3 dir) => Vector3.Normalize(new Vector3(-dir.Z, 0, dir.X));

    private static Polyline BuildPath(LevelData d, Transform root, LevelController level)
    {
        var points = new List<Vector3>();
        if (d.pathType == PathType.Curve)
        {
            var curve = new SceneObject("CurvePath", root);
            curve.Transform.LocalPosition = new Vector3(0, d.pathY, 0);
            var bezier = curve.AddComponent<BezierPathComponent>();
            bezier.Path = new BezierPath(d.controlPoints.Select(q => new Vector3(q[0], 0, q[1])).ToList());
            bezier.VertexSpacing = d.vertexSpacing;
            level._curvePathObj = curve;
            for (var i = 0; i < bezier.NumPoints; i++) points.Add(bezier.GetPoint(i));
        }
        else
        {
            var markers = new SceneObject("StraightPath", root);
            var s = new SceneObject("Start", markers.Transform);
            var e = new SceneObject("End", markers.Transform);
            s.Transform.LocalPosition = new Vector3(d.straightStart[0], d.pathY, d.straightStart[1]);
            e.Transform.LocalPosition = new Vector3(d.straightEnd[0], d.pathY, d.straightEnd[1]);
            level._straightPathMarkers = markers;
            points.Add(s.Transform.LocalPosition);
            points.Add(e.Transform.LocalPosition);
        }
        return new Polyline(points);
    }

    /// <summary>Points along the base path by distance, for placing things beside it.</summary>
    private sealed class Polyline
    {
        private readonly List<Vector3> _points;
        private readonly float[] _at;

        public Polyline(List<Vector3> points)
        {
            _points = points;
            _at = new float[points.Count];
            for (var i = 1; i < points.Count; i++) _at[i] = _at[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        }

        public float Length => _at[^1];
        public IReadOnlyList<Vector3> Points => _points;
        public Vector3 Start => _points[0];
        public Vector3 End => _points[^1];

        public (Vector3 point, Vector3 direction) At(float distance)
        {
            distance = Math.Clamp(distance, 0, Length);
            var i = 1;
            while (i < _points.Count - 1 && _at[i] < distance) i++;
            var a = _points[i - 1];
            var b = _points[i];
            var seg = _at[i] - _at[i - 1];
            var t = seg > 0 ? (distance - _at[i - 1]) / seg : 0;
            var dir = b - a;
            dir.Y = 0;
            return (Vector3.Lerp(a, b, t), dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : Vector3.UnitZ);
        }
    }
}
