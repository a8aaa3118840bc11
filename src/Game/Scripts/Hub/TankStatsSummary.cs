/*
 * Places one gun's five figures on 0..100 sliders by min-max scaling against the live records of
 * db. OnCreate sets the slider limits; Bind is the entry point, and its first successful call has
 * BuildRanges walk the catalogue. StatsOf computes the figures for both the ranges and the bound
 * gun, so the two stay comparable. SafeNorm then turns a figure into 0..1 and SetValue01 into a
 * percentage.
 */
using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// Five bars of the tank card comparing one tank with the whole catalogue: damage, rate of fire,
/// damage per minute, accuracy and splash. The catalogue's ranges are taken once, on the first bind.
/// </summary>
public sealed class TankStatsSummary : Behaviour
{
    // ---- Data ----
    public TankDB? db;

    // ---- Sliders (0..100) ----
    public Slider? damageSlider;
    public Slider? rofSlider;
    public Slider? dpmSlider;
    public Slider? accuracySlider;
    public Slider? splashSlider;

    [Hint("При старте принудительно выставить min/max = 0..100 у всех слайдеров.")]
    public bool forceSliderRange0100 = true;

    // ---- Visual ----
    [Hint("Минимальный процент заполнения шкалы для самого слабого значения (0..50). Например 10 = шкала всегда от 10 до 100.")]
    public float visualFloorPercent = 10f;

    [Hint("Включить применение визуального порога к шкалам.")]
    public bool useVisualFloor = true;

    /// <summary>
    /// Not cleared here once set, so a db assigned later is still measured against the first one's
    /// ranges.
    /// </summary>
    private bool rangesBuilt;
    private float dmgMin, dmgMax, rofMin, rofMax, dpmMin, dpmMax, dispMin, dispMax, splashMin, splashMax;

    /// <summary>The five stats of a record: damage, shots a minute, damage a minute, dispersion, splash.</summary>
    internal readonly record struct Stats(float Damage, float Rate, float Dpm, float Dispersion, float Splash);

    protected override void OnCreate()
    {
        if (!forceSliderRange0100)
            return;
        SetRange0100(damageSlider);
        SetRange0100(rofSlider);
        SetRange0100(dpmSlider);
        SetRange0100(accuracySlider);
        SetRange0100(splashSlider);
    }

    /// <summary>
    /// A null or destroyed config or db leaves the bars showing what they showed before.
    /// </summary>
    public void Bind(ArtilleryGunConfig? cfg)
    {
        if (!Alive(cfg) || !Alive(db))
            return;
        if (!rangesBuilt)
            BuildRanges();
        var s = StatsOf(cfg!);
        SetValue01(damageSlider, SafeNorm(s.Damage, dmgMin, dmgMax));
        SetValue01(rofSlider, SafeNorm(s.Rate, rofMin, rofMax));
        SetValue01(dpmSlider, SafeNorm(s.Dpm, dpmMin, dpmMax));
        // Inverted because a small dispersion is the good end: the tightest gun of the catalogue
        // gets 1, the widest 0.
        SetValue01(accuracySlider, 1f - SafeNorm(s.Dispersion, dispMin, dispMax));
        SetValue01(splashSlider, SafeNorm(s.Splash, splashMin, splashMax));
    }

    internal static Stats StatsOf(ArtilleryGunConfig c)
    {
        var damage = MathF.Max(0f, c.damageCenter);
        // A 6 s reload gives 10 shots a minute; a reload of 0.0001 s or less, zero included,
        // counts as 60 instead of dividing.
        var rate = c.reloadSeconds > 1e-4f ? 60f / c.reloadSeconds : 60f;
        // Degrees become a sideways distance at range 600: 0.5° gives about 5.24.
        var dispersion = MathF.Tan(MathF.Max(0f, c.minSpreadDeg) * (MathF.PI / 180f)) * 600f;
        return new Stats(damage, rate, damage * rate, dispersion, MathF.Max(0f, c.explosionRadius));
    }

    private void BuildRanges()
    {
        // Reversed infinities let the first record set both ends.
        dmgMin = rofMin = dpmMin = dispMin = splashMin = float.PositiveInfinity;
        dmgMax = rofMax = dpmMax = dispMax = splashMax = float.NegativeInfinity;
        var counted = 0;
        foreach (var r in db!.all)
        {
            if (!Alive(r))
                continue;
            var s = StatsOf(r!);
            AccExt(ref dmgMin, ref dmgMax, s.Damage);
            AccExt(ref rofMin, ref rofMax, s.Rate);
            AccExt(ref dpmMin, ref dpmMax, s.Dpm);
            AccExt(ref dispMin, ref dispMax, s.Dispersion);
            AccExt(ref splashMin, ref splashMax, s.Splash);
            counted++;
        }
        // No record leaves infinities and a single one a range of zero width; both are replaced by
        // a finite range.
        if (counted < 2)
        {
            MakeFauxRange(ref dmgMin, ref dmgMax);
            MakeFauxRange(ref rofMin, ref rofMax);
            MakeFauxRange(ref dpmMin, ref dpmMax);
            MakeFauxRange(ref dispMin, ref dispMax);
            MakeFauxRange(ref splashMin, ref splashMax);
        }
        rangesBuilt = true;
    }

    private static float SafeNorm(float v, float mn, float mx)
    {
        // A flat or non-finite range has no scale, so the bar sits in the middle.
        if (!float.IsFinite(v) || !float.IsFinite(mn) || !float.IsFinite(mx) || mx - mn <= 1e-6f)
            return 0.5f;
        return Math.Clamp((v - mn) / (mx - mn), 0f, 1f);
    }

    private static void AccExt(ref float mn, ref float mx, float v)
    {
        if (v < mn)
            mn = v;
        if (v > mx)
            mx = v;
    }

    private static void MakeFauxRange(ref float mn, ref float mx)
    {
        if (!float.IsFinite(mn) || !float.IsFinite(mx))
        {
            (mn, mx) = (0f, 1f);
            return;
        }
        // The right side is evaluated before assignment, so both ends come from the old mn: 50..50
        // becomes 49.5..50.5.
        if (MathF.Abs(mx - mn) < 1e-6f)
            (mn, mx) = (mn - 0.5f, mn + 0.5f);
    }

    private void SetValue01(Slider? s, float norm01)
    {
        if (!Alive(s))
            return;
        var n = Math.Clamp(norm01, 0f, 1f);
        // With a floor of 10, n of 0, 0.5 and 1 gives 10, 55 and 100.
        var p = useVisualFloor && visualFloorPercent > 0f ? visualFloorPercent + n * (100f - visualFloorPercent) : n * 100f;
        // A slider authored with its ends swapped still takes the value inside them.
        s!.value = Math.Clamp(p, Math.Min(s.minValue, s.maxValue), Math.Max(s.minValue, s.maxValue));
    }

    private static void SetRange0100(Slider? s)
    {
        if (!Alive(s))
            return;
        s!.minValue = 0f;
        s.maxValue = 100f;
        s.wholeNumbers = false;
    }
}
