using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;
using static Artillery.Game.SceneKit;

namespace Artillery.Game;

/// <summary>
/// The battlefield: hills and a flat base at the origin with the player's gun just south of it;
/// a winding main road from the north, a road from the east and a looped patrol in the west hills,
/// each starting at its own spawn group.
/// </summary>
public static class BattleScene
{
    public const string Name = "Battle";

    public static readonly Vector3 BaseCentre = Vector3.Zero;
    public const float BaseRadius = 15f;
    public static readonly Vector3 GunPosition = new(0f, 0f, -9f);

    // Road points on the ground plane (x, z); heights come from the terrain.
    internal static readonly Vector2[] MainRoad =
    [
        new(0, 228), new(-22, 204), new(-30, 172), new(-8, 140), new(22, 114), new(24, 84), new(-2, 58), new(-10, 34), new(0, 6),
    ];

    internal static readonly Vector2[] EastRoad =
    [
        new(112, 150), new(88, 132), new(66, 104), new(50, 70), new(30, 40), new(12, 16), new(4, 6),
    ];

    internal static readonly Vector2[] Patrol =
    [
        new(-62, 96), new(-44, 126), new(-60, 160), new(-86, 140), new(-90, 104),
    ];

    public static void Register() => Scenes.Register(Name, Build);

    private static void Build()
    {
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.transform.SetPositionAndRotation(new Vector3(0f, 105f, -42f), Rotation(0f, 54f));
        var cam = camera.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        cam.fieldOfView = 50f;
        cam.farClipPlane = 1500f;

        var sunObject = new SceneObject("Sun");
        sunObject.transform.rotation = Rotation(-35f, 55f);
        var sun = sunObject.AddComponent<DirectionalLight>();
        sun.color = Palette.Sun;
        sun.intensity = 0.9f;
        sun.ambient = Palette.Ambient;

        BuildTerrain();
        var baseCentre = BuildBase();
        BattleAudio.Build(camera, baseCentre);
        var gun = BattleGun.Build(GunEmplacement(Ground(GunPosition.X, GunPosition.Z)), camera);

        var main = BuildPath("MainPath", MainRoad, loop: false);
        main.sceneObject.tag = PathOps.MainPathTag;
        BuildPath("EastRoad", EastRoad, loop: false);
        BuildPath("WestPatrol", Patrol, loop: true);
        BuildRoadSurface(MainRoad, loop: false);
        BuildRoadSurface(EastRoad, loop: false);
        BuildRoadSurface(Patrol, loop: true);

        BuildSpawnGroup("Enemies", MainRoad, 3);
        BuildSpawnGroup("East", EastRoad, 2);
        BuildSpawnGroup("North", Patrol, 2);

        BuildObstacles();
        BuildFoliage();
        BattleGun.PutAwayAtTheEnd(gun, BuildMission(baseCentre));
    }

    /// <summary>A ground point at the terrain's height.</summary>
    internal static Vector3 Ground(float x, float z) => new(x, BattleTerrain.Height(x, z), z);

    private static void BuildTerrain()
    {
        var terrain = new SceneObject("Terrain") { layer = Layers.NameToLayer(GameLayers.Ground) };
        terrain.transform.position = new Vector3(BattleTerrain.MinX, 0f, BattleTerrain.MinZ);
        var collider = terrain.AddComponent<TerrainCollider>();
        collider.field = BattleTerrain.Build();
        var renderer = terrain.AddComponent<TerrainRenderer>();
        renderer.field = collider.field;
        renderer.material = Mat(Palette.Ground);
    }

    private static Transform BuildBase()
    {
        // The base circle: its renderer's size is the capture radius the mission reads.
        var centre = new SceneObject("Base") { layer = Layers.NameToLayer(GameLayers.Ground) };
        centre.transform.position = BaseCentre + new Vector3(0f, 0.05f, 0f);
        var disc = centre.AddComponent<MeshRenderer>();
        disc.mesh = Mesh.Disc(BaseRadius, 64);
        disc.material = Mat(Palette.BaseZone, transparent: true);
        var rim = new SceneObject("Base Rim", centre.transform);
        rim.transform.localPosition = new Vector3(0f, 0.02f, 0f);
        var rimRenderer = rim.AddComponent<MeshRenderer>();
        rimRenderer.mesh = Mesh.Ring(BaseRadius - 0.5f, BaseRadius, 96);
        rimRenderer.material = Mat(Palette.BaseRim);

        // A flag mast and a few crates mark the base from above.
        Solid("Mast", Meshes.UnitCylinder, Palette.Steel, new Vector3(6f, 3f, 6f), parent: centre.transform).transform.localScale = new Vector3(0.25f, 6f, 0.25f);
        Solid("Flag", Meshes.UnitBox, Palette.Flag, new Vector3(6.9f, 5.4f, 6f), parent: centre.transform).transform.localScale = new Vector3(1.6f, 1f, 0.08f);
        Solid("Crate", Meshes.UnitBox, Palette.Dirt, new Vector3(-7f, 0.45f, 3f), Rotation(15f), centre.transform).transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        Solid("Crate", Meshes.UnitBox, Palette.Dirt, new Vector3(-8.1f, 0.45f, 4.2f), Rotation(-20f), centre.transform).transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        return centre.transform;
    }

    private static WayPath BuildPath(string pathName, Vector2[] points, bool loop)
    {
        var o = new SceneObject(pathName);
        for (var i = 0; i < points.Length; i++)
        {
            var wp = new SceneObject($"WP {i}", o.transform);
            wp.transform.position = Ground(points[i].X, points[i].Y);
        }
        var path = o.AddComponent<WayPath>();
        path.loop = loop;
        return path;
    }

    /// <summary>Packed-earth strips along a road, laid piece by piece over the relief.</summary>
    private static void BuildRoadSurface(Vector2[] points, bool loop)
    {
        var road = new SceneObject("Road");
        var segments = loop ? points.Length : points.Length - 1;
        const float piece = 4f;
        for (var s = 0; s < segments; s++)
        {
            var a = points[s];
            var b = points[(s + 1) % points.Length];
            var length = Vector2.Distance(a, b);
            var n = Math.Max(1, (int)MathF.Ceiling(length / piece));
            for (var k = 0; k < n; k++)
            {
                var p0 = Vector2.Lerp(a, b, (float)k / n);
                var p1 = Vector2.Lerp(a, b, (float)(k + 1) / n);
                var g0 = Ground(p0.X, p0.Y);
                var g1 = Ground(p1.X, p1.Y);
                var mid = (g0 + g1) * 0.5f;
                var d = g1 - g0;
                var pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * Angles.Rad2Deg;
                var o = Solid("Road Piece", Meshes.UnitBox, Palette.Road, mid + new Vector3(0f, 0.04f, 0f), Rotation(Yaw(d), pitch), road.transform);
                o.transform.localScale = new Vector3(4.2f, 0.12f, d.Length() + 1.2f);
            }
        }
    }

    private static void BuildSpawnGroup(string groupId, Vector2[] road, int points)
    {
        var start = road[0];
        var toward = Vector2.Normalize(road[1] - road[0]);
        var group = new SceneObject($"Spawn {groupId}");
        for (var i = 0; i < points; i++)
        {
            // In a column on the road's first point and behind it, facing along the road, so every
            // unit drives straight on through the first point; the first free marker is the front one.
            var p = start - toward * (i * 9f);
            var marker = new SceneObject($"Spawn {groupId} {i}", group.transform);
            marker.transform.SetPositionAndRotation(Ground(p.X, p.Y), Rotation(Yaw(new Vector3(toward.X, 0f, toward.Y))));
        }
        var g = group.AddComponent<SpawnGroup>();
        g.groupId = groupId;
    }

    private static void BuildObstacles()
    {
        var obstacleLayer = Layers.NameToLayer(GameLayers.Obstacle);
        // Broken walls beside the roads: cover that blocks a low shot.
        ReadOnlySpan<Vector4> walls =
        [
            new(14f, 64f, 35f, 9f), new(-22f, 96f, -20f, 12f), new(38f, 120f, 70f, 8f), new(-36f, 150f, 10f, 10f),
            new(62f, 84f, -30f, 7f), new(-16f, 20f, 80f, 6f), new(32f, 22f, 20f, 5f),
        ];
        foreach (var w in walls)
        {
            var o = Solid("Wall", Meshes.UnitBox, Palette.Stone, Ground(w.X, w.Y) + new Vector3(0f, 1.2f, 0f), Rotation(w.Z));
            o.layer = obstacleLayer;
            o.transform.localScale = new Vector3(w.W, 2.6f, 1f);
            o.AddComponent<BoxCollider>();
        }
        // Rocks: squashed spheres half sunk into the ground.
        ReadOnlySpan<Vector4> rocks =
        [
            new(-28f, 44f, 3.2f, 0f), new(30f, 150f, 4.5f, 0f), new(-48f, 190f, 5f, 0f), new(70f, 120f, 3.6f, 0f),
            new(-70f, 70f, 4f, 0f), new(8f, 180f, 3f, 0f), new(96f, 170f, 5.5f, 0f), new(-8f, 98f, 2.6f, 0f),
        ];
        foreach (var r in rocks)
        {
            var o = Solid("Rock", Meshes.UnitSphere, Palette.Rock, Ground(r.X, r.Y) + new Vector3(0f, r.Z * 0.15f, 0f));
            o.layer = obstacleLayer;
            o.transform.localScale = new Vector3(r.Z * 1.3f, r.Z * 0.7f, r.Z);
            o.AddComponent<SphereCollider>();
        }
    }

    private static void BuildFoliage()
    {
        var rng = new Random(7);
        for (var i = 0; i < 70; i++)
        {
            var x = (float)(rng.NextDouble() * 240 - 120);
            var z = (float)(rng.NextDouble() * 300 - 60);
            if (NearRoad(x, z) || new Vector2(x, z).Length() < 28f)
                continue;
            var size = 1.2f + (float)rng.NextDouble() * 2.2f;
            var o = Solid("Bush", Meshes.UnitSphere, i % 3 == 0 ? Palette.FoliageDark : Palette.Foliage, Ground(x, z) + new Vector3(0f, size * 0.3f, 0f));
            o.transform.localScale = new Vector3(size * 2f, size * 1.3f, size * 2f);
        }
    }

    private static bool NearRoad(float x, float z)
    {
        var p = new Vector2(x, z);
        return NearPolyline(p, MainRoad, false) || NearPolyline(p, EastRoad, false) || NearPolyline(p, Patrol, true);
    }

    private static bool NearPolyline(Vector2 p, Vector2[] pts, bool loop)
    {
        var n = loop ? pts.Length : pts.Length - 1;
        for (var i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(p, a + ab * t) < 9f)
                return true;
        }
        return false;
    }

    private static MissionManager BuildMission(Transform baseCentre)
    {
        var o = new SceneObject("Mission");
        var mission = o.AddComponent<MissionManager>();
        mission.campaign = GameStartup.Campaign;
        mission.hudPrefab = Templates.Get(BattleTemplates.Hud);
        mission.resultPrefab = Templates.Get(BattleTemplates.Result);
        mission.baseCenter = baseCentre;
        // Once the battle is decided the capture bar has had its say; left up, it would stick out above the result panel.
        mission.onMissionCompleted.Bind(() => PutAwayCaptureBar(mission));
        mission.onMissionDefeatedByCapture.Bind(() => PutAwayCaptureBar(mission));
        return mission;
    }

    private static void PutAwayCaptureBar(MissionManager mission)
    {
        if (mission.hud?.baseCaptureGroup is { } group && EngineObject.Alive(group))
            group.SetActive(false);
    }
}
