/*
 * Keeps GPU copies of engine meshes and textures in step with their CPU data. Each engine object
 * carries its copy in its Native slot, and a version number on both sides tells whether the copy
 * is current; a match returns it at once, a mismatch uploads again and records the new version.
 * Painter and renderer call Mesh and Texture right before drawing, so the raylib context must be
 * current on the calling thread.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Saucerfall.Engine.Raylib;

/// <summary>GPU copy of a mesh: one vertex array, uploaded once per mesh version and shared by all its renderers.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint Positions, TexCoords, Normals, Colors, Elements;
    public int IndexCount, VertexCount;
    /// <summary>
    /// Starts at -1 and is set by Upload to the mesh's version, the value Mesh compares on each
    /// request.
    /// </summary>
    public int Version = -1;

    public void Release()
    {
        // Zero means nothing has been uploaded, as with a new GpuMesh. Resetting Vao at the end
        // makes a second call harmless.
        if (Vao == 0) return;
        Rlgl.UnloadVertexArray(Vao);
        Rlgl.UnloadVertexBuffer(Positions);
        Rlgl.UnloadVertexBuffer(TexCoords);
        Rlgl.UnloadVertexBuffer(Normals);
        Rlgl.UnloadVertexBuffer(Colors);
        Rlgl.UnloadVertexBuffer(Elements);
        Vao = 0;
    }
}

internal sealed class GpuTexture
{
    public uint Id;
    public int Version = -1;
    public int Filter;
    public Texture2D Handle;
}

/// <summary>Uploads engine meshes and textures on first use and after each change.</summary>
internal static unsafe class GpuResources
{
    public const int Float = 0x1406; // GL_FLOAT
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, Nearest = 0x2600;

    public static GpuMesh Mesh(Mesh mesh)
    {
        if (mesh.Native is GpuMesh g && g.Version == mesh.Version) return g;
        g = mesh.Native as GpuMesh ?? new GpuMesh();
        g.Release();
        Upload(mesh, g);
        mesh.Native = g;
        return g;
    }

    private static void Upload(Mesh mesh, GpuMesh g)
    {
        var n = mesh.Vertices.Length;
        // An attribute array whose length differs from the vertex count is replaced by a constant
        // one, so that each buffer holds n entries and no draw reads past its end.
        var normals = mesh.Normals.Length == n ? mesh.Normals : Fill(n, Vector3.UnitY);
        var uvs = mesh.UVs.Length == n ? mesh.UVs : Fill(n, Vector2.Zero);
        var colors = mesh.Colors.Length == n ? mesh.Colors : Fill(n, Color.White);

        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        // Sizes are in bytes: three floats make 12, two make 8 and a colour of four floats 16. The
        // attribute numbers 0 to 3 have to match the inputs of the shaders.
        fixed (Vector3* p = mesh.Vertices) g.Positions = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(0, 3, Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = uvs) g.TexCoords = Rlgl.LoadVertexBuffer(p, n * 8, false);
        Rlgl.SetVertexAttribute(1, 2, Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = normals) g.Normals = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(2, 3, Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (Color* p = colors) g.Colors = Rlgl.LoadVertexBuffer(p, n * 16, false);
        Rlgl.SetVertexAttribute(3, 4, Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        // Loaded while the vertex array is still enabled, because the array remembers the element
        // buffer bound to it. Indices are 16-bit, hence two bytes each.
        fixed (ushort* p = mesh.Indices) g.Elements = Rlgl.LoadVertexBufferElement(p, mesh.Indices.Length * 2, false);
        Rlgl.DisableVertexArray();
        g.IndexCount = mesh.Indices.Length;
        g.VertexCount = n;
        g.Version = mesh.Version;
    }

    private static T[] Fill<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    public static GpuTexture Texture(Texture texture)
    {
        if (texture.Native is GpuTexture g && g.Version == texture.Version) return g;
        g = texture.Native as GpuTexture ?? new GpuTexture();
        // Taken before the choice between partial and full upload; a full upload sends all rows,
        // so the range is then not needed.
        var (top, rows) = texture.TakeChangedRows();
        var filter = texture.PointFilter ? Nearest : Linear;
        if (g.Id != 0 && g.Filter == filter)
        {
            // The same picture with some rows redrawn (an atlas's new glyphs): send those rows
            // into the texture it has, without a new one (and its load and log lines).
            if (rows > 0)
                fixed (byte* p = texture.Pixels)
                    Rlgl.UpdateTexture(g.Id, 0, top, texture.Width, rows, PixelFormat.UncompressedR8G8B8A8, p + (long)top * texture.Width * 4);
            g.Version = texture.Version;
            return g;
        }
        // Reached on first use or when the filter changed. The old texture is released first, as
        // the new one gets its own id.
        if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
        fixed (byte* p = texture.Pixels)
            g.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        g.Filter = filter;
        Rlgl.TextureParameters(g.Id, MinFilter, filter);
        Rlgl.TextureParameters(g.Id, MagFilter, filter);
        g.Handle = new Texture2D { Id = g.Id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        g.Version = texture.Version;
        texture.Native = g;
        return g;
    }

    /// <summary>
    /// Clamps each channel to 0..1 and rounds to the nearest byte: 0.5 gives 127.5 + 0.5 = 128, and
    /// 1.7 gives 255.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)(MathEx.Clamp01(c.R) * 255 + 0.5f), (byte)(MathEx.Clamp01(c.G) * 255 + 0.5f),
            (byte)(MathEx.Clamp01(c.B) * 255 + 0.5f), (byte)(MathEx.Clamp01(c.A) * 255 + 0.5f));

    public static uint DefaultTexture => Rlgl.GetTextureIdDefault();

    public static int Location(Shader s, string name) => RL.GetShaderLocation(s, name);
}
