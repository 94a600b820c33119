namespace Saucerfall.Engine;

/// <summary>
/// A renderer that draws a mesh animator's frames. The animator on the same object hands it
/// every new frame; the frame sync groups animators by the name of its shared material.
/// </summary>
public interface IMeshFrameRenderer
{
    /// <summary>Name of the shared material it draws with; null when it has none.</summary>
    string? SharedMaterialName { get; }

    Mesh? Mesh { get; set; }
}
