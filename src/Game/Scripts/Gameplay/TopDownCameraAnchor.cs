using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Game;

public enum CursorModePC
{
    None = 0,
    Confined = 1,
    Locked = 2,
}

/// <summary>
/// The battle camera rig: a fixed pitch and yaw about the player's gun unit, a distance the player pinches
/// and a pan offset over the ground the player drags with one finger. Dragging the view is the aiming, since
/// the gun aims at the ground under the centre of the screen. It sits on the main camera's own object.
/// </summary>
[RunOrder(-100)]
public sealed class TopDownCameraAnchor : Behaviour
{
    [Hint("Корневой трансформ юнита (арта). Обязательно.")]
    public Transform? unit;
    [Hint("Ссылка на пушку, чтобы на старте центрироваться на старте прицела.")]
    public ArtilleryGun? gun;
    public Camera? cam;

    [Hint("Наклон камеры (в градусах).")]
    public float pitch = 70f;
    [Hint("Азимут (поворот по Y).")]
    public float yaw;
    [Hint("Ограничения по наклону.")]
    public float minPitch = 30f;
    public float maxPitch = 85f;

    public float distance = 90f;
    public float minDistance = 25f;
    public float maxDistance = 160f;
    [Hint("Скорость колесика мыши.")]
    public float zoomSpeedPC = 12f;
    [Hint("Скорость pinch-зум на тачах.")]
    public float zoomSpeedTouch = 0.15f;

    [Hint("Панить всегда мышью (drag)")]
    public bool panAlwaysWithMouse = true;
    [Hint("Если true – паним только при зажатой RMB")]
    public bool panOnlyWithRMB;
    [Hint("Инвертировать направление пана")]
    public bool invertPan;
    [Hint("Скорость пана (умножается на distance/100).")]
    public float panSpeed = 1.4f;

    [Hint("Сглаживание движения/поворота (0 = без сглаживания, 12 – приятно)")]
    public float smooth = 12f;

    public bool allowYawKeys = true;
    [Hint("Клавиши Q/E поворачивают камеру вокруг юнита.")]
    public float yawSpeedKeys = 90f;

    public bool centerOnStartTarget = true;
    public CursorModePC cursorMode = CursorModePC.Confined;
    public bool hideCursorWhenConfined;

    private Vector3 panOffset;
    private Quaternion rotCurrent = Quaternion.Identity;
    private float lastPinchDist = -1f;

    public Vector3 PanOffset => panOffset;

    protected override void OnCreate()
    {
        if (!Alive(cam))
            cam = sceneObject.GetComponentInChildren<Camera>() ?? Camera.main;
        if (!Alive(unit?.sceneObject))
        {
            Log.Error("TopDownCameraAnchor: 'unit' не назначен!");
            enabled = false;
            return;
        }
        rotCurrent = transform.rotation;
    }

    protected override void OnStart()
    {
        var target = gun is not null && Alive(gun) && Alive(gun.startAimTarget?.sceneObject) ? gun.startAimTarget : null;
        if (target is not null)
        {
            var v = target.position - unit!.position;
            if (v.X * v.X + v.Z * v.Z > 0.0001f)
            {
                var y = MathF.Atan2(v.X, v.Z) * Angles.Rad2Deg;
                yaw = y < 0f ? y + 360f : y;
            }
        }
        if (!centerOnStartTarget || target is null)
            return;
        var r = Orbit(Math.Clamp(pitch, minPitch, maxPitch), yaw, out var f);
        var mask = gun!.config is { } cfg ? (int)cfg.groundMask : -1;
        PanToMeet(ProjectDownToGround(target.position, mask), f);
        transform.SetPositionAndRotation(unit!.position - distance * f + new Vector3(panOffset.X, 0f, panOffset.Z), r);
        rotCurrent = r;
    }

    protected override void OnUpdate() => HandleTouchZoomAndPan();

    private void HandleTouchZoomAndPan()
    {
        if (Input.touchCount == 2)
        {
            var d = Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);
            if (lastPinchDist < 0f)
                lastPinchDist = d;
            distance = Math.Clamp(distance - (d - lastPinchDist) * zoomSpeedTouch, minDistance, maxDistance);
            lastPinchDist = d;
            return;
        }
        lastPinchDist = -1f;
        if (Input.touchCount != 1 || !panAlwaysWithMouse)
            return;
        var touch = Input.GetTouch(0);
        if (touch.phase != TouchPhase.Moved)
            return;
        // A drag over the interface (the result panel's dim, a panel) is the interface's, not the battlefield's.
        if (EventSystem.current is { } events)
        {
            events.Raycast(touch.position, out var overInterface);
            if (overInterface)
                return;
        }
        var dx = touch.deltaPosition.X;
        var dy = touch.deltaPosition.Y;
        var s = invertPan ? 1f : -1f;
        var k = PanMetresPerPixel(distance, panSpeed);
        var axes = Alive(cam) ? cam!.transform : transform;
        var right = FlatAxis(axes.right);
        var fwd = FlatAxis(axes.forward);
        panOffset.X += (right.X * dx + fwd.X * dy) * s * k;
        panOffset.Z += (right.Z * dx + fwd.Z * dy) * s * k;
    }

    /// <summary>Metres of ground the view pans per pixel of drag: a share of the distance set by the pan gain.</summary>
    internal static float PanMetresPerPixel(float distance, float panSpeed) => distance * 0.01f * panSpeed * 0.02f;

    private static Vector3 FlatAxis(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        var len = flat.Length();
        return len <= 0.00001f ? Vector3.Zero : flat / len;
    }

    protected override void OnLateUpdate()
    {
        pitch = Math.Clamp(pitch, minPitch, maxPitch);
        var r = Orbit(pitch, yaw, out var f);
        var target = unit!.position - distance * f + new Vector3(panOffset.X, 0f, panOffset.Z);
        if (smooth > 0.01f)
        {
            var k = Scalar.Clamp01(1f - MathF.Exp(-smooth * Time.deltaTime));
            transform.position = Vector3.Lerp(transform.position, target, k);
            rotCurrent = Quaternion.Slerp(rotCurrent, r, k);
            transform.rotation = rotCurrent;
        }
        else
        {
            transform.SetPositionAndRotation(target, r);
            rotCurrent = r;
        }
    }

    /// <summary>Sets the pan so the view axis of the orbit pose meets <paramref name="groundPoint"/>; the follow step then glides there.</summary>
    public void CenterOnGroundPoint(Vector3 groundPoint)
    {
        if (!Alive(unit?.sceneObject))
            return;
        Orbit(pitch, yaw, out var f);
        PanToMeet(groundPoint, f);
    }

    /// <summary>Sets the pan so the view axis <paramref name="forward"/>, from the unpanned orbit position, meets <paramref name="groundPoint"/>.</summary>
    private void PanToMeet(Vector3 groundPoint, Vector3 forward)
    {
        if (MathF.Abs(forward.Y) <= 0.0001f)
            return;
        var b = unit!.position - distance * forward;
        var t = (groundPoint.Y - b.Y) / forward.Y;
        panOffset = new Vector3(groundPoint.X - forward.X * t - b.X, 0f, groundPoint.Z - forward.Z * t - b.Z);
    }

    /// <summary>Centres the view on the gun's current aim point; a control may be bound to it.</summary>
    public void CenterOnAimNow()
    {
        if (gun is not null && Alive(gun))
            CenterOnGroundPoint(gun.CurrentAimPoint);
    }

    private Vector3 ProjectDownToGround(Vector3 pos, int mask)
    {
        if (Physics.Raycast(pos + new Vector3(0f, 500f, 0f), -Vector3.UnitY, out var hit, 2000f, mask, QueryTriggers.Ignore))
            return hit.point;
        return Alive(unit?.sceneObject) ? new Vector3(pos.X, unit!.position.Y, pos.Z) : pos;
    }

    /// <summary>The rig's rotation for a pitch below the horizon and a yaw, and its forward axis.</summary>
    internal static Quaternion Orbit(float pitchDeg, float yawDeg, out Vector3 forward)
    {
        var p = pitchDeg * Angles.Deg2Rad;
        var y = yawDeg * Angles.Deg2Rad;
        forward = new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        return Quaternion.CreateFromYawPitchRoll(y, p, 0f);
    }
}
