/*
 * Checks the mesh generators and the bookkeeping of Mesh itself. One table of generated shapes
 * feeds two theories, which compare the array sizes and then the winding of the triangles; further
 * tests pin down where the box, plane, cylinder and sphere lie. The rest change or build meshes by
 * hand to see that version and bounds follow the vertices and that Validate returns null for a
 * sound mesh and a text naming the problem otherwise. No world is needed, as a mesh stands on its
 * own.
 */
using System.Numerics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The counts follow from the grid of each shape. A 4x3 plane has 5 * 4 = 20 vertices and 4 * 3
    /// * 2 = 24 triangles; a sphere of 8x16 has two poles and 7 rings of 16, so 114 vertices, with
    /// 2 * 16 cap triangles and 6 bands of 32, so 224.
    /// </summary>
    public static TheoryData<string, Mesh, int, int> Generated => new()
    {
        { "box", Mesh.Box(new Vector3(2f, 1f, 4f)), 24, 12 },
        { "plane 1x1", Mesh.Plane(10f, 6f), 4, 2 },
        { "plane 4x3", Mesh.Plane(10f, 6f, 4, 3), 20, 24 },
        { "cylinder 12", Mesh.Cylinder(0.5f, 3f, 12), 4 * 12 + 2, 4 * 12 },
        { "sphere 8x16", Mesh.Sphere(2f, 8, 16), 2 + 7 * 16, 2 * 16 * 7 },
        { "sphere 2x3", Mesh.Sphere(1f, 2, 3), 2 + 3, 2 * 3 },
    };

    [Theory]
    [MemberData(nameof(Generated))]
    public void Generators_make_valid_meshes_of_the_expected_size(string what, Mesh mesh, int vertices, int triangles)
    {
        Assert.Null(mesh.Validate());
        Assert.True(vertices == mesh.vertexCount, $"{what}: {mesh.vertexCount} vertices");
        Assert.True(triangles == mesh.triangleCount, $"{what}: {mesh.triangleCount} triangles");
        Assert.All(mesh.normals, n => Assert.Equal(1f, n.Length(), 4));
    }

    [Theory]
    [MemberData(nameof(Generated))]
    public void Triangles_face_outwards(string what, Mesh mesh, int vertices, int triangles)
    {
        // The rows are shared with the size test, so the two counts come along although the
        // winding does not depend on them.
        _ = vertices + triangles;
        var v = mesh.vertices;
        var t = mesh.triangles;
        var centre = mesh.bounds.center;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges is the face normal, and its length is twice the area,
            // so a value near zero means a collapsed triangle.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.LengthSquared() > 1e-12f, $"{what}: triangle {i / 3} is degenerate");
            // The winding must agree with the vertex normals, and on closed shapes point away from the middle.
            Assert.True(Vector3.Dot(face, mesh.normals[t[i]]) > 0, $"{what}: triangle {i / 3} is wound against its normal");
            var middle = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // A plane has no height: its centre lies in the surface, the dot product would be 0,
            // and the outward test has no meaning there.
            if (mesh.bounds.size.Y > 0)
                Assert.True(Vector3.Dot(face, middle - centre) > 0, $"{what}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Box_is_centred_with_the_given_size_and_flat_faces()
    {
        var box = Mesh.Box(new Vector3(2f, 1f, 4f));

        Assert.Equal(Vector3.Zero, box.bounds.center);
        Assert.Equal(new Vector3(2f, 1f, 4f), box.bounds.size);
        // Each face keeps its own vertices, so one normal per face and it matches where the vertex sits.
        for (var i = 0; i < box.vertexCount; i++)
        {
            var n = box.normals[i];
            // For a normal along an axis the left side is the half size on that axis. With n =
            // (0,0,-1) and extents (1, 0.5, 2) it is 2, which the vertex meets only at z = -2.
            Assert.Equal(Vector3.Dot(Vector3.Abs(n), box.bounds.extents), Vector3.Dot(n, box.vertices[i]), 5);
        }
    }

    [Fact]
    public void Ground_shapes_sit_where_documented()
    {
        var plane = Mesh.Plane(10f, 6f, 2, 2);
        Assert.Equal(new Vector3(10f, 0f, 6f), plane.bounds.size);
        Assert.All(plane.normals, n => Assert.Equal(Vector3.UnitY, n));

        var cyl = Mesh.Cylinder(0.5f, 3f, 16);
        Assert.Equal(-1.5f, cyl.bounds.min.Y, 5);
        Assert.Equal(1.5f, cyl.bounds.max.Y, 5);
        // Segment 0 points along +z, the first step turns towards +x (the heading sense).
        Assert.Equal(new Vector3(0f, -1.5f, 0.5f), cyl.vertices[0]);
        Assert.True(cyl.vertices[1].X > 0);

        var sphere = Mesh.Sphere(2f, 6, 10);
        Assert.All(sphere.vertices, p => Assert.Equal(2f, p.Length(), 4));
    }

    [Fact]
    public void Changes_bump_the_version_and_refresh_the_bounds()
    {
        var mesh = Mesh.Box(1f);
        var before = mesh.Version;

        mesh.vertices = [new Vector3(-1, 0, 0), new Vector3(3, 2, 0), new Vector3(0, 0, 5)];
        Assert.True(mesh.Version > before);
        Assert.Equal(new Vector3(-1, 0, 0), mesh.bounds.min);
        Assert.Equal(new Vector3(3, 2, 5), mesh.bounds.max);

        var v = mesh.Version;
        // Writing into the array bypasses the property setter, so the mesh learns of it through
        // MarkChanged; without that call version and bounds have no cause to follow.
        mesh.vertices[0] = new Vector3(-4, 0, 0);
        mesh.MarkChanged();
        Assert.True(mesh.Version > v);
        Assert.Equal(-4f, mesh.bounds.min.X);
    }

    /// <summary>
    /// With three vertices the valid indices are 0 to 2, so 3 and -1 lie just outside at either
    /// end, and five indices leave a triangle unfinished.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 0, 1 }, "whole number of triangles")]
    [InlineData(new[] { 0, 1, 3 }, "index 3 is outside")]
    [InlineData(new[] { 0, 1, -1 }, "index -1 is outside")]
    public void Validate_names_what_is_wrong(int[] triangles, string expected)
    {
        var mesh = new Mesh
        {
            vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ],
            normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            triangles = triangles,
        };

        Assert.Contains(expected, mesh.Validate());
    }

    [Fact]
    public void Validate_checks_per_vertex_arrays()
    {
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], triangles = [0, 2, 1] };
        Assert.Contains("0 normals for 3 vertices", mesh.Validate());

        mesh.RecalculateNormals();
        Assert.Null(mesh.Validate());
        // (0,0,0) → (0,0,1) → (1,0,0) turns clockwise seen from above, so it faces up.
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitY, n));

        // The mesh was valid without colours, so they are optional, but once given there must be
        // one for each vertex.
        mesh.colors = [Artillery.Engine.Mathematics.Color.White];
        Assert.Contains("1 colours for 3 vertices", mesh.Validate());
    }
}
