/*
 * Supplies the pieces a gun test is put together from: layers, a tunable record, camera, gun,
 * boxes, and a way to run one frame with chosen input. A test usually makes the record first, then
 * the camera, then the gun from both, and afterwards drives everything through Frame. Defaults are
 * applied before a test's own callback, so the callback has the last word. The shell and dot
 * templates are empty, so what appears on a fired shell comes from the game code.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;

namespace Artillery.Game.Tests.Battle;

/// <summary>A flat world on the game's layers with a camera looking straight down and a gun built the way scenes build it.</summary>
public abstract class GunTest : BattleTest
{
    protected GunTest()
    {
        // The layers have to be defined first, since the lookups below go by name.
        GameLayers.Define();
        GroundLayer = Layers.NameToLayer(GameLayers.Ground);
        ObstacleLayer = Layers.NameToLayer(GameLayers.Obstacle);
        EnemyLayer = Layers.NameToLayer(GameLayers.Enemy);
        ShellTemplate = new Template("TestShell", _ => { });
        DotTemplate = new Template("TestDot", _ => { });
    }

    protected int GroundLayer { get; }

    protected int ObstacleLayer { get; }

    protected int EnemyLayer { get; }

    protected Template ShellTemplate { get; }

    protected Template DotTemplate { get; }

    /// <summary>
    /// A pitch of +90° turns the forward axis from +z to −y, so the view centre hits the ground
    /// right under the camera.
    /// </summary>
    protected static readonly Quaternion LookDown = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);

    /// <summary>A record that lands on the ground and obstacle layers and hurts the enemy layer.</summary>
    protected ArtilleryGunConfig Record(Action<ArtilleryGunConfig>? tune = null)
    {
        var c = new ArtilleryGunConfig
        {
            name = "test",
            groundMask = LayerMask.GetMask(GameLayers.Ground, GameLayers.Obstacle),
            damageMask = LayerMask.GetMask(GameLayers.Enemy),
            projectilePrefab = ShellTemplate,
            dotPrefab = DotTemplate,
            lineMaterial = new Material("line", Artillery.Engine.Mathematics.Color.White),
        };
        // Runs last so that a test can override any field set above, masks and templates included.
        tune?.Invoke(c);
        return c;
    }

    protected Camera MainCamera(Vector3 position, Quaternion? rotation = null)
    {
        var o = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        o.transform.SetPositionAndRotation(position, rotation ?? LookDown);
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        return cam;
    }

    /// <summary>A gun object with a muzzle child; fields are set before its creation hook runs.</summary>
    protected ArtilleryGun Gun(ArtilleryGunConfig config, Vector3 muzzleAt, Camera? cam, Action<ArtilleryGun>? wire = null)
    {
        var t = new Template("GunUnit", root =>
        {
            var gunObject = new SceneObject("Gun", root.transform);
            var muzzle = new SceneObject("Muzzle", gunObject.transform);
            // Set in world space while the unit is being built. Since the unit is then created at
            // the origin without rotation, the value given is also the muzzle's final world
            // position.
            muzzle.transform.position = muzzleAt;
            var gun = gunObject.AddComponent<ArtilleryGun>();
            gun.config = config;
            gun.muzzle = muzzle.transform;
            gun.cam = cam;
            wire?.Invoke(gun);
        });
        return t.Create(Vector3.Zero, Quaternion.Identity).GetComponentInChildren<ArtilleryGun>()!;
    }

    protected BoxCollider Box(Vector3 center, Vector3 size, int layer, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject("Box", parent) { layer = layer };
        // Assigned after parenting and in world space, so the centre means the same place whether
        // or not the box hangs under a gun.
        o.transform.position = center;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>One frame with this input; without any, an empty frame (nothing touched, nothing held).</summary>
    protected static void Frame(Action<InputState>? input = null, float dt = Dt)
    {
        var snapshot = World.Current.Input;
        // The new input frame is opened before the callback adds to it, and the world steps last,
        // so the step sees exactly this frame's input. A dt of 0 runs the frame without advancing
        // time.
        snapshot.BeginFrame();
        input?.Invoke(snapshot);
        World.Current.Step(dt);
    }

    /// <summary>
    /// The delta is taken as given and not worked out from an earlier position, so a test that
    /// drags must keep the two consistent itself.
    /// </summary>
    protected static void Touch(InputState s, TouchPhase phase, Vector2 position, Vector2 delta, int finger = 0) =>
        s.AddTouch(new Artillery.Engine.Input.Touch { fingerId = finger, phase = phase, position = position, deltaPosition = delta });
}
