/*
 * Checks which camera and light count as main, and how a camera maps world points to device
 * coordinates. xUnit builds a new instance for each test, so the constructor runs TestWorld.Start
 * before every case; this matters because the tests read static state such as Camera.main,
 * World.Current and Screen. MakeCamera supplies the tagged cameras, and TopDown builds on it for
 * the view from above.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.Tests.Rendering;

public class CameraTests
{
    public CameraTests()
    {
        TestWorld.Start();
    }

    /// <summary>
    /// The tag defaults to the main one, so a test that wants a camera kept out of Camera.main must
    /// pass another tag.
    /// </summary>
    private static Camera MakeCamera(string name, string tag = Camera.MainCameraTag)
    {
        var o = new SceneObject(name) { tag = tag };
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void Main_is_the_first_live_camera_tagged_main()
    {
        Assert.Null(Camera.main);

        MakeCamera("untagged", SceneObject.Untagged);
        Assert.Null(Camera.main);

        var first = MakeCamera("first");
        var second = MakeCamera("second");
        Assert.Same(first, Camera.main);

        // Losing and regaining eligibility must not cost the first camera its place: once enabled
        // or active again, it wins over the second.
        first.enabled = false;
        Assert.Same(second, Camera.main);

        first.enabled = true;
        first.sceneObject.SetActive(false);
        Assert.Same(second, Camera.main);

        first.sceneObject.SetActive(true);
        Assert.Same(first, Camera.main);

        Behaviour.Destroy(first.sceneObject);
        // The check follows a world step, so it holds whether Destroy acts at once or waits for
        // the step.
        World.Current.Step(1f / 60f);
        Assert.Same(second, Camera.main);
    }

    [Fact]
    public void Main_follows_the_tag_not_the_object()
    {
        var cam = MakeCamera("cam", SceneObject.Untagged);
        Assert.Null(Camera.main);

        cam.sceneObject.tag = Camera.MainCameraTag;
        Assert.Same(cam, Camera.main);
    }

    private static Camera TopDown()
    {
        var cam = MakeCamera("top");
        // A positive quarter turn about x carries forward from +z to -y and up from +y to +z, so
        // the camera looks down on the origin from ten units above.
        cam.transform.SetPositionAndRotation(new Vector3(0f, 10f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        return cam;
    }

    [Fact]
    public void Looking_down_with_up_along_z_puts_plus_x_on_the_right()
    {
        var cam = TopDown();

        Assert.Equal(0f, Vector3.Distance(cam.transform.up, Vector3.UnitZ), 5);
        var px = cam.WorldToDevice(new Vector3(1f, 0f, 0f));
        var pz = cam.WorldToDevice(new Vector3(0f, 0f, 1f));
        var centre = cam.WorldToDevice(Vector3.Zero);

        Assert.True(px.X > 0.01f && MathF.Abs(px.Y) < 1e-4f, $"+x went to {px}");
        Assert.True(pz.Y > 0.01f && MathF.Abs(pz.X) < 1e-4f, $"+z went to {pz}");
        Assert.Equal(0f, centre.X, 5);
        Assert.Equal(0f, centre.Y, 5);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    public void A_yawed_camera_sees_its_heading_in_the_middle(float yaw, float x, float y, float z)
    {
        var cam = MakeCamera("yawed");
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);

        // The heading is the yaw turned about y from +z, so 90 degrees gives +x. Twenty units
        // along it must land at the centre of the view.
        var ahead = cam.WorldToDevice(new Vector3(x, y, z) * 20f);
        Assert.Equal(0f, ahead.X, 4);
        Assert.Equal(0f, ahead.Y, 4);
        Assert.InRange(ahead.Z, -1f, 1f);
        // Its right-hand side stays on the right of the screen.
        Assert.True(cam.WorldToDevice(new Vector3(x, y, z) * 20f + cam.transform.right).X > 0);
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_near_to_one_at_far()
    {
        var cam = MakeCamera("depth");
        // Both planes are set here, so the two depths checked below don't rest on the default clip
        // distances.
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 200f;

        Assert.Equal(-1f, cam.WorldToDevice(new Vector3(0, 0, 0.5f)).Z, 4);
        Assert.Equal(1f, cam.WorldToDevice(new Vector3(0, 0, 200f)).Z, 4);
    }

    [Fact]
    public void Field_of_view_is_vertical_and_aspect_follows_the_screen()
    {
        Screen.SetSize(1600, 800);
        var cam = MakeCamera("fov");
        cam.fieldOfView = 90f;

        // At distance d a 90° vertical view spans ±d up and ±2d across on a 2:1 screen.
        Assert.Equal(1f, cam.WorldToDevice(new Vector3(0f, 5f, 5f)).Y, 4);
        Assert.Equal(1f, cam.WorldToDevice(new Vector3(10f, 0f, 5f)).X, 4);
        Assert.Equal(2f, cam.aspect);
    }

    [Fact]
    public void Light_direction_is_the_transform_forward_and_main_skips_disabled()
    {
        var a = new SceneObject("a").AddComponent<DirectionalLight>();
        var b = new SceneObject("b").AddComponent<DirectionalLight>();
        // The quarter turn about x points forward from +z down to -y, which is the direction
        // expected of b.
        b.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

        Assert.Same(a, DirectionalLight.main);
        a.enabled = false;
        Assert.Same(b, DirectionalLight.main);
        Assert.Equal(0f, Vector3.Distance(-Vector3.UnitY, b.direction), 5);
    }
}
