using System.Globalization;
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// Shows a unit's hit points on its bar, and grows the bar as the view zooms out so it stays readable:
/// from the camera rig's zoom when the main camera carries one, else from the camera's distance.
/// </summary>
public sealed class EnemyHPBar : Behaviour
{
    public const string UnknownName = "Common/Unknown";

    public Damageable? target;
    public Slider? slider;
    public Canvas? canvas;
    public UiText? hpText;
    public UiText? nameText;
    public float minScale = 0.8f;
    public float maxScale = 1.4f;

    /// <summary>Camera distance, in metres, that gives <see cref="maxScale"/> when no camera rig is found.</summary>
    public float maxSizeDistance = 120f;

    private Camera? cam;
    private Vector3 baseScale = Vector3.One;

    // The unit listened to, so the bar leaves exactly what it joined.
    private Damageable? _bound;

    protected override void OnStart()
    {
        cam = Camera.main;
        if (canvas is not null)
            baseScale = canvas.transform.localScale;
        if (!Alive(target))
            return;
        _bound = target!;
        _bound.OnHealthChanged += HandleHP;
        if (nameText is not null)
            nameText.text = string.IsNullOrEmpty(_bound.tankName) ? HudTerms.Plain(UnknownName) : _bound.tankName;
        HandleHP(_bound.currentHP, _bound.maxHP);
    }

    protected override void OnDestroy()
    {
        if (Alive(_bound))
            _bound!.OnHealthChanged -= HandleHP;
        _bound = null;
    }

    private void HandleHP(float cur, float max)
    {
        var c = Whole(cur);
        var m = Whole(max);
        if (slider is not null)
            slider.value = m == 0 ? 0f : cur / max;
        if (hpText is not null)
            hpText.text = c.ToString(CultureInfo.InvariantCulture) + "/" + m.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Rounded half to even and never below 0; not-a-number counts as 0.</summary>
    private static long Whole(float v)
    {
        var r = Math.Round((double)v, MidpointRounding.ToEven);
        if (!(r > 0d))
            return 0;
        return r >= long.MaxValue ? long.MaxValue : (long)r;
    }

    protected override void OnLateUpdate()
    {
        if (!Alive(cam))
            cam = Camera.main;
        if (cam is null || !Alive(canvas))
            return;
        var s = minScale + (maxScale - minScale) * ZoomFraction(cam);
        canvas!.transform.localScale = s * baseScale;
    }

    /// <summary>0 at the closest view, 1 at the farthest.</summary>
    private float ZoomFraction(Camera cam)
    {
        // The camera the bar found, not Camera.main, which searches the whole scene, for every bar every frame.
        if (cam.sceneObject.GetComponent<TopDownCameraAnchor>() is { } rig)
        {
            var span = rig.maxDistance - rig.minDistance;
            return span == 0f ? 0f : Math.Clamp((rig.distance - rig.minDistance) / span, 0f, 1f);
        }
        if (maxSizeDistance == 0f)
            return 0f;
        return Math.Clamp(Vector3.Distance(cam.transform.position, transform.position) / maxSizeDistance, 0f, 1f);
    }
}
