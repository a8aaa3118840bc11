using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>The scene the game opens with: a gun emplacement on open ground and the greeting.</summary>
public static class FirstScene
{
    public const string Name = "Boot";

    public static void Register() => Scenes.Register(Name, Build);

    private static void Build()
    {
        // The profile comes to life here and stays for the rest of the run.
        var profile = new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        profile.tankDB = GameStartup.Catalogue;
        profile.defaultTankId = GameStartup.DefaultTankId;

        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.SetPositionAndRotation(new Vector3(0f, 8.5f, -9.5f), Rotation(yaw: 0f, pitch: 36f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Palette.Sky;
        camera.fieldOfView = 50f;

        var sunObject = new SceneObject("Sun");
        sunObject.transform.rotation = Rotation(yaw: -35f, pitch: 52f);
        var sun = sunObject.AddComponent<DirectionalLight>();
        sun.color = Palette.Sun;
        sun.intensity = 0.9f;
        sun.ambient = Palette.Ambient;

        Solid("Ground", Mesh.Plane(120f, 120f), Palette.Ground, Vector3.Zero);
        Solid("Emplacement", Mesh.Cylinder(2.6f, 0.2f, 40), Palette.Dirt, new Vector3(0f, 0.1f, 0f));

        var gun = new SceneObject("Gun");
        Solid("Base", Mesh.Cylinder(1.1f, 0.35f, 28), Palette.OliveDark, new Vector3(0f, 0.37f, 0f), parent: gun.transform);
        Solid("Body", Mesh.Box(new Vector3(1.4f, 0.8f, 1.9f)), Palette.Olive, new Vector3(0f, 0.95f, -0.1f), parent: gun.transform);
        // The barrel is a cylinder laid along +z and raised a little, as if aimed at the horizon.
        Solid("Barrel", Mesh.Cylinder(0.16f, 3.2f, 20), Palette.Steel, new Vector3(0f, 1.25f, 1.9f),
            Rotation(yaw: 0f, pitch: 90f - 8f), gun.transform);

        // A ring of sandbags around the emplacement.
        var bag = Mesh.Box(new Vector3(1.3f, 0.45f, 0.6f));
        for (var i = 0; i < 12; i++)
        {
            var yaw = i * 30f + 15f;
            if (yaw is > 330f or < 30f)
                continue; // the gap the barrel points through
            var dir = Heading(yaw);
            Solid($"Sandbag {i}", bag, Palette.Sand, dir * 3.3f + new Vector3(0f, 0.32f, 0f), Rotation(yaw, 0f));
        }

        var crate = Mesh.Box(0.8f);
        Solid("Crate", crate, Palette.Dirt, new Vector3(-4.6f, 0.4f, -2.2f), Rotation(20f, 0f));
        Solid("Crate", crate, Palette.Dirt, new Vector3(-5.3f, 0.4f, -1.1f), Rotation(-10f, 0f));

        // The road the enemy will come down, and a few bushes to give the ground some depth.
        Solid("Road", Mesh.Plane(3.2f, 60f), Palette.Dirt, new Vector3(0f, 0.02f, 33f));
        var bush = Mesh.Sphere(1f, 10, 16);
        ReadOnlySpan<Vector4> bushes =
        [
            new(-7.5f, 0f, 9f, 1.1f), new(-9f, 0f, 11.5f, 0.8f), new(6.5f, 0f, 12f, 1.3f),
            new(8.2f, 0f, 4.5f, 0.9f), new(-3.8f, 0f, 18f, 1.0f), new(4.2f, 0f, 21f, 1.2f),
        ];
        foreach (var b in bushes)
        {
            var o = Solid("Bush", bush, Palette.Foliage, new Vector3(b.X, b.W * 0.55f, b.Z));
            o.transform.localScale = new Vector3(b.W, b.W * 0.75f, b.W);
        }

        new SceneObject("Welcome").AddComponent<WelcomeLabel>();
    }

    private static SceneObject Solid(string objectName, Mesh mesh, Color color, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
    {
        var o = new SceneObject(objectName, parent);
        o.transform.localPosition = position;
        o.transform.localRotation = rotation ?? Quaternion.Identity;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(objectName, color);
        return o;
    }

    /// <summary>Yaw about +y (0 faces +z, 90 faces +x), then pitch about the right axis (positive looks down).</summary>
    private static Quaternion Rotation(float yaw, float pitch) =>
        Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);

    private static Vector3 Heading(float yaw)
    {
        var a = yaw * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }
}
