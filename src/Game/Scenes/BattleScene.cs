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

    private static readonly Quaternion SunRotation = Rotation(-35f, 55f);

    /// <summary>How far along the ground a point's shadow falls per metre of its height.</summary>
    private static Vector2 ShadowLean
    {
        get
        {
            var d = Vector3.Transform(Vector3.UnitZ, SunRotation);
            return new Vector2(d.X, d.Z) / MathF.Max(-d.Y, 0.2f);
        }
    }

    private static void Build()
    {
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.transform.SetPositionAndRotation(new Vector3(0f, 105f, -42f), Rotation(0f, 54f));
        var cam = camera.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        cam.fieldOfView = 50f;
        cam.farClipPlane = 1500f;

        var sunObject = new SceneObject("Sun");
        sunObject.transform.rotation = SunRotation;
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

        var shadows = new MeshBuilder();
        BuildObstacles(shadows);
        BuildFoliage(shadows);
        BuildFences();
        BuildGroundShadows(shadows);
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
        renderer.paint!.tintAt = BattleTerrain.Tint;
    }

    private static Transform BuildBase()
    {
        // The base circle: its renderer's size is the capture radius the mission reads.
        var centre = new SceneObject("Base") { layer = Layers.NameToLayer(GameLayers.Ground) };
        centre.transform.position = BaseCentre + new Vector3(0f, 0.1f, 0f);
        var disc = centre.AddComponent<MeshRenderer>();
        disc.mesh = Mesh.Disc(BaseRadius, 64);
        disc.material = Mat(Palette.BaseZone, transparent: true);
        var rim = new SceneObject("Base Rim", centre.transform);
        rim.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        var rimRenderer = rim.AddComponent<MeshRenderer>();
        rimRenderer.mesh = Mesh.Ring(BaseRadius - 0.5f, BaseRadius, 96);
        rimRenderer.material = Mat(Palette.BaseRim);

        // A flag mast and a few crates mark the base from above.
        Solid("Mast", Meshes.UnitCylinder, Palette.Steel, new Vector3(6f, 3f, 6f), parent: centre.transform).transform.localScale = new Vector3(0.25f, 6f, 0.25f);
        Solid("Flag", Meshes.UnitBox, Palette.Flag, new Vector3(6.9f, 5.4f, 6f), parent: centre.transform).transform.localScale = new Vector3(1.6f, 1f, 0.08f);
        Painted("Crate", Models.Crate, new Vector3(-7f, 0.45f, 3f), Rotation(15f), centre.transform).transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        Painted("Crate", Models.Crate, new Vector3(-8.1f, 0.45f, 4.2f), Rotation(-20f), centre.transform).transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        Painted("Crate", Models.Crate, new Vector3(-7.6f, 1.3f, 3.6f), Rotation(-5f), centre.transform).transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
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

    private const float RoadTaper = 7f;

    /// <summary>
    /// A packed-earth road draped over the relief as one strip: grassy verges that sink into the ground,
    /// darker worn edges, a lighter crown and two wheel ruts. The line is rounded at its bends first.
    /// </summary>
    private static void BuildRoadSurface(Vector2[] points, bool loop)
    {
        var line = Resample(Rounded(points, loop), 1f);
        var road = Palette.Road;
        var verge = new Color(0.5f, 0.5f, 0.33f);
        var edge = Models.Shade(road, 0.8f);
        var rut = Models.Shade(road, 0.88f);
        ReadOnlySpan<(float Across, float Lift, Color Color)> profile =
        [
            (-3.3f, -0.06f, verge), (-2.6f, 0.06f, Color.Lerp(verge, edge, 0.5f)), (-2.2f, 0.07f, edge), (-1.5f, 0.07f, road), (-1.1f, 0.07f, rut),
            (-0.7f, 0.07f, road), (0.7f, 0.07f, road), (1.1f, 0.07f, rut), (1.5f, 0.07f, road), (2.2f, 0.07f, edge), (2.6f, 0.06f, Color.Lerp(verge, edge, 0.5f)), (3.3f, -0.06f, verge),
        ];
        var cols = profile.Length;
        var v = new Vector3[line.Count * cols];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        var uv = new Vector2[v.Length];
        // An open road narrows to a rounded tip over its last metres, where it runs out on the base's packed earth,
        // instead of stopping in a square cut.
        var toEnd = 0f;
        var taper = new float[line.Count];
        for (var i = line.Count - 1; i >= 0; i--)
        {
            if (i + 1 < line.Count)
                toEnd += Vector2.Distance(line[i], line[i + 1]);
            taper[i] = loop ? 1f : MathF.Sqrt(Math.Clamp(toEnd / RoadTaper, 0.12f, 1f));
        }
        for (var i = 0; i < line.Count; i++)
        {
            var along = line[Math.Min(i + 1, line.Count - 1)] - line[Math.Max(i - 1, 0)];
            along = along.LengthSquared() > 1e-8f ? Vector2.Normalize(along) : Vector2.UnitY;
            var right = new Vector2(along.Y, -along.X) * taper[i];
            for (var k = 0; k < cols; k++)
            {
                var p = line[i] + right * profile[k].Across;
                var at = i * cols + k;
                v[at] = Ground(p.X, p.Y) + new Vector3(0f, profile[k].Lift, 0f);
                n[at] = Vector3.UnitY;
                c[at] = profile[k].Color;
                uv[at] = p;
            }
        }
        var t = new int[(line.Count - 1) * (cols - 1) * 6];
        var q = 0;
        for (var i = 0; i + 1 < line.Count; i++)
        {
            for (var k = 0; k + 1 < cols; k++)
            {
                var a = i * cols + k;
                // Along the road, then to the right of it: the faces look up.
                t[q++] = a;
                t[q++] = a + cols;
                t[q++] = a + cols + 1;
                t[q++] = a;
                t[q++] = a + cols + 1;
                t[q++] = a + 1;
            }
        }
        var mesh = new Mesh("Road") { vertices = v, normals = n, triangles = t, colors = c, uv = uv };
        mesh.RecalculateNormals();
        Painted("Road", mesh, Vector3.Zero);
    }

    /// <summary>The polyline with its corners cut twice (a loop all round), so bends become curves.</summary>
    private static List<Vector2> Rounded(Vector2[] points, bool loop)
    {
        var line = new List<Vector2>(points);
        if (loop)
            line.Add(points[0]);
        for (var pass = 0; pass < 2; pass++)
        {
            var next = new List<Vector2>(line.Count * 2) { line[0] };
            for (var i = 0; i + 1 < line.Count; i++)
            {
                var a = line[i];
                var b = line[i + 1];
                if (i > 0 || loop)
                    next.Add(Vector2.Lerp(a, b, 0.2f));
                if (i + 2 < line.Count || loop)
                    next.Add(Vector2.Lerp(a, b, 0.8f));
            }
            next.Add(loop ? next[0] : line[^1]);
            line = next;
        }
        return line;
    }

    /// <summary>Points along the line about <paramref name="spacing"/> apart, both ends kept.</summary>
    private static List<Vector2> Resample(List<Vector2> line, float spacing)
    {
        var result = new List<Vector2> { line[0] };
        for (var i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i];
            var b = line[i + 1];
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / spacing));
            for (var k = 1; k <= steps; k++)
                result.Add(Vector2.Lerp(a, b, (float)k / steps));
        }
        return result;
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

    private static void BuildObstacles(MeshBuilder shadows)
    {
        var obstacleLayer = Layers.NameToLayer(GameLayers.Obstacle);
        var lean = ShadowLean;
        // Broken walls beside the roads: cover that blocks a low shot.
        ReadOnlySpan<Vector4> walls =
        [
            new(14f, 64f, 35f, 9f), new(-22f, 96f, -20f, 12f), new(38f, 120f, 70f, 8f), new(-36f, 150f, 10f, 10f),
            new(62f, 84f, -30f, 7f), new(-16f, 20f, 80f, 6f), new(32f, 22f, 20f, 5f),
        ];
        for (var i = 0; i < walls.Length; i++)
        {
            var w = walls[i];
            const float height = 2.6f;
            var ground = Ground(w.X, w.Y);
            var o = Painted("Wall", Models.Wall(w.W, height, Palette.Stone, i), ground - new Vector3(0f, 0.1f, 0f), Rotation(w.Z));
            o.layer = obstacleLayer;
            var box = o.AddComponent<BoxCollider>();
            box.center = new Vector3(0f, height * 0.5f, 0f);
            box.size = new Vector3(w.W, height, 1f);
            var fall = lean * height * 0.45f;
            Models.BuildSoftShadow(shadows, ground + new Vector3(fall.X, 0f, fall.Y), new Vector2(w.W + 1.6f, 2.8f), w.Z, 1f);
        }
        // Rocks: rough lumps half sunk into the ground.
        ReadOnlySpan<Vector4> rocks =
        [
            new(-28f, 44f, 3.2f, 0f), new(30f, 150f, 4.5f, 0f), new(-48f, 190f, 5f, 0f), new(70f, 120f, 3.6f, 0f),
            new(-70f, 70f, 4f, 0f), new(8f, 180f, 3f, 0f), new(96f, 170f, 5.5f, 0f), new(-8f, 98f, 2.6f, 0f),
        ];
        for (var i = 0; i < rocks.Length; i++)
        {
            var r = rocks[i];
            var ground = Ground(r.X, r.Y);
            var o = Solid("Rock", RockMeshes[i % RockMeshes.Length], Palette.Rock, ground + new Vector3(0f, r.Z * 0.15f, 0f), Rotation(i * 47f));
            o.layer = obstacleLayer;
            o.transform.localScale = new Vector3(r.Z * 1.3f, r.Z * 0.7f, r.Z);
            o.AddComponent<SphereCollider>();
            var fall = lean * r.Z * 0.3f;
            Models.BuildSoftShadow(shadows, ground + new Vector3(fall.X, 0f, fall.Y), new Vector2(r.Z * 1.6f, r.Z * 1.35f), i * 47f, 1f);
        }
    }

    private static readonly Mesh[] RockMeshes = [Models.Rock(1), Models.Rock(2), Models.Rock(3)];

    /// <summary>
    /// Woods and hedges off the roads: pines, leafy trees and bushes, joined into one mesh per block of ground so
    /// hundreds of them cost a few draws; their shadows fall away from the sun.
    /// </summary>
    private static void BuildFoliage(MeshBuilder shadows)
    {
        const float block = 80f;
        var rng = new Random(7);
        var lean = ShadowLean;
        var blocks = new Dictionary<(int, int), MeshBuilder>();
        for (var i = 0; i < 320; i++)
        {
            var x = (float)(rng.NextDouble() * 250 - 125);
            var z = (float)(rng.NextDouble() * 310 - 65);
            var kind = rng.Next(10);
            var size = 1.6f + (float)rng.NextDouble() * 1.8f;
            var hue = (float)rng.NextDouble();
            if (NearRoad(x, z) || new Vector2(x, z).Length() < 28f)
                continue;
            var key = ((int)MathF.Floor(x / block), (int)MathF.Floor(z / block));
            if (!blocks.TryGetValue(key, out var b))
                blocks[key] = b = new MeshBuilder();
            var at = Ground(x, z) - new Vector3(0f, 0.1f, 0f);
            float height, spread;
            if (kind < 4)
            {
                Models.AddPine(b, at, size, hue);
                (height, spread) = (size * 2.2f, size * 1.6f);
            }
            else if (kind < 8)
            {
                Models.AddBroadleaf(b, at, size, hue, rng);
                (height, spread) = (size * 1.3f, size * 2.6f);
            }
            else
            {
                Models.AddBush(b, at, size * 0.9f, hue > 0.5f ? Palette.Foliage : Palette.FoliageDark);
                (height, spread) = (size * 0.3f, size * 1.6f);
            }
            var fall = lean * height;
            Models.BuildSoftShadow(shadows, at + new Vector3(fall.X, 0.1f, fall.Y), new Vector2(spread * 1.2f, spread * 1.2f), 0f, 0.9f);
        }
        // Grass tufts and stones, small enough to read as the ground's own texture from the gun's height.
        var stone = Mesh.TaperedBox(new Vector2(1f, 0.8f), new Vector2(0.6f, 0.5f), 0.5f, new Vector2(0.1f, 0f));
        for (var i = 0; i < 700; i++)
        {
            var x = (float)(rng.NextDouble() * 250 - 125);
            var z = (float)(rng.NextDouble() * 310 - 65);
            var size = 0.9f + (float)rng.NextDouble() * 1.1f;
            var hue = (float)rng.NextDouble();
            if (NearRoad(x, z, 4f) || new Vector2(x, z).Length() < 17f)
                continue;
            var key = ((int)MathF.Floor(x / block), (int)MathF.Floor(z / block));
            if (!blocks.TryGetValue(key, out var b))
                blocks[key] = b = new MeshBuilder();
            var at = Ground(x, z);
            if (i % 6 == 0)
                b.Add(stone, Models.Shade(Palette.Rock, 0.62f + hue * 0.2f), at, Rotation(hue * 360f), new Vector3(size * 0.5f, size * 0.3f, size * 0.5f));
            else
                Models.AddTuft(b, at, size, hue);
        }
        foreach (var b in blocks.Values)
            Painted("Trees", b.ToMesh("Trees"), Vector3.Zero);
    }

    /// <summary>Post-and-rail fences along stretches of the roads, for scale; they stop nothing.</summary>
    private static void BuildFences()
    {
        var b = new MeshBuilder();
        ReadOnlySpan<Vector4> runs =
        [
            new(-16f, 40f, -22f, 62f), new(6f, 70f, 24f, 96f), new(34f, 88f, 36f, 110f), new(-34f, 124f, -40f, 160f),
            new(20f, 32f, 40f, 56f), new(54f, 96f, 74f, 122f),
        ];
        foreach (var r in runs)
            Models.AddFence(b, new Vector2(r.X, r.Y), new Vector2(r.Z, r.W), BattleTerrain.Height);
        Painted("Fences", b.ToMesh("Fences"), Vector3.Zero);
    }

    /// <summary>The shadows of everything that stands still, in one blended draw just over the ground.</summary>
    private static void BuildGroundShadows(MeshBuilder shadows)
    {
        var gunFall = ShadowLean * 0.8f;
        Models.BuildSoftShadow(shadows, Ground(GunPosition.X + gunFall.X, GunPosition.Z + gunFall.Y), new Vector2(8.6f, 8.6f), 0f, 0.8f);
        var mesh = shadows.ToMesh("Ground Shadows");
        // Laid over the relief, a hair above it.
        var v = mesh.vertices;
        for (var i = 0; i < v.Length; i++)
            v[i].Y = BattleTerrain.Height(v[i].X, v[i].Z) + 0.12f;
        mesh.vertices = v;
        var o = new SceneObject("Ground Shadows");
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = Models.ShadowMaterial;
    }

    private static bool NearRoad(float x, float z, float within = 9f)
    {
        var p = new Vector2(x, z);
        return NearPolyline(p, MainRoad, false, within) || NearPolyline(p, EastRoad, false, within) || NearPolyline(p, Patrol, true, within);
    }

    private static bool NearPolyline(Vector2 p, Vector2[] pts, bool loop, float within)
    {
        var n = loop ? pts.Length : pts.Length - 1;
        for (var i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(p, a + ab * t) < within)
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
