using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Battle;

/// <summary>What a newcomer sees when the battle opens: the gun, the base and the road in, and the first wave soon.</summary>
public sealed class StartViewTests : RealBattleTest
{
    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1280, 720 }, { 1920, 1080 } };

    /// <summary>The screen below the top bar's backdrop, in pixels from the bottom left.</summary>
    private static (float Width, float Top) Field()
    {
        var rects = new List<RectTransform>();
        Find.First<BattleHUD>()!.sceneObject.GetComponentsInChildren(rects, includeInactive: true);
        Span<Vector3> c = stackalloc Vector3[4];
        rects.First(r => r.name == "Top Backdrop").GetWorldCorners(c);
        return (Screen.width, c[0].Y);
    }

    private static void InView(Vector3 world, string what)
    {
        var (w, top) = Field();
        var p = Camera.main!.WorldToScreenPoint(world);
        Assert.True(p.Z > 0f && p.X > 0f && p.X < w && p.Y > 0f && p.Y < top, $"{what} at {p} is not in the view {w}×{top}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_first_view_holds_the_gun_the_base_and_the_road_in_and_the_first_enemy_shows_within_seconds(int w, int h)
    {
        Screen.SetSize(w, h);
        Boot();
        Frames(3);

        InView(Find.First<ArtilleryGun>()!.transform.position, "the gun");
        var mission = Find.First<MissionManager>()!;
        var centre = mission.baseCenter!.position;
        InView(centre, "the base's centre");
        InView(centre + new Vector3(0f, 0f, -BattleScene.BaseRadius * 0.8f), "the base's near side");
        // The road's last leg into the base, where the waves arrive, from the bend before it.
        foreach (var p in BattleScene.MainRoad[^2..])
            InView(BattleScene.Ground(p.X, p.Y), $"the road at {p}");

        // Within a few seconds the first enemy is on the screen, or marked at its edge.
        var hud = Find.First<BattleHUD>()!;
        var shown = false;
        for (var frame = 0; frame < 5 / Dt && !shown; frame++)
        {
            Frame();
            var enemy = Find.All<Damageable>().FirstOrDefault(d => d.sceneObject.CompareTag(BattleTemplates.EnemyTag));
            if (enemy is null)
                continue;
            var p = Camera.main!.WorldToScreenPoint(enemy.transform.position);
            var onScreen = p.Z > 0f && p.X >= 0f && p.X < w && p.Y >= 0f && p.Y < h;
            var markers = hud.offscreenRoot!.transform;
            var marked = Enumerable.Range(0, markers.childCount).Any(i => markers.GetChild(i).sceneObject.activeSelf);
            shown = onScreen || marked;
        }
        Assert.True(shown, "no enemy in view or marked within 5 s");
    }
}
