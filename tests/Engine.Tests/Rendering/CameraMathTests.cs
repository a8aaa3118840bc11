using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.Tests.Rendering;

public class CameraMathTests
{
    public CameraMathTests()
    {
        TestWorld.Start();
    }

    /// <summary>Camera poses: name, position, yaw, pitch (down), field of view, screen size.</summary>
    public static TheoryData<string, Vector3, float, float, float, int, int> Poses => new()
    {
        { "straight ahead", Vector3.Zero, 0f, 0f, 60f, 1280, 720 },
        { "battle view", new Vector3(0f, 8.5f, -9.5f), 0f, 36f, 50f, 1280, 720 },
        { "turned right, tall screen", new Vector3(3f, 2f, 1f), 90f, 10f, 70f, 600, 900 },
        { "straight down, turned", new Vector3(-4f, 30f, 7f), -135f, 90f, 40f, 1024, 768 },
    };

    private static Camera Place(Vector3 position, float yaw, float pitch, float fov, int w, int h)
    {
        Screen.SetSize(w, h);
        var o = new SceneObject("cam") { tag = Camera.MainCameraTag };
        o.transform.SetPositionAndRotation(position,
            Quaternion.CreateFromYawPitchRoll(yaw * Angles.Deg2Rad, pitch * Angles.Deg2Rad, 0f));
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    private static readonly Vector3[] Probes =
    [
        new(0.3f, -0.2f, 12f), new(-4f, 1f, 25f), new(2f, 3f, 6f), new(0f, 0f, 40f), new(-1.5f, -2f, 9f),
    ];

    /// <summary>A point in front of the camera, given in its own frame.</summary>
    private static Vector3 InFront(Camera cam, Vector3 local) =>
        cam.transform.position + Vector3.Transform(local, cam.transform.rotation);

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_point_sent_to_the_screen_comes_back_along_the_ray(string pose, Vector3 at, float yaw, float pitch, float fov, int w, int h)
    {
        var cam = Place(at, yaw, pitch, fov, w, h);
        foreach (var local in Probes)
        {
            var p = InFront(cam, local);
            var s = cam.WorldToScreenPoint(p);
            Assert.True(MathF.Abs(s.Z - local.Z) < 1e-3f, $"{pose}: depth {s.Z} for a point {local.Z} ahead");

            var ray = cam.ScreenPointToRay(s);
            Assert.Equal(1f, ray.direction.Length(), 4);
            // The ray starts on the near plane and passes through the point.
            Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - at, cam.transform.forward), 3);
            var along = Vector3.Dot(p - ray.origin, ray.direction);
            Assert.True(along > 0f, $"{pose}: the point is behind the ray");
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f, $"{pose}: ray misses {p} by {Vector3.Distance(ray.GetPoint(along), p)}");

            Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(s), p) < 1e-3f, $"{pose}: screen to world gave {cam.ScreenToWorldPoint(s)} for {p}");
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Viewport_agrees_with_the_matrices_the_scene_is_drawn_with(string pose, Vector3 at, float yaw, float pitch, float fov, int w, int h)
    {
        var cam = Place(at, yaw, pitch, fov, w, h);
        foreach (var local in Probes)
        {
            var p = InFront(cam, local);
            var ndc = cam.WorldToDevice(p);
            var v = cam.WorldToViewportPoint(p);
            Assert.True(MathF.Abs(v.X - (ndc.X + 1f) * 0.5f) < 1e-4f && MathF.Abs(v.Y - (ndc.Y + 1f) * 0.5f) < 1e-4f,
                $"{pose}: viewport {v} against device {ndc}");
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_middle_of_the_screen_looks_along_the_camera(string pose, Vector3 at, float yaw, float pitch, float fov, int w, int h)
    {
        var cam = Place(at, yaw, pitch, fov, w, h);

        var ray = cam.ScreenPointToRay(new Vector3(w * 0.5f, h * 0.5f, 0f));
        Assert.True(Vector3.Distance(ray.direction, cam.transform.forward) < 1e-5f, $"{pose}: centre ray {ray.direction}");
        Assert.True(Vector3.Distance(ray.origin, at + cam.transform.forward * cam.nearClipPlane) < 1e-4f, pose);

        var ahead = cam.WorldToScreenPoint(at + cam.transform.forward * 10f);
        Assert.Equal(w * 0.5f, ahead.X, 2);
        Assert.Equal(h * 0.5f, ahead.Y, 2);
        Assert.Equal(10f, ahead.Z, 4);
    }

    [Fact]
    public void Screen_pixels_start_at_the_bottom_left()
    {
        var cam = Place(Vector3.Zero, 0f, 0f, 60f, 800, 600);

        // Up and to the right of the camera is up and right on the screen, in pixels from the bottom left.
        var upRight = cam.WorldToScreenPoint(new Vector3(1f, 1f, 10f));
        Assert.True(upRight.X > 400f && upRight.Y > 300f, $"{upRight}");
        var downLeft = cam.WorldToScreenPoint(new Vector3(-1f, -1f, 10f));
        Assert.True(downLeft.X < 400f && downLeft.Y < 300f, $"{downLeft}");

        // The bottom-left pixel's ray goes down and to the left, exactly along the edges of the view.
        var corner = cam.ScreenPointToRay(Vector3.Zero).direction;
        var tan = MathF.Tan(30f * Angles.Deg2Rad);
        Assert.Equal(-tan, corner.Y / corner.Z, 4);
        Assert.Equal(-tan * 800f / 600f, corner.X / corner.Z, 4);
        Assert.Equal(cam.pixelHeight, cam.WorldToScreenPoint(new Vector3(0f, 10f * tan, 10f)).Y, 2);
    }

    [Theory]
    [InlineData(0f, 0f, -5f)]
    [InlineData(2f, 1f, -0.5f)]
    [InlineData(-3f, 4f, -40f)]
    public void Points_behind_the_camera_have_negative_depth(float x, float y, float z)
    {
        var cam = Place(new Vector3(0f, 0f, 0f), 0f, 0f, 60f, 1280, 720);
        Assert.True(cam.WorldToScreenPoint(new Vector3(x, y, z)).Z < 0f);
        Assert.Equal(z, cam.WorldToViewportPoint(new Vector3(x, y, z)).Z, 4);
        // In the camera's own plane the depth is 0 and the numbers stay finite.
        var beside = cam.WorldToScreenPoint(new Vector3(5f, 0f, 0f));
        Assert.True(float.IsFinite(beside.X) && float.IsFinite(beside.Y));
    }

    [Fact]
    public void Viewport_and_screen_convert_both_ways()
    {
        var cam = Place(Vector3.Zero, 0f, 0f, 60f, 1600, 900);

        Assert.Equal(new Vector3(400f, 675f, 7f), cam.ViewportToScreenPoint(new Vector3(0.25f, 0.75f, 7f)));
        Assert.Equal(new Vector3(0.25f, 0.75f, 7f), cam.ScreenToViewportPoint(new Vector3(400f, 675f, 7f)));
        var p = new Vector3(1.2f, -0.7f, 14f);
        var viaScreen = cam.ScreenToViewportPoint(cam.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(viaScreen, cam.WorldToViewportPoint(p)) < 1e-5f);
        var ray = cam.ViewportPointToRay(new Vector3(0.25f, 0.75f, 0f));
        Assert.True(Vector3.Distance(ray.direction, cam.ScreenPointToRay(new Vector3(400f, 675f, 0f)).direction) < 1e-6f);
        Assert.True(Vector3.Distance(cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p)), p) < 1e-4f);
    }

    [Fact]
    public void Ray_keeps_a_unit_direction()
    {
        var ray = new Ray(new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, -20f));
        Assert.Equal(-Vector3.UnitZ, ray.direction);
        Assert.Equal(new Vector3(1f, 2f, -2f), ray.GetPoint(5f));

        ray.direction = new Vector3(3f, 4f, 0f);
        Assert.Equal(new Vector3(0.6f, 0.8f, 0f), ray.direction);
        Assert.Equal(Vector3.Zero, new Ray(Vector3.One, Vector3.Zero).direction);
    }
}
