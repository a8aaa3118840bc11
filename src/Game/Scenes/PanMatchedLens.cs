using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// Keeps the camera's field of view such that one pixel of drag moves the view by one pixel's worth of
/// ground at the view's centre, whatever the window's height: the rig pans by a fixed share of its distance
/// per pixel, so the lens is set to match it.
/// </summary>
public sealed class PanMatchedLens : Behaviour
{
    public TopDownCameraAnchor? rig;

    private Camera? _cam;

    protected override void OnCreate() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        _cam ??= sceneObject.GetComponent<Camera>();
        if (_cam is null || rig is null)
            return;
        _cam.fieldOfView = FieldOfView(rig.panSpeed, rig.pitch, Screen.height);
    }

    /// <summary>
    /// The vertical field of view, in degrees, at which the rig's pan gain matches a pixel's worth of ground at the view
    /// centre. Across the view one pixel covers the gain's share of ground; up the view that share over sin(pitch), so
    /// the lens sits between the two and both directions are off by half of it (about 3 % at a pitch of 70°).
    /// </summary>
    public static float FieldOfView(float panSpeed, float pitchDeg, int pixelHeight)
    {
        var sin = MathF.Max(MathF.Sin(pitchDeg * Angles.Deg2Rad), 0.05f);
        var metresPerPixelPerMetre = TopDownCameraAnchor.PanMetresPerPixel(1f, panSpeed) * MathF.Sqrt(sin);
        return 2f * MathF.Atan(0.5f * metresPerPixelPerMetre * Math.Max(pixelHeight, 1)) * Angles.Rad2Deg;
    }
}
