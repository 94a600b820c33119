using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>A ground slab under the lanes; the level controller lines its top up with the lanes' height.</summary>
public sealed class Platform : Component
{
    internal Renderer? _renderer;

    /// <summary>Moves the slab so that its top lies 0.01 below <paramref name="surfaceY"/>.</summary>
    public void Validate(float surfaceY)
    {
        var renderer = _renderer ?? GetComponent<Renderer>();
        if (renderer is null) return;
        var bounds = renderer.Bounds;
        var top = bounds.Center.Y + bounds.Extents.Y;
        Transform.Position += new Vector3(0f, surfaceY - top, 0f);
        Transform.Position -= new Vector3(0f, 0.01f, 0f);
    }
}
