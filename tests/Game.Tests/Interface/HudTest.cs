using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Interface;

/// <summary>The battle interface's templates on a 1920×1080 screen under a camera looking straight down.</summary>
public abstract class HudTest : GameTest
{
    protected const float Dt = 1f / 32f;

    protected HudTest()
    {
        Screen.SetSize(1920, 1080);
        BattleUiTemplates.RegisterAll();
        var camObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        camObject.transform.SetPositionAndRotation(new Vector3(0f, 50f, 0f), SceneKit.Rotation(0f, 90f));
        Cam = camObject.AddComponent<Camera>();
    }

    protected Camera Cam { get; }

    protected static void Run(float seconds) => FramesFor(seconds, Dt);

    protected static BattleHUD NewHud() => Templates.Get(BattleTemplates.Hud)!.Create().GetComponent<BattleHUD>()!;

    /// <summary>A mission that never starts its routine, with its base where asked.</summary>
    protected static MissionManager IdleMission(Vector3 baseCentre, float radius)
    {
        var b = new SceneObject("Base");
        b.transform.position = baseCentre;
        var t = new Template("Mission", root =>
        {
            var m = root.AddComponent<MissionManager>();
            m.playOnStart = false;
            m.radiusFromRenderer = false;
            m.baseRadius = radius;
            m.baseCenter = b.transform;
        });
        return t.Create().GetComponent<MissionManager>()!;
    }

    protected static Damageable Enemy(Vector3 at, float hp = 100f)
    {
        var o = new SceneObject("Enemy");
        o.transform.position = at;
        var d = o.AddComponent<Damageable>();
        d.maxHP = hp;
        return d;
    }

    /// <summary>
    /// A ground point that projects exactly onto screen pixel (x, y), nudged by a float step at a time
    /// so edge tests hit the edge and not a rounding error beside it.
    /// </summary>
    protected Vector3 GroundAt(float x, float y)
    {
        var p = Cam.ScreenToWorldPoint(new Vector3(x, y, 50f));
        p.Y = 0f;
        for (var i = 0; i < 200; i++)
        {
            var s = Cam.WorldToScreenPoint(p);
            if (s.X == x && s.Y == y)
                break;
            p.X = s.X < x ? MathF.BitIncrement(p.X) : s.X > x ? MathF.BitDecrement(p.X) : p.X;
            p.Z = s.Y < y ? MathF.BitIncrement(p.Z) : s.Y > y ? MathF.BitDecrement(p.Z) : p.Z;
        }
        return p;
    }

    /// <summary>Where a marker's pivot lands on the screen, in pixels from the bottom left.</summary>
    protected static Vector2 ScreenOf(RectTransform marker)
    {
        var m = marker.localToWorld;
        return new Vector2(m.M41, m.M42);
    }
}
