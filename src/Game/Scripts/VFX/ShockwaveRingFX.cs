using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// The flat ring that spreads over the ground and fades where a shell explodes or a unit dies.
/// Played once by whoever created it; then it animates in game time and removes its own object.
/// The fade goes through a per-renderer override, so every ring shares the authored material.
/// </summary>
public sealed class ShockwaveRingFX : Behaviour
{
    // ---- Timing ----
    public float duration = 0.35f;

    // ---- Ring ----
    // Size over normalised time; clamped to 0..1.
    public AnimationCurve scale = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    // Opacity over normalised time; written as is.
    public AnimationCurve alpha = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);
    // Radius at scale 1; every Play sets it.
    public float maxRadius = 6f;
    public string fadeProperty = "_Fade";

    // ---- Placement ----
    public float ringYOffset = 0.06f;
    public bool alignToNormal = true;

    private MeshRenderer? mr;
    private PropertyBlock? mpb;
    private float t;
    private bool playing;

    public bool IsPlaying => playing;

    public void Play(float radius) => Play(radius, Vector3.UnitY);

    /// <summary>Starts the ring at the object's current position, laid on <paramref name="normal"/>.</summary>
    public void Play(float radius, Vector3 normal)
    {
        maxRadius = radius >= 0.01f ? radius : 0.01f;
        FindRenderer();

        var tr = transform;
        var pos = tr.position;
        if (alignToNormal)
        {
            var len = normal.Length();
            var n = len > 1e-5f ? normal / len : Vector3.Zero;
            tr.rotation = n == Vector3.Zero ? Quaternion.Identity : Angles.FromToRotation(Vector3.UnitY, n);
            tr.position = pos + n * ringYOffset;
        }
        else
        {
            tr.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            tr.position = pos + Vector3.UnitY * ringYOffset;
        }

        t = 0f;
        playing = true;
        WriteFade(1f);
    }

    protected override void OnEnable() => FindRenderer();

    protected override void OnUpdate()
    {
        if (!playing)
            return;
        t += Time.deltaTime;
        var p = duration > 0f ? Scalar.Clamp01(t / duration) : 1f;

        var d = 2f * maxRadius * Scalar.Clamp01(scale?.Evaluate(p) ?? p);
        transform.localScale = new Vector3(d, 1f, d);
        WriteFade(alpha?.Evaluate(p) ?? 1f - Scalar.Smoothstep(p));

        if (p >= 1f)
        {
            playing = false;
            Destroy(sceneObject);
        }
    }

    private void FindRenderer()
    {
        if (!Alive(mr))
            mr = sceneObject.GetComponentInChildren<MeshRenderer>();
        if (mr is not null && mpb is null)
            mpb = new PropertyBlock();
    }

    private void WriteFade(float value)
    {
        if (!Alive(mr) || mpb is null)
            return;
        mr!.GetPropertyBlock(mpb);
        mpb.SetFloat(fadeProperty, value);
        mr.SetPropertyBlock(mpb);
    }
}
