using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

/// <summary>A perspective camera looking along its transform's forward (+z).</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.22f, 0.25f);

    /// <summary>The first live camera, in creation order, whose object is tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            var objects = World.Current.Objects;
            for (var i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.IsDestroyed || o.tag != MainCameraTag)
                    continue;
                var comps = o.Components;
                for (var k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is Camera c && !c.IsDestroyed && c.isActiveAndEnabled)
                        return c;
                }
            }
            return null;
        }
    }

    public int pixelWidth => Screen.width;

    public int pixelHeight => Screen.height;

    public float aspect => (float)Screen.width / Screen.height;

    /// <summary>
    /// World to eye space as OpenGL wants it (x right, y up, looking down −z). The game's world is
    /// left-handed, so this is a mirror, not a rotation: triangles come out with the opposite winding.
    /// </summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var pose = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(pose, out var inv);
            return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>Eye space to clip space for the current screen aspect, depth −1..1 as in OpenGL.</summary>
    public Matrix4x4 projectionMatrix => Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>
    /// Where a world point lands on the view: x and y from 0 to 1 from the bottom left, z the distance in
    /// front of the camera along its forward (negative behind it, where x and y come out mirrored).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => new ScreenProjection(this).ToViewport(world);

    /// <summary>Pixels from the bottom left of the screen, z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);

    /// <summary>The world point at the viewport position with z as the distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var t = transform;
        return t.position + Vector3.Transform(ViewDirection(viewport.X, viewport.Y), t.rotation) * viewport.Z;
    }

    /// <summary>The world point under a screen pixel (from the bottom left) at z metres in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through the viewport position (z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var t = transform;
        var local = ViewDirection(viewport.X, viewport.Y);
        var along = Vector3.Transform(local, t.rotation);
        return new Ray(t.position + along * nearClipPlane, along);
    }

    /// <summary>The ray from the near plane through a screen pixel (from the bottom left; z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    private float TanHalfFov => MathF.Tan(fieldOfView * MathF.PI / 360f);

    /// <summary>Camera-local direction through a viewport position, scaled so its forward part is 1.</summary>
    private Vector3 ViewDirection(float vx, float vy)
    {
        var tan = TanHalfFov;
        return new Vector3((2f * vx - 1f) * tan * aspect, (2f * vy - 1f) * tan, 1f);
    }

    /// <summary>Where a world point lands in normalised device coordinates (x, y in −1..1, +y up).</summary>
    public Vector3 WorldToDevice(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), worldToCameraMatrix * projectionMatrix);
        return clip.W == 0 ? Vector3.Zero : new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}

/// <summary>
/// A camera's world-to-screen projection with its pose and lens read once, for callers that project
/// many points in a row (a text projects three per glyph).
/// </summary>
public readonly struct ScreenProjection
{
    private readonly Vector3 _position;
    private readonly Vector3 _right;
    private readonly Vector3 _up;
    private readonly Vector3 _forward;
    private readonly float _tan;
    private readonly float _aspect;
    private readonly float _width;
    private readonly float _height;

    public ScreenProjection(Camera camera)
    {
        var t = camera.transform;
        var rot = t.rotation;
        _position = t.position;
        _right = Vector3.Transform(Vector3.UnitX, rot);
        _up = Vector3.Transform(Vector3.UnitY, rot);
        _forward = Vector3.Transform(Vector3.UnitZ, rot);
        _tan = MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        _aspect = camera.aspect;
        _width = camera.pixelWidth;
        _height = camera.pixelHeight;
    }

    /// <summary>As <see cref="Camera.WorldToViewportPoint"/>.</summary>
    public Vector3 ToViewport(Vector3 world)
    {
        var d = world - _position;
        var x = Vector3.Dot(d, _right);
        var y = Vector3.Dot(d, _up);
        var z = Vector3.Dot(d, _forward);
        // A point in the camera's own plane has no projection; keep it finite and on its side.
        var w = MathF.Abs(z) < 1e-6f ? (z < 0f ? -1e-6f : 1e-6f) : z;
        return new Vector3(0.5f + 0.5f * x / (w * _tan * _aspect), 0.5f + 0.5f * y / (w * _tan), z);
    }

    /// <summary>As <see cref="Camera.WorldToScreenPoint"/>.</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        var v = ToViewport(world);
        return new Vector3(v.X * _width, v.Y * _height, v.Z);
    }
}
