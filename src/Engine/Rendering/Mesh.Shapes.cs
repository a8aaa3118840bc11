using System.Numerics;

namespace Artillery.Engine.Rendering;

/// <summary>Flat and round shapes beside the box, plane, cylinder and sphere. Angles start at +z and turn towards +x.</summary>
public sealed partial class Mesh
{
    /// <summary>A filled circle in the local x–z plane facing +y, centred on the origin.</summary>
    public static Mesh Disc(float radius, int segments)
    {
        segments = Math.Max(3, segments);
        var v = new Vector3[segments + 1];
        var n = new Vector3[v.Length];
        var t = new int[segments * 3];
        n[0] = Vector3.UnitY;
        for (var i = 0; i < segments; i++)
        {
            v[1 + i] = Around(i, segments) * radius;
            n[1 + i] = Vector3.UnitY;
            t[i * 3] = 0;
            t[i * 3 + 1] = 1 + i;
            t[i * 3 + 2] = 1 + (i + 1) % segments;
        }
        var m = new Mesh("Disc");
        m.Set(v, n, t);
        return m;
    }

    /// <summary>
    /// A flat band between two circles in the local x–z plane facing +y. With an outer radius of 0.5 it is one
    /// unit across, so scaling x and z by a diameter gives a ring of that size.
    /// </summary>
    public static Mesh Ring(float innerRadius, float outerRadius, int segments)
    {
        segments = Math.Max(3, segments);
        innerRadius = Math.Clamp(innerRadius, 0f, outerRadius);
        var v = new Vector3[segments * 2];
        var n = new Vector3[v.Length];
        var t = new int[segments * 6];
        for (var i = 0; i < segments; i++)
        {
            var dir = Around(i, segments);
            v[i] = dir * innerRadius;
            v[segments + i] = dir * outerRadius;
            n[i] = Vector3.UnitY;
            n[segments + i] = Vector3.UnitY;
            var j = (i + 1) % segments;
            Quad(t, i * 6, i, segments + i, segments + j, j);
        }
        var m = new Mesh("Ring");
        m.Set(v, n, t);
        return m;
    }

    /// <summary>An upright cone (axis +y) centred on the origin: base at −height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var s = segments;
        var hy = height * 0.5f;
        // Side: a tip and two rim vertices per segment so each face keeps its own normal; then the base.
        var v = new Vector3[3 * s + 1 + s];
        var n = new Vector3[v.Length];
        var t = new int[s * 6];
        var slope = radius / MathF.Max(height, 1e-6f);
        var baseCentre = 3 * s;
        var baseRing = baseCentre + 1;
        v[baseCentre] = new Vector3(0f, -hy, 0f);
        n[baseCentre] = -Vector3.UnitY;
        for (var i = 0; i < s; i++)
        {
            var a = Around(i, s);
            var b = Around(i + 1, s);
            var mid = Around2(i + 0.5f, s);
            var k = 3 * i;
            v[k] = new Vector3(0f, hy, 0f);
            v[k + 1] = a * radius + new Vector3(0f, -hy, 0f);
            v[k + 2] = b * radius + new Vector3(0f, -hy, 0f);
            // Rim normals lean out by the slope; the tip takes the middle of its face.
            n[k] = Vector3.Normalize(mid + new Vector3(0f, slope, 0f));
            n[k + 1] = Vector3.Normalize(a + new Vector3(0f, slope, 0f));
            n[k + 2] = Vector3.Normalize(b + new Vector3(0f, slope, 0f));
            t[i * 3] = k;
            t[i * 3 + 1] = k + 1;
            t[i * 3 + 2] = k + 2;
            v[baseRing + i] = v[k + 1];
            n[baseRing + i] = -Vector3.UnitY;
            var at = s * 3 + i * 3;
            t[at] = baseCentre;
            // Against the turn of the angle, so the base faces down.
            t[at + 1] = baseRing + (i + 1) % s;
            t[at + 2] = baseRing + i;
        }
        var m = new Mesh("Cone");
        m.Set(v, n, t);
        return m;
    }

    /// <summary>An upright capsule (axis +y) centred on the origin, <paramref name="height"/> from end to end.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int capRings = 4)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        var s = segments;
        var half = MathF.Max(0f, height * 0.5f - radius);
        if (half <= 0f)
        {
            // No straight middle: the two equators would meet in a band of empty triangles.
            var ball = Sphere(radius, 2 * capRings, segments);
            ball.name = "Capsule";
            return ball;
        }
        // Rows of latitude from the top pole down: capRings in the top cap (the last its equator),
        // capRings in the bottom cap (the first its equator), poles apart.
        var rows = 2 * capRings;
        var v = new Vector3[2 + rows * s];
        var n = new Vector3[v.Length];
        var bottom = v.Length - 1;
        v[0] = new Vector3(0f, half + radius, 0f);
        n[0] = Vector3.UnitY;
        v[bottom] = new Vector3(0f, -half - radius, 0f);
        n[bottom] = -Vector3.UnitY;
        for (var r = 0; r < rows; r++)
        {
            var step = r < capRings ? r + 1 : r;
            var phi = MathF.PI * 0.5f * step / capRings;
            var lift = r < capRings ? half : -half;
            for (var i = 0; i < s; i++)
            {
                var dir = Around(i, s) * MathF.Sin(phi) + new Vector3(0f, MathF.Cos(phi), 0f);
                n[1 + r * s + i] = Vector3.Normalize(dir);
                v[1 + r * s + i] = dir * radius + new Vector3(0f, lift, 0f);
            }
        }
        var m = new Mesh("Capsule");
        m.Set(v, n, LatitudeTriangles(rows, s));
        return m;
    }

    /// <summary>
    /// A box with a smaller or shifted top: the base is <paramref name="bottom"/> (x, z) at −height/2, the top is
    /// <paramref name="top"/> (x, z) at +height/2 moved by <paramref name="topShift"/> along x and z. Hulls with a
    /// sloped front, turrets, cabins and roofs. Every face is flat-shaded.
    /// </summary>
    public static Mesh TaperedBox(Vector2 bottom, Vector2 top, float height, Vector2 topShift = default)
    {
        var hy = height * 0.5f;
        var b = bottom * 0.5f;
        var u = top * 0.5f;
        // Corners: the base then the top, each going -x-z, +x-z, +x+z, -x+z.
        Span<Vector3> c =
        [
            new(-b.X, -hy, -b.Y), new(b.X, -hy, -b.Y), new(b.X, -hy, b.Y), new(-b.X, -hy, b.Y),
            new(topShift.X - u.X, hy, topShift.Y - u.Y), new(topShift.X + u.X, hy, topShift.Y - u.Y),
            new(topShift.X + u.X, hy, topShift.Y + u.Y), new(topShift.X - u.X, hy, topShift.Y + u.Y),
        ];
        // Each face in winding order, seen from outside.
        ReadOnlySpan<int> faces = [0, 1, 2, 3, 4, 7, 6, 5, 0, 4, 5, 1, 1, 5, 6, 2, 2, 6, 7, 3, 3, 7, 4, 0];
        var v = new Vector3[24];
        var n = new Vector3[24];
        var t = new int[36];
        for (var f = 0; f < 6; f++)
        {
            for (var k = 0; k < 4; k++)
                v[f * 4 + k] = c[faces[f * 4 + k]];
            // Across the diagonals, so a side whose top edge shrank to a point still gets its normal.
            var normal = Vector3.Cross(v[f * 4 + 2] - v[f * 4], v[f * 4 + 3] - v[f * 4 + 1]);
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            for (var k = 0; k < 4; k++)
                n[f * 4 + k] = normal;
            Quad(t, f * 6, f * 4, f * 4 + 1, f * 4 + 2, f * 4 + 3);
        }
        var m = new Mesh("TaperedBox");
        m.Set(v, n, t);
        return m;
    }

    /// <summary>
    /// The same shape with every triangle on vertices of its own and the triangle's normal: hard facets, for
    /// rocks and other rough things.
    /// </summary>
    public Mesh Faceted()
    {
        var t = _triangles;
        var v = new Vector3[t.Length];
        var n = new Vector3[t.Length];
        var idx = new int[t.Length];
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var a = _vertices[t[i]];
            var b = _vertices[t[i + 1]];
            var c = _vertices[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            face = face.LengthSquared() > 1e-12f ? Vector3.Normalize(face) : Vector3.UnitY;
            v[i] = a;
            v[i + 1] = b;
            v[i + 2] = c;
            n[i] = n[i + 1] = n[i + 2] = face;
            idx[i] = i;
            idx[i + 1] = i + 1;
            idx[i + 2] = i + 2;
        }
        var m = new Mesh(name);
        m.Set(v, n, idx);
        return m;
    }

    /// <summary>Unit direction of segment i of n in the x–z plane: 0 at +z, turning towards +x.</summary>
    private static Vector3 Around(int i, int n) => Around2(i, n);

    private static Vector3 Around2(float i, int n)
    {
        var a = MathF.Tau * i / n;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }
}
