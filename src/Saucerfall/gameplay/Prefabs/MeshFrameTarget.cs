using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>Hands a mesh animator's frames to the mesh renderer on the same object.</summary>
public sealed class MeshFrameTarget : Component, IMeshFrameRenderer
{
    private MeshRenderer? _renderer;

    private MeshRenderer? Target => _renderer ??= GetComponent<MeshRenderer>();

    public string? SharedMaterialName => Target?.SharedMaterial?.Name;

    public Mesh? Mesh
    {
        get => Target?.Mesh;
        set
        {
            if (Target is { } renderer) renderer.Mesh = value;
        }
    }
}
