using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Fits the level's camera to the screen. The level is framed for a design aspect
/// (<see cref="_baseRatio"/>, width ÷ height) at the camera's design distance; on another aspect
/// the camera moves to the mean of the distance that keeps the design height in view and the one
/// that keeps the design width in view, so narrow screens back off and wide ones come closer.
/// </summary>
public sealed class LevelCamera : Component
{
    private const float DEG_TO_RAD = 0.017453292f;

    /// <summary>The level's camera, a child of this object looking along its local +Z.</summary>
    internal Camera? _camera;

    /// <summary>Marks the half-width of the design view at the design distance.</summary>
    internal Transform? _cameraAnchorH;

    /// <summary>Marks the half-height of the design view at the design distance.</summary>
    internal Transform? _cameraAnchorV;

    /// <summary>Design aspect ratio, width ÷ height.</summary>
    internal float _baseRatio = 0.5f;

    public Camera? Camera => _camera;

    public float BaseRatio => _baseRatio;

    // Each stage loads a fresh level object, so this runs once per level.
    protected override void OnEnable()
    {
        if (_camera is null || _cameraAnchorH is null || _cameraAnchorV is null) return;
        var cam = _camera.Transform;
        var d = MathF.Abs(cam.LocalPosition.Z);
        var v = _camera.FieldOfView;

        var h0 = Camera.VerticalToHorizontalFieldOfView(v, _baseRatio);
        _cameraAnchorH.Position = cam.Right * (MathF.Tan(h0 * 0.5f * DEG_TO_RAD) * d);
        _cameraAnchorV.Position = cam.Up * (MathF.Tan(v * 0.5f * DEG_TO_RAD) * d);

        var h1 = Camera.VerticalToHorizontalFieldOfView(v, _camera.Aspect);
        var keepHeight = _cameraAnchorV.Position.Length() / MathF.Tan(v * 0.5f * DEG_TO_RAD);
        var keepWidth = _cameraAnchorH.Position.Length() / MathF.Tan(h1 * 0.5f * DEG_TO_RAD);
        cam.LocalPosition = new Vector3(0, 0, -0.5f * (keepHeight + keepWidth));
    }
}
