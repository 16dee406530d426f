using System.Numerics;

namespace Engine;

/// <summary>
/// A perspective camera looking along its transform's forward (+z). Screen points are pixels with the origin at
/// the bottom-left of the window; view space has x right, y up and z forward (depth), like the world.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> enabledCameras = [];
    private static Vector2? screenSizeOverride;

    static Camera() => EngineRuntime.RegisterReset(ResetState);

    public Camera() => RenderRegistry.Touch();

    /// <summary>
    /// The first enabled camera tagged <see cref="MainCameraTag"/>, else the first enabled camera, else none.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            for (var i = 0; i < enabledCameras.Count; i++)
                if (enabledCameras[i].SceneObject.Tag == MainCameraTag) return enabledCameras[i];
            return enabledCameras.Count > 0 ? enabledCameras[0] : null;
        }
    }

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => enabledCameras;

    /// <summary>
    /// The size in pixels of the surface cameras draw to: the input model's screen size, unless a size was set
    /// here (for a test or an off-screen target); <see cref="UseInputScreenSize"/> drops that.
    /// </summary>
    public static Vector2 ScreenSize
    {
        get => screenSizeOverride ?? new Vector2(MathF.Max(1, Input.ScreenWidth), MathF.Max(1, Input.ScreenHeight));
        set => screenSizeOverride = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
    }

    public static void UseInputScreenSize() => screenSizeOverride = null;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Mathf.Clamp(value, 1f, 179f);
    }

    private float fieldOfView = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public float Aspect => ScreenSize.X / ScreenSize.Y;

    /// <summary>World to view space (x right, y up, z forward). Row-vector convention: view = world * ViewMatrix.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// View to clip space: x and y by the field of view and aspect, z from -1 at the near plane to +1 at the far
    /// plane after the divide, w = depth. Row-vector convention: clip = view * ProjectionMatrix.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>A left-handed perspective projection (depth along +z) in the row-vector convention.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        var range = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    /// <summary>
    /// The pixel position of a world point (x from the left, y from the bottom) and its depth along the camera's
    /// forward in world units; a negative depth means the point is behind the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var size = ScreenSize;
        return new Vector3(vp.X * size.X, vp.Y * size.Y, vp.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> but x and y in 0..1 across the screen.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var depth = view.Z;
        var f = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var w = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        var ndcX = view.X * f / Aspect / w;
        var ndcY = view.Y * f / w;
        return new Vector3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, depth);
    }

    /// <summary>The world point at pixel (x, y) from the bottom-left and z units of depth in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = ScreenSize;
        var ndcX = screen.X / size.X * 2f - 1f;
        var ndcY = screen.Y / size.Y * 2f - 1f;
        var t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var view = new Vector3(ndcX * t * Aspect * screen.Z, ndcY * t * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>The world-space direction of the ray through pixel (x, y) from the bottom-left.</summary>
    public Vector3 ScreenPointToDirection(Vector2 screen) =>
        Vector3.Normalize(ScreenToWorldPoint(new Vector3(screen, 1f)) - Transform.Position);

    /// <summary>World units per pixel at the given depth (vertically), for keeping things a fixed size on screen.</summary>
    public float WorldUnitsPerPixel(float depth) =>
        2f * MathF.Max(depth, 1e-4f) * MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f) / ScreenSize.Y;

    internal override void OnEnabledInternal()
    {
        if (!enabledCameras.Contains(this)) enabledCameras.Add(this);
    }

    internal override void OnDisabledInternal() => enabledCameras.Remove(this);

    private static void ResetState()
    {
        enabledCameras.Clear();
        screenSizeOverride = null;
    }
}
