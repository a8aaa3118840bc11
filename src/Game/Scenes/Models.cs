using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using static Artillery.Game.SceneKit;

namespace Artillery.Game;

/// <summary>
/// The battle's models, each joined into one vertex-coloured mesh per moving part so a unit costs few draws:
/// tanks (hull with tracks, and the turret with its gun), the wheeled car, trees, rocks, walls, crates, barrels,
/// fences and the soft shadows under them. Local +z is forward, +y up.
/// </summary>
internal static class Models
{
    private static readonly Mesh Box = Mesh.Box(1f);
    private static readonly Mesh Cyl8 = Mesh.Cylinder(0.5f, 1f, 8);
    private static readonly Mesh Cyl14 = Mesh.Cylinder(0.5f, 1f, 14);
    private static readonly Quaternion AlongZ = Rotation(0f, 90f);
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    /// <summary>How a tank class is drawn: the three tell apart by outline as well as size.</summary>
    public enum TankShape
    {
        /// <summary>Low wedge hull, bare tracks, a small round turret well forward, a long thin gun.</summary>
        Light,

        /// <summary>Sloped hull with fenders, a six-sided turret with a bustle, a gun with a muzzle brake.</summary>
        Medium,

        /// <summary>Broad hull with side skirts, a big slab-sided turret, a thick gun with a fume extractor.</summary>
        Heavy,
    }

    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>Height of the hull's deck above the ground, where the turret ring sits.</summary>
    public static float DeckHeight(Vector3 hull) => hull.Y * 1.05f;

    /// <summary>The hull with its tracks, wheels, deck fittings; the origin on the ground under the middle.</summary>
    public static Mesh TankHull(TankShape shape, Vector3 h, Color body, Color trim)
    {
        var b = new MeshBuilder();
        var track = h.X * (shape == TankShape.Heavy ? 0.25f : 0.24f);
        var trackH = h.Y * 0.62f;
        var tread = Shade(trim, 0.8f);
        var link = Shade(trim, 1.45f);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (h.X - track) * 0.5f;
            // The run of track, links across it and round ends at the sprocket and the idler.
            b.Add(Box, tread, new Vector3(x, trackH * 0.5f, 0f), scale: new Vector3(track, trackH, h.Z - trackH));
            foreach (var end in new[] { -1f, 1f })
                b.Add(Cyl14, tread, new Vector3(x, trackH * 0.5f, end * (h.Z - trackH) * 0.5f), AlongX, new Vector3(trackH, track, trackH));
            var links = (int)((h.Z - trackH) / 0.38f);
            for (var i = 0; i <= links; i++)
            {
                var z = -(h.Z - trackH) * 0.5f + i * (h.Z - trackH) / links;
                b.Add(Box, link, new Vector3(x, trackH + 0.01f, z), scale: new Vector3(track * 0.96f, 0.05f, 0.12f));
            }
            if (shape == TankShape.Light)
            {
                // Bare road wheels show along the outside.
                for (var i = 0; i < 4; i++)
                    b.Add(Cyl14, Shade(trim, 1.2f), new Vector3(x + side * track * 0.5f, trackH * 0.45f, (-1.5f + i) * h.Z * 0.2f), AlongX, new Vector3(trackH * 0.78f, 0.08f, trackH * 0.78f));
            }
            else if (shape == TankShape.Medium)
            {
                // Fenders over the front and back of the tracks.
                foreach (var end in new[] { -1f, 1f })
                    b.Add(Box, Shade(body, 0.9f), new Vector3(x, trackH + 0.06f, end * h.Z * 0.4f), scale: new Vector3(track * 1.05f, 0.06f, h.Z * 0.2f));
            }
            else
            {
                // Skirt plates hide the upper track, with gaps between them.
                for (var i = 0; i < 5; i++)
                    b.Add(Box, Shade(body, 0.82f), new Vector3(x + side * track * 0.12f, trackH * 0.78f, (-2f + i) * h.Z * 0.19f), scale: new Vector3(track * 0.9f, trackH * 0.55f, h.Z * 0.175f));
            }
        }
        var inner = h.X - 2f * track;
        // Lower hull between the tracks, then the upper hull over them, its front sloped.
        b.Add(Box, Shade(body, 0.8f), new Vector3(0f, trackH * 0.55f, 0f), scale: new Vector3(inner + 0.04f, trackH * 0.8f, h.Z * 0.92f));
        var deckY = DeckHeight(h);
        var upperH = deckY - trackH * 0.85f;
        // The upper hull leaves the tracks in sight from above: the light tank's barely covers its own width.
        var (width, front, shift, taper) = shape switch
        {
            TankShape.Light => (inner + track * 0.3f, 0.55f, -0.2f, 0.78f),
            TankShape.Medium => (inner + track * 0.7f, 0.7f, -0.12f, 0.84f),
            _ => (inner + track * 0.9f, 0.8f, -0.06f, 0.92f),
        };
        b.Add(Mesh.TaperedBox(new Vector2(width, h.Z * 0.96f), new Vector2(width * taper, h.Z * front), upperH, new Vector2(0f, h.Z * shift)), body,
            new Vector3(0f, trackH * 0.85f + upperH * 0.5f, 0f));
        // Camouflage blotches over the deck, inside its top face.
        var deckTop = deckY + 0.01f;
        ReadOnlySpan<Vector3> blotches = [new(-0.22f, 0.28f, 0.5f), new(0.25f, -0.05f, 0.6f), new(-0.18f, -0.3f, 0.45f)];
        foreach (var c in blotches)
            b.Add(Box, Shade(body, 0.72f), new Vector3(c.X * width * taper, deckTop, h.Z * (shift + c.Y * front)), Rotation(c.X * 90f), new Vector3(width * taper * c.Z * 0.6f, 0.02f, h.Z * front * c.Z * 0.35f));
        // Engine deck at the back: a grille of dark slats and two exhausts.
        var rear = -h.Z * (0.5f - (1f - front) * 0.5f) + h.Z * shift;
        for (var i = 0; i < 4; i++)
            b.Add(Box, Shade(trim, 0.9f), new Vector3(0f, deckTop, rear + h.Z * (0.06f + i * 0.055f)), scale: new Vector3(width * taper * 0.6f, 0.04f, h.Z * 0.03f));
        foreach (var side in new[] { -1f, 1f })
            b.Add(Cyl8, Shade(trim, 1.1f), new Vector3(side * width * 0.3f, deckY - 0.1f, -h.Z * 0.49f), AlongZ, new Vector3(0.22f, 0.3f, 0.22f));
        if (shape != TankShape.Light)
        {
            // Spare track links on the glacis and a tool box on the deck.
            b.Add(Box, link, new Vector3(0f, deckY - 0.12f, h.Z * 0.42f), Rotation(0f, -28f), new Vector3(h.X * 0.4f, 0.06f, 0.25f));
            b.Add(Box, Shade(body, 0.7f), new Vector3(width * 0.36f, deckTop + 0.08f, -h.Z * 0.1f), scale: new Vector3(0.3f, 0.18f, h.Z * 0.22f));
        }
        // Headlights on the front corners.
        foreach (var side in new[] { -1f, 1f })
            b.Add(Cyl8, new Color(0.95f, 0.9f, 0.7f), new Vector3(side * width * 0.34f, deckY - 0.12f, h.Z * (front * 0.5f + shift) + 0.05f), AlongZ, new Vector3(0.16f, 0.08f, 0.16f));
        return b.ToMesh(shape + " Hull");
    }

    /// <summary>The turret and its gun, turning about the origin (the turret ring); the gun points along +z.</summary>
    public static Mesh TankTurret(TankShape shape, Vector3 t, float barrel, Color body, Color trim)
    {
        var b = new MeshBuilder();
        var gunMetal = Shade(trim, 1.25f);
        float gunRadius, gunZ;
        switch (shape)
        {
            case TankShape.Light:
                // A round turret on a low ring.
                b.Add(Mesh.Cylinder(0.5f, 1f, 12), body, new Vector3(0f, t.Y * 0.5f, 0f), scale: new Vector3(t.X, t.Y, t.Z * 0.95f));
                b.Add(Mesh.Cylinder(0.5f, 1f, 12), Shade(body, 1.12f), new Vector3(0f, t.Y + 0.03f, 0f), scale: new Vector3(t.X * 0.8f, 0.06f, t.Z * 0.76f));
                b.Add(Cyl8, Shade(trim, 1.3f), new Vector3(t.X * 0.18f, t.Y + 0.1f, -t.Z * 0.15f), scale: new Vector3(0.42f, 0.12f, 0.42f));
                gunRadius = 0.1f + t.X * 0.02f;
                gunZ = t.Z * 0.42f;
                break;
            case TankShape.Medium:
                // Six-sided: a tapered block with chamfered front corners and a bustle behind.
                b.Add(Mesh.TaperedBox(new Vector2(t.X, t.Z * 0.8f), new Vector2(t.X * 0.78f, t.Z * 0.62f), t.Y, new Vector2(0f, -t.Z * 0.04f)), body, new Vector3(0f, t.Y * 0.5f, t.Z * 0.05f));
                foreach (var side in new[] { -1f, 1f })
                    b.Add(Mesh.TaperedBox(new Vector2(t.X * 0.5f, t.Z * 0.3f), new Vector2(t.X * 0.36f, t.Z * 0.2f), t.Y * 0.96f), body, new Vector3(side * t.X * 0.2f, t.Y * 0.48f, t.Z * 0.48f), Rotation(side * 30f));
                b.Add(Mesh.TaperedBox(new Vector2(t.X * 0.74f, t.Z * 0.3f), new Vector2(t.X * 0.6f, t.Z * 0.26f), t.Y * 0.8f), Shade(body, 0.92f), new Vector3(0f, t.Y * 0.45f, -t.Z * 0.5f));
                b.Add(Cyl14, Shade(trim, 1.3f), new Vector3(-t.X * 0.2f, t.Y + 0.08f, -t.Z * 0.1f), scale: new Vector3(0.55f, 0.22f, 0.55f));
                b.Add(Box, Shade(body, 0.75f), new Vector3(0f, t.Y * 0.45f, t.Z * 0.62f), scale: new Vector3(t.X * 0.32f, t.Y * 0.6f, 0.3f));
                gunRadius = 0.13f + t.X * 0.02f;
                gunZ = t.Z * 0.7f;
                break;
            default:
                // A big slab-sided box, wider than long, with a heavy mantlet and two hatches.
                b.Add(Mesh.TaperedBox(new Vector2(t.X, t.Z), new Vector2(t.X * 0.86f, t.Z * 0.84f), t.Y, new Vector2(0f, -t.Z * 0.03f)), body, new Vector3(0f, t.Y * 0.5f, 0f));
                b.Add(Box, Shade(body, 0.8f), new Vector3(0f, t.Y * 0.48f, t.Z * 0.54f), scale: new Vector3(t.X * 0.46f, t.Y * 0.74f, 0.42f));
                foreach (var side in new[] { -1f, 1f })
                    b.Add(Cyl14, Shade(trim, 1.3f), new Vector3(side * t.X * 0.22f, t.Y + 0.07f, -t.Z * 0.15f), scale: new Vector3(0.5f, 0.16f, 0.5f));
                b.Add(Box, Shade(body, 0.7f), new Vector3(0f, t.Y * 0.55f, -t.Z * 0.52f), scale: new Vector3(t.X * 0.7f, t.Y * 0.5f, 0.18f));
                gunRadius = 0.17f + t.X * 0.02f;
                gunZ = t.Z * 0.72f;
                break;
        }
        // A blotch on the turret roof carries the hull's camouflage up.
        b.Add(Box, Shade(body, 0.72f), new Vector3(t.X * 0.12f, t.Y + (shape == TankShape.Light ? 0.065f : 0.005f), t.Z * 0.12f), Rotation(35f), new Vector3(t.X * 0.35f, 0.02f, t.Z * 0.25f));
        var gunY = t.Y * 0.48f;
        b.Add(Cyl14, gunMetal, new Vector3(0f, gunY, gunZ + barrel * 0.5f), AlongZ, new Vector3(gunRadius * 2f, barrel, gunRadius * 2f));
        var muzzle = gunZ + barrel;
        if (shape == TankShape.Medium)
        {
            b.Add(Cyl14, Shade(trim, 0.9f), new Vector3(0f, gunY, muzzle - 0.15f), AlongZ, new Vector3(gunRadius * 3f, 0.32f, gunRadius * 3f));
        }
        else if (shape == TankShape.Heavy)
        {
            b.Add(Cyl14, Shade(trim, 0.95f), new Vector3(0f, gunY, gunZ + barrel * 0.55f), AlongZ, new Vector3(gunRadius * 2.8f, barrel * 0.16f, gunRadius * 2.8f));
            b.Add(Box, Shade(trim, 0.9f), new Vector3(0f, gunY, muzzle - 0.2f), scale: new Vector3(gunRadius * 4.2f, gunRadius * 2.4f, 0.4f));
        }
        return b.ToMesh(shape + " Turret");
    }

    /// <summary>The car's body with its cabin, rear wheels and a mounted gun on the back; the front wheels turn on their own.</summary>
    public static Mesh CarBody(Color paint, Color trim)
    {
        var b = new MeshBuilder();
        var glass = new Color(0.16f, 0.2f, 0.24f);
        b.Add(Box, Shade(trim, 1.1f), new Vector3(0f, 0.55f, 0f), scale: new Vector3(1.7f, 0.3f, 4.0f));
        // Bonnet in front, the cabin with a glass house and a roof, an open bed at the back.
        b.Add(Mesh.TaperedBox(new Vector2(1.9f, 1.5f), new Vector2(1.7f, 1.3f), 0.5f, new Vector2(0f, -0.05f)), paint, new Vector3(0f, 0.95f, 1.2f));
        b.Add(Mesh.TaperedBox(new Vector2(1.9f, 1.5f), new Vector2(1.8f, 1.3f), 0.55f), paint, new Vector3(0f, 0.98f, -0.15f));
        b.Add(Mesh.TaperedBox(new Vector2(1.72f, 1.4f), new Vector2(1.5f, 0.95f), 0.5f, new Vector2(0f, -0.1f)), glass, new Vector3(0f, 1.5f, -0.15f));
        b.Add(Box, Shade(paint, 1.08f), new Vector3(0f, 1.77f, -0.25f), scale: new Vector3(1.52f, 0.06f, 0.98f));
        b.Add(Box, Shade(paint, 0.85f), new Vector3(0f, 0.9f, -1.45f), scale: new Vector3(1.9f, 0.45f, 1.1f));
        b.Add(Box, Shade(trim, 0.8f), new Vector3(0f, 1.13f, -1.45f), scale: new Vector3(1.6f, 0.02f, 0.9f));
        // The gun on its post in the bed.
        b.Add(Cyl8, Shade(trim, 1.2f), new Vector3(0f, 1.45f, -1.5f), scale: new Vector3(0.16f, 0.6f, 0.16f));
        b.Add(Box, Shade(trim, 1.4f), new Vector3(0f, 1.78f, -1.45f), scale: new Vector3(0.3f, 0.22f, 0.6f));
        b.Add(Cyl8, Shade(trim, 1.3f), new Vector3(0f, 1.8f, -0.7f), AlongZ, new Vector3(0.1f, 1.1f, 0.1f));
        // Bumpers and lights.
        b.Add(Box, Shade(trim, 0.9f), new Vector3(0f, 0.6f, 2.05f), scale: new Vector3(2.0f, 0.22f, 0.14f));
        b.Add(Box, Shade(trim, 0.9f), new Vector3(0f, 0.6f, -2.05f), scale: new Vector3(2.0f, 0.22f, 0.14f));
        foreach (var side in new[] { -1f, 1f })
        {
            b.Add(Cyl8, new Color(0.98f, 0.94f, 0.75f), new Vector3(side * 0.62f, 0.95f, 1.96f), AlongZ, new Vector3(0.22f, 0.06f, 0.22f));
            b.Add(Box, new Color(0.7f, 0.12f, 0.08f), new Vector3(side * 0.75f, 0.9f, -2.0f), scale: new Vector3(0.24f, 0.12f, 0.04f));
            AddWheel(b, new Vector3(side * 1f, 0.42f, -1.35f), trim);
        }
        return b.ToMesh("Car Body");
    }

    /// <summary>A wheel on its own, for the steered pivots.</summary>
    public static Mesh CarWheel(Color trim) => AddWheel(new MeshBuilder(), Vector3.Zero, trim).ToMesh("Car Wheel");

    private static MeshBuilder AddWheel(MeshBuilder b, Vector3 at, Color trim)
    {
        b.Add(Cyl14, Shade(trim, 0.7f), at, AlongX, new Vector3(0.84f, 0.36f, 0.84f));
        b.Add(Cyl8, new Color(0.62f, 0.6f, 0.55f), at, AlongX, new Vector3(0.4f, 0.38f, 0.4f));
        return b;
    }

    /// <summary>The player's field gun without its barrel: turntable, carriage, shield, wheels and trails.</summary>
    public static Mesh FieldGun(Color paint, Color dark)
    {
        var b = new MeshBuilder();
        b.Add(Cyl14, dark, new Vector3(0f, 0.37f, 0f), scale: new Vector3(2.2f, 0.35f, 2.2f));
        b.Add(Mesh.TaperedBox(new Vector2(1.4f, 1.9f), new Vector2(1.1f, 1.5f), 0.8f), paint, new Vector3(0f, 0.95f, -0.1f));
        // The shield, leaning back, with its top edge folded.
        b.Add(Box, paint, new Vector3(0f, 1.35f, 0.95f), Rotation(0f, -14f), new Vector3(2.6f, 1.2f, 0.1f));
        b.Add(Box, Shade(paint, 1.1f), new Vector3(0f, 1.95f, 0.82f), Rotation(0f, 30f), new Vector3(2.6f, 0.08f, 0.3f));
        foreach (var side in new[] { -1f, 1f })
        {
            b.Add(Cyl14, Shade(dark, 0.7f), new Vector3(side * 1.5f, 0.6f, 0.2f), AlongX, new Vector3(1.2f, 0.3f, 1.2f));
            b.Add(Cyl8, Shade(paint, 1.1f), new Vector3(side * 1.66f, 0.6f, 0.2f), AlongX, new Vector3(0.5f, 0.06f, 0.5f));
            // The trails, splayed back to their spades.
            b.Add(Box, dark, new Vector3(side * 0.6f, 0.35f, -1.7f), Rotation(side * 14f, -5f), new Vector3(0.28f, 0.24f, 2.2f));
            b.Add(Box, Shade(dark, 0.8f), new Vector3(side * 0.85f, 0.25f, -2.75f), Rotation(side * 14f), new Vector3(0.6f, 0.4f, 0.12f));
        }
        b.Add(Cyl8, Shade(dark, 1.2f), new Vector3(0f, 1.05f, -0.6f), AlongZ, new Vector3(0.4f, 1.4f, 0.4f));
        return b.ToMesh("Field Gun");
    }

    /// <summary>The gun's tube along +y, centred, <paramref name="length"/> long: a jacket at the breech, a muzzle brake at the end.</summary>
    public static Mesh GunTube(float length, float radius, Color steel)
    {
        var b = new MeshBuilder();
        b.Add(Cyl14, steel, Vector3.Zero, scale: new Vector3(radius * 2f, length, radius * 2f));
        b.Add(Cyl14, Shade(steel, 0.85f), new Vector3(0f, -length * 0.33f, 0f), scale: new Vector3(radius * 2.8f, length * 0.34f, radius * 2.8f));
        b.Add(Box, Shade(steel, 0.8f), new Vector3(0f, length * 0.45f, 0f), scale: new Vector3(radius * 3.6f, length * 0.1f, radius * 2.6f));
        return b.ToMesh("Gun Tube");
    }

    /// <summary>A ring of sandbags in two courses round the origin, open towards +z.</summary>
    public static Mesh SandbagRing(float radius, Color sand)
    {
        var b = new MeshBuilder();
        var bag = Mesh.TaperedBox(new Vector2(1.3f, 0.62f), new Vector2(1.1f, 0.46f), 0.42f);
        for (var course = 0; course < 2; course++)
        {
            for (var i = 0; i < 14; i++)
            {
                var yaw = i * (360f / 14f) + course * (180f / 14f) + 12f;
                if (yaw is > 334f or < 26f)
                    continue; // the gap the barrel points through
                var at = Heading(yaw) * (radius - course * 0.12f) + new Vector3(0f, 0.21f + course * 0.4f, 0f);
                b.Add(bag, Shade(sand, 0.8f + (i * 7 + course * 3) % 5 * 0.05f), at, Rotation(yaw + (i % 3 - 1) * 5f));
            }
        }
        return b.ToMesh("Sandbags");
    }

    /// <summary>A pine: a trunk under three stacked cones, shaded darker below.</summary>
    public static void AddPine(MeshBuilder b, Vector3 at, float size, float hue)
    {
        var green = Color.Lerp(new Color(0.2f, 0.3f, 0.17f), new Color(0.27f, 0.34f, 0.18f), hue);
        b.Add(Cyl8, new Color(0.33f, 0.24f, 0.16f), at + new Vector3(0f, size * 0.5f, 0f), scale: new Vector3(size * 0.16f, size, size * 0.16f));
        for (var i = 0; i < 3; i++)
        {
            var r = size * (0.85f - i * 0.22f);
            var cone = Mesh.Cone(1f, 1f, 9);
            b.Add(cone, Shade(green, 0.86f + i * 0.1f), at + new Vector3(0f, size * (0.85f + i * 0.55f), 0f), Rotation(i * 23f), new Vector3(r, size * 0.9f, r));
        }
    }

    /// <summary>A leafy tree: a trunk and a crown of a few rough lumps.</summary>
    public static void AddBroadleaf(MeshBuilder b, Vector3 at, float size, float hue, Random rng)
    {
        var green = Color.Lerp(new Color(0.3f, 0.38f, 0.18f), new Color(0.4f, 0.42f, 0.2f), hue);
        b.Add(Cyl8, new Color(0.36f, 0.27f, 0.18f), at + new Vector3(0f, size * 0.45f, 0f), scale: new Vector3(size * 0.14f, size * 0.9f, size * 0.14f));
        var lumps = 4;
        for (var i = 0; i < lumps; i++)
        {
            var a = i * MathF.Tau / lumps + (float)rng.NextDouble();
            var off = i == 0 ? Vector3.Zero : new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * size * 0.42f;
            var r = size * (i == 0 ? 0.78f : 0.5f + (float)rng.NextDouble() * 0.15f);
            b.Add(Crown, Shade(green, 0.88f + (float)rng.NextDouble() * 0.2f), at + off + new Vector3(0f, size * (i == 0 ? 1.25f : 1.0f), 0f), Rotation(rng.Next(360)), new Vector3(r, r * 0.8f, r));
        }
    }

    /// <summary>A tuft of grass: two thin blades of cone leaning apart.</summary>
    public static void AddTuft(MeshBuilder b, Vector3 at, float size, float hue)
    {
        var green = Color.Lerp(new Color(0.27f, 0.34f, 0.15f), new Color(0.46f, 0.44f, 0.22f), hue);
        for (var k = 0; k < 2; k++)
            b.Add(Blade, Shade(green, 0.9f + k * 0.12f), at + new Vector3(0f, size * 0.2f, 0f), Rotation(hue * 360f + k * 150f, 25f), new Vector3(size * 0.5f, size * 0.5f, size * 0.5f));
    }

    private static readonly Mesh Blade = Mesh.Cone(0.5f, 1f, 4);

    /// <summary>A low bush of two lumps.</summary>
    public static void AddBush(MeshBuilder b, Vector3 at, float size, Color green)
    {
        b.Add(Crown, green, at + new Vector3(0f, size * 0.3f, 0f), scale: new Vector3(size, size * 0.6f, size));
        b.Add(Crown, Shade(green, 1.1f), at + new Vector3(size * 0.4f, size * 0.22f, size * 0.2f), Rotation(40f), new Vector3(size * 0.6f, size * 0.45f, size * 0.6f));
    }

    private static readonly Mesh Crown = Lumpy(Mesh.Sphere(1f, 5, 8), new Random(3), 0.12f);

    /// <summary>A rock of about one unit: a low sphere pushed in and out, with hard facets.</summary>
    public static Mesh Rock(int seed) => Lumpy(Mesh.Sphere(0.5f, 5, 7), new Random(seed), 0.22f);

    private static Mesh Lumpy(Mesh sphere, Random rng, float amount)
    {
        var v = sphere.vertices;
        for (var i = 0; i < v.Length; i++)
            v[i] *= 1f + ((float)rng.NextDouble() - 0.5f) * 2f * amount;
        sphere.vertices = v;
        return sphere.Faceted();
    }

    /// <summary>A broken stone wall of <paramref name="length"/> along x: courses of blocks, the top ragged.</summary>
    public static Mesh Wall(float length, float height, Color stone, int seed)
    {
        var b = new MeshBuilder();
        var rng = new Random(seed);
        b.Add(Box, Shade(stone, 0.85f), new Vector3(0f, height * 0.3f, 0f), scale: new Vector3(length, height * 0.6f, 1f));
        var x = -length * 0.5f;
        while (x < length * 0.5f - 0.2f)
        {
            var w = MathF.Min(0.8f + (float)rng.NextDouble() * 1.1f, length * 0.5f - x);
            var top = height * (0.55f + (float)rng.NextDouble() * 0.45f);
            b.Add(Box, Shade(stone, 0.9f + (float)rng.NextDouble() * 0.2f), new Vector3(x + w * 0.5f, top * 0.5f, ((float)rng.NextDouble() - 0.5f) * 0.06f), scale: new Vector3(w - 0.05f, top, 0.96f));
            x += w;
        }
        return b.ToMesh("Wall");
    }

    /// <summary>A wooden crate one unit across, planked, with a darker frame.</summary>
    public static readonly Mesh Crate = BuildCrate();

    private static Mesh BuildCrate()
    {
        var wood = new Color(0.62f, 0.47f, 0.29f);
        var frame = new Color(0.42f, 0.3f, 0.18f);
        var b = new MeshBuilder();
        b.Add(Box, wood, Vector3.Zero, scale: new Vector3(0.94f));
        // The frame: the twelve edges of the box.
        for (var i = 0; i < 4; i++)
        {
            var sx = i % 2 == 0 ? -0.47f : 0.47f;
            var sz = i < 2 ? -0.47f : 0.47f;
            b.Add(Box, frame, new Vector3(sx, 0f, sz), scale: new Vector3(0.08f, 1f, 0.08f));
            b.Add(Box, frame, new Vector3(0f, i < 2 ? -0.47f : 0.47f, sz * (i % 2 == 0 ? 1f : -1f)), scale: new Vector3(1f, 0.08f, 0.08f));
            b.Add(Box, frame, new Vector3(sx, i < 2 ? -0.47f : 0.47f, 0f), scale: new Vector3(0.08f, 0.08f, 1f));
        }
        b.Add(Box, frame, new Vector3(0f, 0.47f, 0f), Rotation(45f), new Vector3(0.08f, 0.06f, 1.2f));
        return b.ToMesh("Crate");
    }

    /// <summary>An oil drum one unit tall and one across, with rims and a lid.</summary>
    public static readonly Mesh Drum = BuildDrum();

    private static Mesh BuildDrum()
    {
        var paint = GunKit.BarrelColor;
        var b = new MeshBuilder();
        b.Add(Cyl14, paint, Vector3.Zero, scale: new Vector3(0.94f, 1f, 0.94f));
        foreach (var y in new[] { -0.2f, 0.2f })
            b.Add(Cyl14, Shade(paint, 0.7f), new Vector3(0f, y, 0f), scale: new Vector3(1f, 0.05f, 1f));
        b.Add(Cyl14, Shade(paint, 1.25f), new Vector3(0f, 0.5f, 0f), scale: new Vector3(0.8f, 0.02f, 0.8f));
        b.Add(Cyl8, Shade(paint, 0.5f), new Vector3(0.22f, 0.51f, 0.1f), scale: new Vector3(0.14f, 0.03f, 0.14f));
        return b.ToMesh("Drum");
    }

    /// <summary>A fence post one unit tall and one across (scaled thin), with a pointed top.</summary>
    public static readonly Mesh Post = new MeshBuilder()
        .Add(Box, new Color(0.45f, 0.33f, 0.22f), new Vector3(0f, -0.06f, 0f), scale: new Vector3(1f, 0.88f, 1f))
        .Add(Mesh.TaperedBox(new Vector2(1f, 1f), new Vector2(0.2f, 0.2f), 0.12f), new Color(0.5f, 0.37f, 0.25f), new Vector3(0f, 0.44f, 0f))
        .ToMesh("Post");

    /// <summary>A run of post-and-rail fence from a to b on the ground, heights from <paramref name="ground"/>.</summary>
    public static void AddFence(MeshBuilder b, Vector2 from, Vector2 to, Func<float, float, float> ground)
    {
        var wood = new Color(0.47f, 0.36f, 0.24f);
        var length = Vector2.Distance(from, to);
        var posts = Math.Max(1, (int)MathF.Round(length / 2.6f));
        var yaw = Angles.Heading(new Vector3(to.X - from.X, 0f, to.Y - from.Y));
        for (var i = 0; i <= posts; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / posts);
            b.Add(Box, Shade(wood, 0.9f), new Vector3(p.X, ground(p.X, p.Y) + 0.55f, p.Y), Rotation(yaw + (i % 3 - 1) * 4f), new Vector3(0.26f, 1.1f, 0.26f));
            if (i == posts)
                break;
            var q = Vector2.Lerp(from, to, (i + 1f) / posts);
            var g0 = ground(p.X, p.Y);
            var g1 = ground(q.X, q.Y);
            var mid = (p + q) * 0.5f;
            var span = new Vector3(q.X - p.X, g1 - g0, q.Y - p.Y);
            var pitch = -MathF.Atan2(span.Y, Vector2.Distance(p, q)) * Angles.Rad2Deg;
            foreach (var h in new[] { 0.45f, 0.85f })
                b.Add(Box, wood, new Vector3(mid.X, (g0 + g1) * 0.5f + h, mid.Y), Rotation(yaw, pitch), new Vector3(0.14f, 0.16f, span.Length()));
        }
    }

    /// <summary>
    /// A soft shadow of one unit across on the ground (y = 0, facing up): dark in the middle, fading to nothing
    /// at the rim, its corners rounded off so a box or a disc both fit it.
    /// </summary>
    public static readonly Mesh SoftShadow = BuildSoftShadow(new MeshBuilder(), Vector3.Zero, Vector2.One, 0f, 1f).ToMesh("Shadow");

    /// <summary>A soft shadow of size (x, z) about a point, turned by yaw, its darkness scaled by <paramref name="strength"/>.</summary>
    public static MeshBuilder BuildSoftShadow(MeshBuilder b, Vector3 at, Vector2 size, float yaw, float strength)
    {
        const int n = 16;
        var v = new Vector3[1 + 2 * n];
        var nm = new Vector3[v.Length];
        var c = new Color[v.Length];
        var t = new int[n * 9];
        var core = ShadowTint.WithAlpha(ShadowTint.a * strength);
        v[0] = Vector3.Zero;
        c[0] = core;
        for (var i = 0; i < n; i++)
        {
            var a = MathF.Tau * i / n;
            // A squircle: flatter sides than a circle, so a long hull's shadow stays long.
            var dx = MathF.Sign(MathF.Sin(a)) * MathF.Pow(MathF.Abs(MathF.Sin(a)), 0.6f);
            var dz = MathF.Sign(MathF.Cos(a)) * MathF.Pow(MathF.Abs(MathF.Cos(a)), 0.6f);
            v[1 + i] = new Vector3(dx * 0.36f, 0f, dz * 0.36f);
            v[1 + n + i] = new Vector3(dx * 0.5f, 0f, dz * 0.5f);
            c[1 + i] = core;
            c[1 + n + i] = core.WithAlpha(0f);
            var j = (i + 1) % n;
            t[i * 9] = 0;
            t[i * 9 + 1] = 1 + i;
            t[i * 9 + 2] = 1 + j;
            t[i * 9 + 3] = 1 + i;
            t[i * 9 + 4] = 1 + n + i;
            t[i * 9 + 5] = 1 + n + j;
            t[i * 9 + 6] = 1 + i;
            t[i * 9 + 7] = 1 + n + j;
            t[i * 9 + 8] = 1 + j;
        }
        for (var i = 0; i < nm.Length; i++)
            nm[i] = Vector3.UnitY;
        var disc = new Mesh("Shadow") { vertices = v, normals = nm, triangles = t, colors = c };
        return b.Add(disc, Color.White, at, Rotation(yaw), new Vector3(size.X, 1f, size.Y));
    }

    // A property: the shadow meshes above are made during static initialisation, before any field below them.
    private static Color ShadowTint => new(0.05f, 0.06f, 0.03f, 0.5f);

    private static Material? _shadow;

    static Models() => StaticState.Register(() => _shadow = null);

    /// <summary>The material shadows draw with: blended, unlit, in their vertex colours.</summary>
    public static Material ShadowMaterial => _shadow ??= new Material("Shadow", Color.White) { transparent = true, unlit = true };
}
