using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>Fills <paramref name="frame"/> with the animated mesh at <paramref name="time"/> seconds.</summary>
public delegate void MeshFrameSampler(float time, Mesh frame);

/// <summary>Writes the vertices of the deformed mesh at <paramref name="time"/> seconds from its rest vertices.</summary>
public delegate void VertexDeformer(ReadOnlySpan<Vector3> rest, float time, Span<Vector3> output);

/// <summary>
/// Vertex animation baked into whole meshes, one per frame at a fixed frame rate. Computed once at
/// start-up and shared by every animator that plays it, so a crowd costs one set of frames.
/// </summary>
public sealed class BakedMeshAnimation
{
    private readonly Mesh[] _frames;

    public BakedMeshAnimation(string name, Mesh[] frames, float frameRate, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Length == 0) throw new ArgumentException("An animation needs at least one frame.", nameof(frames));
        if (!(frameRate > 0f) || !float.IsFinite(frameRate))
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "Frames per second must be positive.");
        Name = name;
        _frames = frames;
        FrameRate = frameRate;
        Loop = loop;
    }

    public string Name { get; }

    public float FrameRate { get; }

    public bool Loop { get; }

    public int FrameCount => _frames.Length;

    /// <summary>
    /// The same animation on a lower-detail model (as many frames), for whoever draws this one far
    /// away: an animator hands its frames to the renderer's <see cref="MeshRenderer.FarMesh"/>,
    /// and those of its own far twin, if any, to <see cref="MeshRenderer.FarthestMesh"/>.
    /// </summary>
    public BakedMeshAnimation? Far
    {
        get => _far;
        init
        {
            if (value is not null && value.FrameCount != FrameCount)
                throw new ArgumentException($"The far animation has {value.FrameCount} frames, this one {FrameCount}.", nameof(value));
            _far = value;
        }
    }

    private readonly BakedMeshAnimation? _far;

    /// <summary>Seconds of one pass: frame i shows from i / fps until (i + 1) / fps.</summary>
    public float Length => _frames.Length / FrameRate;

    public Mesh GetFrame(int index) => _frames[index];

    /// <summary>This animation's frames with <paramref name="far"/> as their low-detail twin.</summary>
    public BakedMeshAnimation WithFar(BakedMeshAnimation far) => new(Name, _frames, FrameRate, Loop) { Far = far };

    /// <summary>The frame shown at <paramref name="time"/> seconds into the animation.</summary>
    public int FrameAt(float time)
    {
        var i = (int)MathF.Floor(time * FrameRate);
        if (Loop)
        {
            i %= _frames.Length;
            return i < 0 ? i + _frames.Length : i;
        }
        return Math.Clamp(i, 0, _frames.Length - 1);
    }

    /// <summary>Brings a time into one pass: wrapped when looping, clamped to the end otherwise.</summary>
    public float Wrap(float time)
    {
        var length = Length;
        if (!Loop) return Math.Clamp(time, 0f, length);
        if (time >= 0f && time < length) return time;
        var t = time % length;
        if (t < 0f) t += length;
        return t >= length ? 0f : t;
    }

    /// <summary>Samples <paramref name="sample"/> at each frame's start time into fresh meshes.</summary>
    public static BakedMeshAnimation Bake(string name, float length, float frameRate, MeshFrameSampler sample, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(sample);
        if (!(frameRate > 0f)) throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "Frames per second must be positive.");
        var count = Math.Max(1, (int)MathF.Round(length * frameRate));
        var frames = new Mesh[count];
        for (var i = 0; i < count; i++)
        {
            var frame = new Mesh($"{name}#{i}");
            sample(i / frameRate, frame);
            frames[i] = frame;
        }
        return new BakedMeshAnimation(name, frames, frameRate, loop);
    }

    /// <summary>
    /// Bakes a deformation of <paramref name="rest"/>: every frame has its own vertices and
    /// normals and shares the rest mesh's indices, UVs and colours (treat those as read-only).
    /// A <see cref="Mesh.FlatShaded"/> rest mesh gives flat-shaded frames, each face lit by its
    /// deformed normal.
    /// </summary>
    public static BakedMeshAnimation BakeDeformation(string name, Mesh rest, float length, float frameRate,
        VertexDeformer deform, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(rest);
        ArgumentNullException.ThrowIfNull(deform);
        return Bake(name, length, frameRate, (time, frame) =>
        {
            var vertices = new Vector3[rest.Vertices.Length];
            deform(rest.Vertices, time, vertices);
            frame.Vertices = vertices;
            frame.Indices = rest.Indices;
            frame.UVs = rest.UVs;
            frame.Colors = rest.Colors;
            frame.FlatShaded = rest.FlatShaded;
            frame.Normals = rest.FlatShaded ? MeshWelder.LastVertexNormals(vertices, rest.Indices) : SmoothNormals(vertices, rest.Indices);
            frame.MarkChanged();
        }, loop);
    }

    /// <summary>
    /// Area-weighted vertex normals of an indexed triangle list, pointing out of the front faces
    /// (the renderer's front faces have <c>Cross(b − a, c − a)</c> pointing away from the viewer).
    /// </summary>
    public static Vector3[] SmoothNormals(Vector3[] vertices, ushort[] indices)
    {
        var normals = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var n = -Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        return normals;
    }

    public override string ToString() => Name;
}
