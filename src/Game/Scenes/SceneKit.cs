using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>Small helpers the scene builders share: solid primitives, poses and shared materials.</summary>
internal static class SceneKit
{
    private static readonly Dictionary<(Color, bool), Material> Materials = new();

    static SceneKit() => StaticState.Register(Materials.Clear);

    /// <summary>One material per colour, shared by every renderer that uses it.</summary>
    public static Material Mat(Color color, bool transparent = false)
    {
        if (!Materials.TryGetValue((color, transparent), out var m))
        {
            m = new Material(transparent ? "Translucent" : "Solid", color) { transparent = transparent };
            Materials.Add((color, transparent), m);
        }
        return m;
    }

    public static SceneObject Solid(string objectName, Mesh mesh, Color color, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
    {
        var o = new SceneObject(objectName, parent);
        o.transform.localPosition = position;
        o.transform.localRotation = rotation ?? Quaternion.Identity;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = Mat(color);
        return o;
    }

    /// <summary>A model that carries its colours in its vertices, drawn with the shared white material.</summary>
    public static SceneObject Painted(string objectName, Mesh mesh, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
        => Solid(objectName, mesh, Color.White, position, rotation, parent);

    /// <summary>Yaw about +y (0 faces +z, 90 faces +x), then pitch about the right axis (positive looks down).</summary>
    public static Quaternion Rotation(float yaw, float pitch = 0f) =>
        Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);

    public static Vector3 Heading(float yaw)
    {
        var a = yaw * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <summary>Yaw in degrees of a ground direction.</summary>
    public static float Yaw(Vector3 d) => Angles.Heading(d);

    /// <summary>The player's gun emplacement: a dirt pad, a ring of sandbags and the field gun, facing +z.</summary>
    public static SceneObject GunEmplacement(Vector3 position)
    {
        var root = new SceneObject("Gun Emplacement");
        root.transform.position = position;
        var t = root.transform;
        Solid("Pad", Meshes.EmplacementPad, Palette.Dirt, new Vector3(0f, 0.1f, 0f), parent: t);
        var gun = new SceneObject("Gun", t);
        Painted("Body", Meshes.FieldGun, Vector3.Zero, parent: gun.transform);
        // The barrel is laid along +z and raised a little, as if aimed at the horizon.
        Painted("Barrel", Meshes.GunTube, new Vector3(0f, 1.25f, 1.9f), Rotation(0f, 90f - 8f), gun.transform);
        Painted("Sandbags", Meshes.Sandbags, Vector3.Zero, parent: t);
        return root;
    }

    /// <summary>Meshes made once and shared by every object that draws them.</summary>
    public static class Meshes
    {
        public static readonly Mesh EmplacementPad = Mesh.Cylinder(2.6f, 0.2f, 40);
        public static readonly Mesh FieldGun = Models.FieldGun(Palette.Olive, Palette.OliveDark);
        public static readonly Mesh GunTube = Models.GunTube(3.2f, 0.16f, Palette.Steel);
        public static readonly Mesh Sandbags = Models.SandbagRing(3.3f, Palette.Sand);
        public static readonly Mesh UnitBox = Mesh.Box(1f);
        public static readonly Mesh UnitSphere = Mesh.Sphere(0.5f, 10, 16);
        public static readonly Mesh UnitCylinder = Mesh.Cylinder(0.5f, 1f, 16);
    }
}
