using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using static Artillery.Game.SceneKit;

namespace Artillery.Game;

/// <summary>The scene the game opens with: a gun emplacement on open ground and the greeting.</summary>
public static class FirstScene
{
    public const string Name = "Boot";

    public static void Register() => Scenes.Register(Name, Build);

    private static void Build()
    {
        // The game-services client comes first; the profile saves through it.
        OnlineSetup.AddServices();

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

        var ground = Mesh.Plane(120f, 120f, 60, 60);
        ground.colors = ground.vertices.Select(v => BattleTerrain.Tint(v.X, v.Z)).ToArray();
        ground.uv = ground.vertices.Select(v => new Vector2(v.X + 0.5f, v.Z + 0.5f)).ToArray();
        Solid("Ground", ground, Palette.Ground, Vector3.Zero);
        SceneKit.GunEmplacement(Vector3.Zero);

        Painted("Crate", Models.Crate, new Vector3(-4.6f, 0.4f, -2.2f), Rotation(20f, 0f)).transform.localScale = new Vector3(0.8f);
        Painted("Crate", Models.Crate, new Vector3(-5.3f, 0.4f, -1.1f), Rotation(-10f, 0f)).transform.localScale = new Vector3(0.8f);

        // The road the enemy will come down, and a few trees and bushes to give the ground some depth.
        Solid("Road", Mesh.Plane(3.2f, 60f), Palette.Road, new Vector3(0f, 0.02f, 33f));
        var green = new MeshBuilder();
        var shadows = new MeshBuilder();
        var rng = new Random(5);
        ReadOnlySpan<Vector4> trees =
        [
            new(-7.5f, 0f, 9f, 1.1f), new(-9f, 0f, 11.5f, 0.8f), new(6.5f, 0f, 12f, 1.3f),
            new(8.2f, 0f, 4.5f, 0.9f), new(-3.8f, 0f, 18f, 1.0f), new(4.2f, 0f, 21f, 1.2f),
        ];
        for (var i = 0; i < trees.Length; i++)
        {
            var t = trees[i];
            var at = new Vector3(t.X, 0f, t.Z);
            if (i % 3 == 1)
                Models.AddPine(green, at, t.W * 1.4f, t.W - 0.8f);
            else if (i % 3 == 2)
                Models.AddBroadleaf(green, at, t.W * 1.3f, t.W - 0.8f, rng);
            else
                Models.AddBush(green, at, t.W * 1.2f, Palette.Foliage);
            Models.BuildSoftShadow(shadows, at + new Vector3(-0.8f, 0.03f, 1.1f) * t.W, new Vector2(t.W * 3.2f, t.W * 3.2f), 0f, 0.9f);
        }
        Painted("Trees", green.ToMesh("Trees"), Vector3.Zero);
        var shade = new SceneObject("Shadows").AddComponent<MeshRenderer>();
        shade.mesh = shadows.ToMesh("Shadows");
        shade.material = Models.ShadowMaterial;

        new SceneObject("Welcome").AddComponent<WelcomeLabel>();
        // The launcher sets the mission asked for; the start-up gate decides how the run begins and goes on to the hub.
        new SceneObject("Launcher").AddComponent<BattleLauncher>().goesOn = false;
        OnlineUi.AddGate(HubScene.Name);
    }
}
