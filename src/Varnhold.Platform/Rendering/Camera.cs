using System.Numerics;

namespace Varnhold.Platform;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A perspective view from its object's position along its forward (+Z) axis. Screen
/// coordinates are pixels with the origin at the bottom-left corner of the screen, y up,
/// as phone engines report touches; the desktop front end converts from its top-left mouse.
/// </summary>
public sealed class Camera : Component
{
    float _fov = 60f, _near = 0.3f, _far = 1000f;

    /// <summary>Vertical field of view in degrees, kept within 0.1 .. 179.</summary>
    public float FieldOfView { get => _fov; set => _fov = MathX.Clamp(value, 0.1f, 179f); }
    public float Near { get => _near; set => _near = MathF.Max(1e-4f, value); }
    public float Far { get => _far; set => _far = value; }
    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Bit mask of object layers this camera draws; all by default.</summary>
    public int CullingMask { get; set; } = ~0;

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The main camera of the engine (the enabled camera on an object tagged "MainCamera").</summary>
    public static Camera? Main(Engine engine) => engine.Rendering.MainCamera;

    // ---- pixels ----

    // The screen model's size; the desktop keeps it in step with the window.
    float ScreenWidth => Engine.Screen.Width;
    float ScreenHeight => Engine.Screen.Height;

    /// <summary>The viewport in screen pixels (x, y from the bottom-left corner).</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            var v = Viewport;
            float w = ScreenWidth, h = ScreenHeight;
            return (v.X * w, v.Y * h, MathF.Max(1f, v.Width * w), MathF.Max(1f, v.Height * h));
        }
    }

    public float Aspect { get { var r = PixelRect; return r.Width / r.Height; } }

    // ---- matrices (row-vector, left-handed: view space x right, y up, z forward) ----

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix => Perspective(_fov, Aspect, _near, _far);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Left-handed perspective: view depth near..far maps to clip depth -w..w, w = view z.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float fy = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        float fx = fy / aspect;
        return new Matrix4x4(
            fx, 0, 0, 0,
            0, fy, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public Frustum Frustum => new(ViewProjectionMatrix);

    // ---- conversions ----

    (float fx, float fy) Focal()
    {
        float fy = 1f / MathF.Tan(_fov * MathX.Deg2Rad * 0.5f);
        return (fy / Aspect, fy);
    }

    /// <summary>World point to screen pixels; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>World point to viewport coordinates (0..1 across the viewport); z is the depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var (fx, fy) = Focal();
        float z = local.Z;
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        return new Vector3((local.X * fx / w + 1f) * 0.5f, (local.Y * fy / w + 1f) * 0.5f, z);
    }

    /// <summary>Ray from the near plane through a screen pixel (origin bottom-left).</summary>
    public CameraRay ScreenPointToRay(Vector2 screenPoint)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector2((screenPoint.X - r.X) / r.Width, (screenPoint.Y - r.Y) / r.Height));
    }

    public CameraRay ViewportPointToRay(Vector2 viewportPoint)
    {
        var local = ViewportDirection(viewportPoint);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(local * _near, rot);
        return new CameraRay(origin, Vector3.Normalize(Vector3.Transform(local, rot)));
    }

    /// <summary>Screen pixel plus a distance in front of the camera (z) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var local = ViewportDirection(new Vector2((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height));
        return Transform.Position + Vector3.Transform(local * screen.Z, Transform.Rotation);
    }

    /// <summary>Camera-space direction with z = 1 through a viewport point.</summary>
    Vector3 ViewportDirection(Vector2 vp)
    {
        var (fx, fy) = Focal();
        return new Vector3((vp.X * 2f - 1f) / fx, (vp.Y * 2f - 1f) / fy, 1f);
    }

    // ---- registration ----

    protected internal override void OnActivated() => Engine.Rendering.Add(this);
    protected internal override void OnDeactivated() => Engine.Rendering.Remove(this);
    protected internal override void OnDestroyed() => Engine.Rendering.Remove(this);
}
