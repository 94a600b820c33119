using System.Runtime.InteropServices;

namespace Saucerfall.Engine.Raylib;

/// <summary>
/// The OpenGL texture calls rlgl does not pass through (depth comparison, border colour), from
/// the system's GL library, which serves whatever context is current.
/// </summary>
internal static unsafe partial class GlNative
{
    private const string Gl = "libGL.so.1";

    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    public const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToBorder = 0x812D, TextureBorderColor = 0x1004;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;

    public const int LastVertexConvention = 0x8E4E;

    [LibraryImport(Gl, EntryPoint = "glProvokingVertex")]
    public static partial void ProvokingVertex(int mode);

    [LibraryImport(Gl, EntryPoint = "glFlush")]
    private static partial void GlFlush();

    /// <summary>Hands what has been drawn so far to the GPU without waiting for it.</summary>
    public static void Flush()
    {
        try { GlFlush(); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport(Gl, EntryPoint = "glTexParameteri")]
    public static partial void TexParameteri(int target, int name, int value);

    [LibraryImport(Gl, EntryPoint = "glTexParameterfv")]
    public static partial void TexParameterfv(int target, int name, float* values);

    /// <summary>
    /// Flat-interpolated values come from each triangle's last vertex (GL's default, stated here
    /// because welded flat-shaded meshes rely on it).
    /// </summary>
    public static void LastVertexShadesFlatFaces()
    {
        try { ProvokingVertex(LastVertexConvention); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Makes the bound depth texture a comparing one: a lookup with a reference depth answers the
    /// lit fraction of the four texels around it, blended (two-by-two filtering in one fetch), and
    /// everything outside the texture counts as lit. False where the calls are not to be had.
    /// </summary>
    public static bool MakeComparing()
    {
        try
        {
            TexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
            TexParameteri(Texture2D, TextureCompareFunc, Lequal);
            TexParameteri(Texture2D, TextureMinFilter, Linear);
            TexParameteri(Texture2D, TextureMagFilter, Linear);
            TexParameteri(Texture2D, TextureWrapS, ClampToBorder);
            TexParameteri(Texture2D, TextureWrapT, ClampToBorder);
            var far = stackalloc float[] { 1f, 1f, 1f, 1f };
            TexParameterfv(Texture2D, TextureBorderColor, far);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
