using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

public enum BillboardMode
{
    /// <summary>Parallel to the screen.</summary>
    ScreenAligned = 0,

    /// <summary>Turned toward the camera's position.</summary>
    LookAtCamera = 1,
}

/// <summary>
/// Keeps a world-space bar above its parent, untouched by the parent's turn and scale, and turned to the camera.
/// Runs after everything else late in the frame, once the units and the camera have moved.
/// </summary>
[RunOrder(200)]
public sealed class BillboardUI : Behaviour
{
    /// <summary>The camera to face; the main camera when empty.</summary>
    public Camera? cam;

    public BillboardMode mode = BillboardMode.ScreenAligned;

    // Если вдруг нужно развернуть на 180° (обычно НЕ нужно).
    public bool invertFacing;

    /// <summary>Position relative to the parent, on world axes.</summary>
    public Vector3 worldOffset = new(0f, 3.2f, 0f);

    private Transform? _t;

    private static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    protected override void OnCreate() => _t = transform;

    protected override void OnLateUpdate()
    {
        if (!Alive(cam))
            cam = Camera.main;
        if (cam is null || _t is null)
            return;
        if (_t.parent is { } parent)
            _t.position = parent.position + worldOffset;
        var camT = cam.transform;
        Vector3 d;
        if (mode == BillboardMode.ScreenAligned)
        {
            d = -camT.forward;
        }
        else
        {
            d = camT.position - _t.position;
            if (d.LengthSquared() < 1e-6f)
                return;
            d = Vector3.Normalize(d);
        }
        var r = Angles.LookRotation(d, camT.up);
        _t.rotation = invertFacing ? r * HalfTurn : r;
    }
}
