/*
 * Checks MeshRenderer bounds and visibility, and the named float values of Material. The renderer
 * tests build scene objects in the world begun by the constructor and read results straight after
 * each change, without stepping the world.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.Tests.Rendering;

public class MeshRendererTests
{
    public MeshRendererTests()
    {
        TestWorld.Start();
    }

    [Fact]
    public void Bounds_follow_the_transform_chain()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10f, 0f, 0f);
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("child", parent.transform);
        child.transform.localPosition = new Vector3(0f, 1f, 0f);
        // A quarter turn about y swaps the box's x and z extents.
        child.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var r = child.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(new Vector3(1f, 2f, 3f));

        var b = r.bounds;

        // The child's y of 1 is doubled by the parent's scale and shifted by its position, giving
        // (10, 2, 0). The 1 by 2 by 3 box turns into 3 by 2 by 1, then doubles to 6 by 4 by 2.
        Assert.Equal(0f, Vector3.Distance(new Vector3(10f, 2f, 0f), b.center), 4);
        Assert.Equal(0f, Vector3.Distance(new Vector3(6f, 4f, 2f), b.size), 4);
    }

    [Fact]
    public void Visibility_needs_a_mesh_the_flag_and_an_active_object()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<MeshRenderer>();
        Assert.False(r.IsVisible);
        // Without a mesh the bounds must still be readable, centred on the object's position.
        Assert.Equal(o.transform.position, r.bounds.center);

        r.mesh = Mesh.Box(1f);
        Assert.True(r.IsVisible);

        r.enabled = false;
        Assert.False(r.IsVisible);

        r.enabled = true;
        o.SetActive(false);
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void Material_floats_default_to_zero_and_keep_the_last_value()
    {
        var m = new Material();
        Assert.Equal(Artillery.Engine.Mathematics.Color.White, m.color);
        Assert.Equal(0f, m.GetFloat("_Glow"));
        // An unset float reads as 0, so HasFloat is what tells it from one stored as 0.
        Assert.False(m.HasFloat("_Glow"));

        m.SetFloat("_Glow", 0.5f);
        m.SetFloat("_Glow", 2f);
        Assert.Equal(2f, m.GetFloat("_Glow"));
        // Names are case-sensitive: "_glow" is a different, unset entry.
        Assert.Equal(0f, m.GetFloat("_glow"));
    }
}
