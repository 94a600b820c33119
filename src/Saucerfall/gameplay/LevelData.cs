using Newtonsoft.Json;

namespace Saucerfall;

/// <summary>
/// The layout of one level object (one file per map id under assets/levels): the base path,
/// the platform, the trap slots in reveal order, the gate, the UFO and the camera rig. Slots
/// are placed relative to the base path (a fraction along it, a side and a distance), so the
/// same description works for straight and curved levels.
/// </summary>
public sealed class LevelData
{
    public int mapId;
    public string name = "";
    public PathType pathType;
    public int halftPathCount = 5;
    public float mobSpeed = 1.5f;
    public bool syncTrapAction;

    /// <summary>Height of every lane.</summary>
    public float pathY;

    /// <summary>Curved levels: Bezier control points (x, z), anchor, handle, handle, anchor, …</summary>
    public List<float[]> controlPoints = new();
    public float vertexSpacing = 0.3f;

    /// <summary>Straight levels: start and end markers (x, z).</summary>
    public float[] straightStart = { 0, 12 };
    public float[] straightEnd = { 0, -12 };

    public PlatformData platform = new();
    public List<TrapSlotData> traps = new();
    public GateData gate = new();
    public SpawnerData spawner = new();
    public CameraData camera = new();

    public sealed class PlatformData
    {
        /// <summary>Stretch of the base path the slabs cover, as fractions of its length.</summary>
        public float from = 0.04f;
        public float to = 0.96f;
        public float width = 3.6f;
        public float thickness = 0.5f;
        /// <summary>Length of one slab along the path.</summary>
        public float segment = 1.5f;
    }

    public sealed class TrapSlotData
    {
        public TrapName kind;
        /// <summary>Fraction of the base path's length at which the trap stands.</summary>
        public float along;
        /// <summary>−1 left of the direction of travel, +1 right, 0 on the path.</summary>
        public int side;
        /// <summary>Distance of the trap's base from the base path.</summary>
        public float offset;
        public float speed = 1f;
        public float damingDuration = 0.5f;
        public bool ccw;
        public float detectRange = 3.5f;
        public float aoeRadius = 1.2f;
        public float delayOut = 0.4f;
    }

    public sealed class GateData
    {
        public float along = 0.5f;
        public float width = 3.6f;
    }

    public sealed class SpawnerData
    {
        /// <summary>Height of the landed UFO above the lanes.</summary>
        public float height = 2.6f;
        /// <summary>How far before the path start (against the direction of travel) it hovers.</summary>
        public float back = 1.5f;
    }

    public sealed class CameraData
    {
        /// <summary>Point the camera looks at, as a fraction along the base path.</summary>
        public float along = 0.45f;
        public float pitch = 52f;
        public float distance = 24f;
        public float fieldOfView = 50f;
    }

    public static string FolderOf() => Path.Combine(AppContext.BaseDirectory, "assets", "levels");

    public static string PathOf(int mapId) => Path.Combine(FolderOf(), $"level{mapId}.json");

    /// <summary>Reads a level file; throws with the file named when it is missing or malformed.</summary>
    public static LevelData Load(int mapId) => Parse(File.ReadAllText(PathOf(mapId)), PathOf(mapId));

    public static LevelData Parse(string json, string source = "level")
    {
        try
        {
            var data = JsonConvert.DeserializeObject<LevelData>(json, new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error })
                       ?? throw new InvalidDataException($"{source}: empty document");
            var problem = data.Problems().FirstOrDefault();
            if (problem is not null) throw new InvalidDataException($"{source}: {problem}");
            return data;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>What is wrong with this layout, if anything.</summary>
    public IEnumerable<string> Problems()
    {
        if (mapId < 1) yield return "mapId must be 1 or more";
        // The spawner spreads its releases over the lanes by dividing by this count.
        if (halftPathCount < 1 || halftPathCount > 12) yield return "halftPathCount must be 1..12";
        if (!(mobSpeed > 0) || !float.IsFinite(mobSpeed)) yield return "mobSpeed must be positive";
        if (pathType == PathType.Curve)
        {
            if (controlPoints.Count < 4 || (controlPoints.Count - 1) % 3 != 0) yield return "a curve needs 3n+1 control points";
            if (controlPoints.Any(p => p.Length != 2)) yield return "control points are (x, z) pairs";
            if (vertexSpacing <= 0) yield return "vertexSpacing must be positive";
        }
        else if (straightStart.Length != 2 || straightEnd.Length != 2) yield return "straight markers are (x, z) pairs";
        if (traps.Count == 0) yield return "a level needs trap slots";
        for (var i = 0; i < traps.Count; i++)
        {
            var t = traps[i];
            if (t.along is < 0 or > 1) yield return $"trap {i}: along must be within 0..1";
            if (t.side is < -1 or > 1) yield return $"trap {i}: side must be -1, 0 or 1";
            if (!Enum.IsDefined(t.kind)) yield return $"trap {i}: unknown kind {(int)t.kind}";
        }
        // Clones are placed at their source's next lane point, so the gate must not sit at the end.
        if (gate.along is < 0.05f or > 0.9f) yield return "gate.along must be within 0.05..0.9";
    }
}
