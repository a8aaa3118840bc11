/*
 * Checks the generated meshes: basic shapes, terrain built from a HeightField, and parts joined by
 * MeshBuilder. The shape theory runs one set of rules over every listed mesh, covering counts,
 * unit normals, winding and outward faces. The terrain tests compare vertices with field samples,
 * mostly on the uneven ground from Hills, and check that splitting into chunks neither loses nor
 * repeats a cell. The renderer test goes through the whole path, where a world step carries
 * changes in the collider's field to the drawn pieces.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.Tests.Rendering;

public class MeshShapeTests
{
    public MeshShapeTests()
    {
        World.StartNew();
        Log.ToConsole = false;
    }

    /// <summary>
    /// The last flag asks for the outward-facing check, which measures from the centre of the
    /// bounds. It is off for flat shapes, whose centre lies in their own plane, and for the joined
    /// mesh, whose centre lies between its two parts.
    /// </summary>
    public static TheoryData<string, Mesh, int, int, bool> Shapes => new()
    {
        // name, mesh, vertices, triangles, closed
        { "disc 24", Mesh.Disc(2f, 24), 25, 24, false },
        { "disc 3", Mesh.Disc(1f, 3), 4, 3, false },
        { "ring 32", Mesh.Ring(0.4f, 0.5f, 32), 64, 64, false },
        { "cone 16", Mesh.Cone(1f, 2f, 16), 4 * 16 + 1, 2 * 16, true },
        { "capsule 12x3", Mesh.Capsule(0.5f, 2f, 12, 3), 2 + 6 * 12, 2 * 12 * 6, true },
        { "capsule as a sphere", Mesh.Capsule(1f, 1f, 8, 2), 2 + 3 * 8, 2 * 8 * 3, true },
        { "tapered box", Mesh.TaperedBox(new Vector2(2f, 4f), new Vector2(1.2f, 2f), 1f, new Vector2(0.1f, -0.6f)), 24, 12, true },
        { "faceted sphere", Mesh.Sphere(1f, 4, 6).Faceted(), 3 * 2 * 6 * 3, 2 * 6 * 3, true },
        { "joined parts, one mirrored", new MeshBuilder().Add(Mesh.Box(1f), Color.White, new Vector3(2f, 0f, 0f)).Add(Mesh.Cone(0.5f, 1f, 8), Color.White, new Vector3(-2f, 0f, 0f), scale: new Vector3(-1f, 1f, 1f)).ToMesh("Joined"), 24 + 4 * 8 + 1, 12 + 2 * 8, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_valid_and_face_outwards(string what, Mesh mesh, int vertices, int triangles, bool closed)
    {
        Assert.Null(mesh.Validate());
        Assert.True(vertices == mesh.vertexCount, $"{what}: {mesh.vertexCount} vertices");
        Assert.True(triangles == mesh.triangleCount, $"{what}: {mesh.triangleCount} triangles");
        Assert.All(mesh.normals, n => Assert.Equal(1f, n.Length(), 4));
        var v = mesh.vertices;
        var t = mesh.triangles;
        var centre = mesh.bounds.center;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product's length is twice the triangle's area, so a near-zero value means
            // collapsed corners. Its direction comes from the index order and must agree with the
            // stored normal.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.LengthSquared() > 1e-12f, $"{what}: triangle {i / 3} is degenerate");
            Assert.True(Vector3.Dot(face, mesh.normals[t[i]]) > 0, $"{what}: triangle {i / 3} is wound against its normal");
            if (closed)
            {
                var middle = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
                // This works for convex shapes with the centre inside: each outward face then
                // points away from that centre.
                Assert.True(Vector3.Dot(face, middle - centre) > 0, $"{what}: triangle {i / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void Flat_shapes_lie_in_x_z_facing_up_and_the_ring_is_one_unit_across()
    {
        var ring = Mesh.Ring(0.45f, 0.5f, 64);
        // The segment count is a multiple of four, so vertices fall exactly on the x and z axes
        // and the full width of 1 is reached. Another count could measure slightly less.
        Assert.Equal(1f, ring.bounds.size.X, 4);
        Assert.Equal(1f, ring.bounds.size.Z, 4);
        Assert.Equal(0f, ring.bounds.size.Y);
        Assert.Equal(Vector3.Zero, ring.bounds.center);
        Assert.All(ring.normals, n => Assert.Equal(Vector3.UnitY, n));
        // The hole: no vertex inside the inner radius, none outside the outer.
        Assert.All(ring.vertices, p => Assert.InRange(p.Length(), 0.45f - 1e-5f, 0.5f + 1e-5f));

        var disc = Mesh.Disc(3f, 40);
        Assert.Equal(6f, disc.bounds.size.X, 4);
        Assert.All(disc.vertices, p => Assert.Equal(0f, p.Y));
        Assert.All(disc.normals, n => Assert.Equal(Vector3.UnitY, n));

        // Segment 0 points along +z, the next turns towards +x (the heading sense).
        Assert.Equal(new Vector3(0f, 0f, 3f), disc.vertices[1]);
        Assert.True(disc.vertices[2].X > 0);
    }

    [Fact]
    public void Cone_and_capsule_are_upright_and_centred()
    {
        var cone = Mesh.Cone(1f, 3f, 20);
        Assert.Equal(-1.5f, cone.bounds.min.Y, 5);
        Assert.Equal(1.5f, cone.bounds.max.Y, 5);

        var capsule = Mesh.Capsule(0.5f, 3f, 16, 4);
        Assert.Equal(3f, capsule.bounds.size.Y, 4);
        Assert.Equal(1f, capsule.bounds.size.X, 3);
        // Every vertex is one radius from the axis segment between the cap centres.
        Assert.All(capsule.vertices, p =>
        {
            // The cap centres lie half the height less one radius from the middle: 1.5 - 0.5 = 1.
            // Clamping y to that range gives the nearest point on the axis segment.
            var onAxis = new Vector3(0f, Math.Clamp(p.Y, -1f, 1f), 0f);
            Assert.Equal(0.5f, Vector3.Distance(p, onAxis), 4);
        });
    }

    /// <summary>
    /// Builds a field that waves along x and climbs along z, so a mix-up of the axes shows up as
    /// wrong heights. The wave runs by sample index, while the climb is half a unit per world unit
    /// whatever the cell size.
    /// </summary>
    private static HeightField Hills(int nx, int nz, float cell)
    {
        var f = new HeightField(nx, nz, cell);
        var h = new float[nx * nz];
        for (var z = 0; z < nz; z++)
        {
            for (var x = 0; x < nx; x++)
                h[z * nx + x] = 2f * MathF.Sin(x * 0.3f) + 0.5f * z * cell;
        }
        f.SetHeights(h);
        return f;
    }

    [Fact]
    public void Flat_terrain_is_a_grid_of_upward_faces_at_the_sample_spots()
    {
        var field = new HeightField(5, 4, 2f);
        var mesh = Mesh.Terrain(field);

        Assert.Null(mesh.Validate());
        Assert.Equal(20, mesh.vertexCount);
        // Five by four samples enclose 4 by 3 cells of two triangles each. At a cell size of 2
        // that covers 8 by 6 units.
        Assert.Equal(4 * 3 * 2, mesh.triangleCount);
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(8f, 0f, 6f), mesh.bounds.size);
        Assert.Equal(Vector3.Zero, mesh.bounds.min);
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0, $"triangle {i / 3} faces down");
        // Without a TerrainPaint the mesh carries no colours at all.
        Assert.Null(mesh.colors);
    }

    [Fact]
    public void Terrain_follows_the_heights_and_slopes_of_the_field()
    {
        var field = Hills(20, 12, 0.5f);
        var mesh = Mesh.Terrain(field, new TerrainPaint());

        for (var z = 0; z < 12; z++)
        {
            for (var x = 0; x < 20; x++)
            {
                var p = mesh.vertices[z * 20 + x];
                Assert.Equal(new Vector3(x * 0.5f, field.GetHeight(x, z), z * 0.5f), p);
                // Border samples lack neighbours on one side, so their normals aren't held to the
                // comparison.
                if (x is 0 or 19 || z is 0 or 11)
                    continue;
                // Inside, the vertex normal and the field's own normal agree closely.
                var n = field.NormalAt(field.origin.X + p.X + 0.01f, field.origin.Z + p.Z + 0.01f);
                // A dot product of 0.97 allows about 14 degrees between the two normals.
                Assert.True(Vector3.Dot(n, mesh.normals[z * 20 + x]) > 0.97f, $"normal at {x},{z}");
            }
        }
        Assert.NotNull(mesh.colors);
        Assert.Equal(mesh.vertexCount, mesh.colors!.Length);
    }

    [Fact]
    public void Terrain_paint_goes_by_height_and_turns_steep_ground_to_rock()
    {
        var paint = new TerrainPaint
        {
            byHeight = new Gradient(new Color(0f, 1f, 0f), new Color(1f, 1f, 1f)),
            steepColor = new Color(0.5f, 0f, 0f),
            steepFrom = 20f,
            steepFull = 40f,
        };

        Assert.Equal(new Color(0f, 1f, 0f), paint.ColorAt(0f, Vector3.UnitY));
        Assert.Equal(new Color(1f, 1f, 1f), paint.ColorAt(1f, Vector3.UnitY));
        // This normal leans 45 degrees, beyond steepFull, so the height colour is replaced
        // completely.
        var steep = Vector3.Normalize(new Vector3(1f, 1f, 0f));
        Assert.Equal(new Color(0.5f, 0f, 0f), paint.ColorAt(0f, steep));
        var gentle = new Vector3(MathF.Sin(30f * Angles.Deg2Rad), MathF.Cos(30f * Angles.Deg2Rad), 0f);
        // At 30 degrees the ground is halfway between steepFrom and steepFull, so red is halfway
        // from 0 to 0.5.
        Assert.Equal(0.25f, paint.ColorAt(0f, gentle).r, 3);
    }

    [Fact]
    public void Terrain_pieces_carry_their_world_ground_coordinates_and_the_tint_at_them()
    {
        var field = new HeightField(9, 9, 2f) { origin = new Vector3(-30f, 0f, 40f) };
        // The ground is level and both gradient ends are white, so the colour read back is the
        // tint alone.
        field.SetHeights(new float[81]);
        var paint = new TerrainPaint
        {
            byHeight = new Gradient(Color.White, Color.White),
            tintAt = (x, z) => x < -20f ? new Color(0.5f, 1f, 1f) : Color.White,
        };
        // Pieces of 4 × 4 cells: each reads the world position of its own samples.
        foreach (var piece in Mesh.TerrainChunks(field, 25, paint))
        {
            Assert.Null(piece.Validate());
            for (var i = 0; i < piece.vertexCount; i++)
            {
                // Vertices are relative to the field's origin, while uv and the tint use world x
                // and z.
                var world = field.origin + piece.vertices[i];
                Assert.Equal(new Vector2(world.X, world.Z), piece.uv![i]);
                Assert.Equal(world.X < -20f ? 0.5f : 1f, piece.colors![i].r, 4);
            }
        }
    }

    [Theory]
    [InlineData(300, 300, Mesh.MaxVertices)]
    [InlineData(257, 257, Mesh.MaxVertices)]
    [InlineData(1000, 3, Mesh.MaxVertices)]
    [InlineData(3, 1000, Mesh.MaxVertices)]
    [InlineData(130, 70, 65 * 65)]
    [InlineData(9, 9, 4)]
    [InlineData(40, 40, 5000)]
    public void Chunks_stay_within_the_vertex_limit_and_cover_every_cell_once(int nx, int nz, int limit)
    {
        var field = Hills(nx, nz, 1f);
        var chunks = Mesh.TerrainChunks(field, limit);

        // Cells are counted and not vertices, because neighbouring chunks repeat the samples along
        // their common edge.
        var cells = new int[(nx - 1) * (nz - 1)];
        foreach (var m in chunks)
        {
            Assert.Null(m.Validate());
            // Four vertices make a single cell, the smallest possible chunk. The 9 by 9 case with
            // limit 4 therefore splits into one chunk per cell.
            Assert.InRange(m.vertexCount, 4, Math.Min(limit, Mesh.MaxVertices));
            var v = m.vertices;
            var t = m.triangles;
            // Six indices make up one quad of two triangles, so this visits each cell once.
            for (var i = 0; i < t.Length; i += 6)
            {
                // Each quad's first triangle starts at its cell's low corner.
                var low = v[t[i]];
                // The cell size is 1 and chunk vertices keep the whole field's coordinates, so x
                // and z read directly as sample indices.
                cells[(int)MathF.Round(low.Z) * (nx - 1) + (int)MathF.Round(low.X)]++;
                Assert.Equal(field.GetHeight((int)MathF.Round(low.X), (int)MathF.Round(low.Z)), low.Y);
            }
        }
        Assert.All(cells, c => Assert.Equal(1, c));
    }

    [Theory]
    [InlineData(50, 41, 3, Mesh.MaxVertices)]
    [InlineData(300, 300, 2, 65 * 65)]
    [InlineData(9, 9, 8, Mesh.MaxVertices)]
    [InlineData(9, 9, 20, Mesh.MaxVertices)]
    public void A_coarser_step_keeps_the_outline_and_lands_on_samples(int nx, int nz, int step, int limit)
    {
        var field = Hills(nx, nz, 1f);
        var chunks = Mesh.TerrainChunks(field, limit, step: step);

        // The sets merge the samples that neighbouring chunks share, leaving the distinct columns
        // and rows. Chunks must therefore give exactly equal coordinates along a common edge.
        var xs = new SortedSet<float>();
        var zs = new SortedSet<float>();
        var triangles = 0;
        foreach (var m in chunks)
        {
            Assert.Null(m.Validate());
            Assert.InRange(m.vertexCount, 4, limit);
            triangles += m.triangleCount;
            foreach (var v in m.vertices)
            {
                xs.Add(v.X);
                zs.Add(v.Z);
                Assert.Equal(field.GetHeight((int)v.X, (int)v.Z), v.Y);
            }
        }
        // This is (n - 1) / step rounded up. For 50 samples and step 3 it gives 48 / 3 + 1 = 17
        // cells: columns at 0, 3 and so on to 48, then a narrower last cell ending at 49.
        int Side(int n) => (n - 2) / step + 1;
        Assert.Equal(2 * Side(nx) * Side(nz), triangles);
        Assert.Equal(Side(nx) + 1, xs.Count);
        Assert.Equal(0f, xs.Min);
        Assert.Equal(nx - 1, xs.Max);
        Assert.Equal(nz - 1, zs.Max);
        // Every column but the last falls on a multiple of the step; the last is pinned to the
        // field's edge. A step of 20 on 9 samples leaves just 0 and 8.
        Assert.All(xs.Take(xs.Count - 1), x => Assert.Equal(0f, x % step));

        // The whole mesh can only be compared vertex by vertex when nothing was split.
        var whole = Mesh.Terrain(field, step: step);
        if (chunks.Length == 1)
            Assert.Equal(whole.vertices, chunks[0].vertices);
    }

    [Fact]
    public void A_field_that_fits_is_one_chunk_equal_to_the_whole_mesh()
    {
        var field = Hills(30, 20, 1f);
        var chunks = Mesh.TerrainChunks(field);

        var whole = Mesh.Terrain(field);
        Assert.Single(chunks);
        Assert.Equal(whole.vertices, chunks[0].vertices);
        Assert.Equal(whole.triangles, chunks[0].triangles);
    }

    [Fact]
    public void Refreshing_a_chunk_rewrites_its_heights_in_place()
    {
        var field = Hills(130, 70, 1f);
        var chunks = Mesh.TerrainChunks(field, 65 * 65);
        var mesh = chunks[1];
        // The array and version are kept from before the change, to show that the refresh writes
        // into the same array and still raises the version.
        var verts = mesh.vertices;
        var version = mesh.Version;
        var corner = verts[0];

        // The hills here stay below 2 + 0.5 * 69 = 36.5, so a height of 50 must become the top of
        // the refreshed bounds.
        field.SetHeight((int)corner.X, (int)corner.Z, 50f);
        // The index and limit must be those used with TerrainChunks, since together they decide
        // which part of the field this mesh covers.
        mesh.RefreshTerrain(field, 1, 65 * 65);

        Assert.Same(verts, mesh.vertices);
        Assert.True(mesh.Version > version);
        Assert.Equal(50f, mesh.vertices[0].Y);
        Assert.Equal(50f, mesh.bounds.max.Y);
    }

    [Fact]
    public void Terrain_renderer_draws_the_collider_field_in_pieces_and_follows_its_changes()
    {
        var o = new SceneObject("ground");
        o.transform.position = new Vector3(-10f, 0f, -10f);
        var field = Hills(100, 100, 1f);
        o.AddComponent<TerrainCollider>().field = field;
        var terrain = o.AddComponent<TerrainRenderer>();
        terrain.material = new Material("ground", Color.White);
        // The pieces are read only after a world step, and each later change to the field or
        // settings is followed by one too.
        World.Current.Step(1f / 60f);

        var pieces = terrain.Pieces;
        Assert.Equal(4, pieces.Count);
        Assert.All(pieces, p =>
        {
            Assert.Same(terrain.material, p.material);
            Assert.Same(o.transform, p.transform.parent);
            Assert.InRange(p.mesh!.vertexCount, 1, TerrainRenderer.DefaultChunkVertices);
        });
        // World bounds of the pieces sit over the collider's field.
        var b = pieces[0].bounds;
        Assert.Equal(-10f, b.min.X, 4);
        Assert.Equal(-10f, b.min.Z, 4);

        var mesh = pieces[3].mesh!;
        var version = mesh.Version;
        // The far corner sample belongs to the last piece. Only its height changes, so the mesh
        // object must be kept and rewritten.
        field.SetHeight(99, 99, 30f);
        World.Current.Step(1f / 60f);
        Assert.Same(mesh, terrain.Pieces[3].mesh);
        Assert.True(mesh.Version > version);
        // Vertices are local to the ground object, so x and z read 99 and not the world's 89.
        Assert.Equal(new Vector3(99f, 30f, 99f), mesh.vertices[^1]);

        // A coarser step rebuilds the pieces with fewer vertices.
        terrain.sampleStep = 3;
        World.Current.Step(1f / 60f);
        Assert.Single(terrain.Pieces);
        // The 99 cells divide evenly by 3 into 33, giving 34 samples a side, few enough for one
        // piece. The old mesh must be destroyed and not left behind.
        Assert.Equal(34 * 34, terrain.Pieces[0].mesh!.vertexCount);
        Assert.True(mesh.IsDestroyed);
    }

    [Fact]
    public void Joined_parts_keep_their_placement_colour_and_sloped_faces()
    {
        var top = new Vector2(1f, 1f);
        var wedge = Mesh.TaperedBox(new Vector2(2f, 2f), top, 1f, new Vector2(0f, -0.5f));
        var red = new Color(1f, 0f, 0f);
        var b = new MeshBuilder()
            .Add(Mesh.Box(1f), Color.White, Vector3.Zero)
            .Add(wedge, red, new Vector3(10f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), new Vector3(2f, 1f, 1f));
        var m = b.ToMesh("Joined");
        Assert.Equal(48, m.vertexCount);
        // Parts are appended in the order they were added, so the first 24 vertices are the box's
        // and the rest the wedge's.
        Assert.All(m.colors!.Take(24), c => Assert.Equal(Color.White, c));
        Assert.All(m.colors!.Skip(24), c => Assert.Equal(red, c));
        // The wedge's top, scaled twice along its x, then turned a quarter so its x runs along −z.
        var placed = m.vertices.Skip(24).ToArray();
        var lo = placed.Aggregate(Vector3.Min);
        var hi = placed.Aggregate(Vector3.Max);
        // Scaling comes first, then the turn, then the move: x spans -2 to 2 and ends up along z,
        // while the unscaled depth of -1 to 1 lands at x 9 to 11. Turning before scaling would
        // give x 8 to 12.
        Assert.Equal(new Vector3(9f, -0.5f, -2f), lo, new Vec3Close(1e-4f));
        Assert.Equal(new Vector3(11f, 0.5f, 2f), hi, new Vec3Close(1e-4f));
        // With its top moved back, the wedge's front leans back: the normal points up and forward (+z), which
        // the quarter turn makes +x.
        var sloped = m.normals.Skip(24).Where(n => n.Y > 0.1f && n.Y < 0.99f).ToArray();
        Assert.NotEmpty(sloped);
        Assert.Contains(sloped, n => n.X > 0.3f);
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 4));
    }

    /// <summary>
    /// Treats vectors as equal when the distance between them, not each component's difference, is
    /// within the tolerance.
    /// </summary>
    private sealed class Vec3Close(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that differ slightly can count as equal, so they must share a hash; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
