using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>A half-line: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its transform's forward (+Z), up along +Y.
/// Viewport points run 0..1 from the bottom-left of the screen with z the distance in front
/// of the camera; screen points are pixels from the bottom-left with the same z.
/// </summary>
public sealed class Camera : Component, IRegistered
{
    public const string MainCameraTag = "MainCamera";
    private RenderRegistry? _registry;
    private float? _aspect;

    int IRegistered.RegistrySlot { get; set; } = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.05f, 0.06f, 0.12f);
    /// <summary>Whether this camera clears to <see cref="BackgroundColor"/>; otherwise the scene's clear colour is used.</summary>
    public bool ClearWithBackground { get; set; } = true;
    /// <summary>Layers this camera draws and sees (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Width ÷ height: the screen's unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)PixelWidth / PixelHeight;
        set => _aspect = value;
    }

    /// <summary>Goes back to following the screen's aspect.</summary>
    public void ResetAspect() => _aspect = null;

    public int PixelWidth => Registry.ScreenWidth;
    public int PixelHeight => Registry.ScreenHeight;

    private RenderRegistry Registry => _registry ??= RenderRegistry.For(World);

    /// <summary>The main camera of the current world (see <see cref="RenderRegistry.MainCamera"/>).</summary>
    public static Camera? Main => World.Current is { } w ? RenderRegistry.For(w).MainCamera : null;

    /// <summary>Horizontal field of view (degrees) that a vertical one gives at an aspect.</summary>
    public static float VerticalToHorizontalFieldOfView(float verticalDegrees, float aspect) =>
        2f * MathF.Atan(MathF.Tan(verticalDegrees * MathEx.Deg2Rad * 0.5f) * aspect) * MathEx.Rad2Deg;

    public static float HorizontalToVerticalFieldOfView(float horizontalDegrees, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontalDegrees * MathEx.Deg2Rad * 0.5f) / aspect) * MathEx.Rad2Deg;

    protected override void OnEnable() => Registry.Cameras.Add(this);

    protected override void OnDisable() => Registry.Cameras.Remove(this);

    /// <summary>World to camera space (x right, y up, z forward); row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>Camera space to clip space, depth −1..1 from near to far.</summary>
    /// <summary>
    /// About how many pixels tall something <paramref name="worldHeight"/> high at
    /// <paramref name="at"/> shows on a screen <paramref name="screenHeight"/> pixels tall
    /// (infinite at or behind the camera's plane).
    /// </summary>
    public float PixelHeightAt(float worldHeight, Vector3 at, int screenHeight)
    {
        var depth = Vector3.Dot(at - Transform.Position, Transform.Forward);
        if (depth <= 1e-4f) return float.PositiveInfinity;
        return worldHeight * screenHeight / (2f * MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad) * depth);
    }

    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>A perspective projection for a forward-is-+Z camera space, clip depth −1..1.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathEx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var tan = MathF.Tan(FieldOfView * MathEx.Deg2Rad * 0.5f);
        var z = view.Z;
        var d = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        return new Vector3(0.5f + 0.5f * view.X / (d * tan * Aspect), 0.5f + 0.5f * view.Y / (d * tan), z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tan = MathF.Tan(FieldOfView * MathEx.Deg2Rad * 0.5f);
        var z = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * z * tan * Aspect, (viewport.Y * 2f - 1f) * z * tan, z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under a screen pixel at <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        var dir = Vector3.Normalize(far - Transform.Position);
        return new Ray(near, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));
}
