/*
 * Checks how a gun's record becomes five figures (damage, rate, damage per minute, dispersion,
 * splash) and how these become bars. StatsOf does the first step alone and is tested directly.
 * Bind does the second: it places each figure between the lowest and highest in the catalogue,
 * turns dispersion round so that less is better, and writes the sliders. Bars builds a summary
 * with five sliders, and Values reads them back in a fixed order. The ranges are built once per
 * summary, so the catalogue has to be filled before the first Bind.
 */
using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Hub;

public class TankStatsTests : GameTest
{
    /// <summary>
    /// A call names only the figures it cares about. Left alone, the values give 60 / 6 = 10 shots
    /// a minute and 400 × 10 = 4000 damage a minute.
    /// </summary>
    private static ArtilleryGunConfig Gun(float damage = 400f, float reload = 6f, float spread = 0.25f, float splash = 6f) =>
        new() { tankId = "g", damageCenter = damage, reloadSeconds = reload, minSpreadDeg = spread, explosionRadius = splash };

    /// <summary>
    /// Starts with whole numbers on and a range of 0 to 1 by default, so the tests can see that the
    /// summary sets 0 to 100 and allows fractions.
    /// </summary>
    private static Slider NewSlider(string name, float min = 0f, float max = 1f)
    {
        var s = new SceneObject(name).AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = true;
        return s;
    }

    /// <summary>
    /// The wire callback runs last in the builder, so it can replace a slider or change a setting
    /// made above it.
    /// </summary>
    private static TankStatsSummary Bars(TankDB? db, Action<TankStatsSummary>? wire = null)
    {
        var t = new Template("Stats", root =>
        {
            var s = root.AddComponent<TankStatsSummary>();
            s.db = db;
            s.damageSlider = NewSlider("damage");
            s.rofSlider = NewSlider("rof");
            s.dpmSlider = NewSlider("dpm");
            s.accuracySlider = NewSlider("accuracy");
            s.splashSlider = NewSlider("splash");
            wire?.Invoke(s);
        });
        return t.Create().GetComponent<TankStatsSummary>()!;
    }

    private static float[] Values(TankStatsSummary s) =>
        [s.damageSlider!.value, s.rofSlider!.value, s.dpmSlider!.value, s.accuracySlider!.value, s.splashSlider!.value];

    [Fact]
    public void The_record_defaults_give_rate_ten_dpm_four_thousand_dispersion_2_618_and_splash_six()
    {
        var s = TankStatsSummary.StatsOf(new ArtilleryGunConfig());
        Assert.Equal(400f, s.Damage);
        Assert.Equal(10f, s.Rate);
        Assert.Equal(4000f, s.Dpm);
        Assert.Equal(2.618f, s.Dispersion, 3);
        Assert.Equal(6f, s.Splash);
    }

    /// <summary>
    /// Guards the division of 60 by the reload time. 0.0002 is still divided and gives 300000,
    /// while 0.0001, zero and negative times fall back to a rate of 60.
    /// </summary>
    [Theory]
    [InlineData(1e-4f, 60f)]
    [InlineData(0f, 60f)]
    [InlineData(-3f, 60f)]
    [InlineData(2e-4f, 300000f)]
    public void A_reload_of_a_ten_thousandth_or_less_counts_as_sixty_shots_a_minute(float reload, float rate) =>
        Assert.Equal(rate, TankStatsSummary.StatsOf(Gun(reload: reload)).Rate, 0);

    [Fact]
    public void Negative_damage_spread_and_splash_count_as_zero()
    {
        var s = TankStatsSummary.StatsOf(Gun(damage: -5f, spread: -1f, splash: -2f));
        Assert.Equal((0f, 0f, 0f), (s.Damage, s.Dispersion, s.Splash));
    }

    /// <summary>
    /// With equal records the lowest and highest values meet, so the share is taken as one half: a
    /// floor of 10 plus half of the remaining 90 gives 55. A single tank is the same case, whatever
    /// its figures.
    /// </summary>
    public static TheoryData<string, ArtilleryGunConfig?[], float[]> Degenerate => new()
    {
        { "all alike", [Gun(), Gun(), Gun()], [55f, 55f, 55f, 55f, 55f] },
        { "one tank", [Gun(damage: 900f, reload: 2f)], [55f, 55f, 55f, 55f, 55f] },
        // No record: every range is (0, 1) and the raw value is clamped; dispersion 2.618 leaves no accuracy.
        { "no record", [null], [100f, 100f, 100f, 10f, 100f] },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_ranges_show_the_middle_or_the_clamped_raw_value(string _, ArtilleryGunConfig?[] records, float[] expected)
    {
        var bars = Bars(Catalogue(records));
        // In the row without a record a gun from outside the catalogue is bound, as binding null
        // would leave the bars untouched.
        bars.Bind(records[0] ?? Gun());
        Assert.Equal(expected, Values(bars));
        Assert.All([bars.damageSlider!, bars.splashSlider!], s => Assert.Equal((0f, 100f, false), (s.minValue, s.maxValue, s.wholeNumbers)));
    }

    /// <summary>
    /// The middle gun has a share of one half: 10 + 90 × 0.5 = 55, or 30 + 70 × 0.5 = 65. With the
    /// floor off the percentage is ignored and the bar runs from 0 to 100.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 10f, 55f, 100f)]
    [InlineData(false, 10f, 0f, 50f, 100f)]
    [InlineData(true, 0f, 0f, 50f, 100f)]
    [InlineData(true, 30f, 30f, 65f, 100f)]
    public void A_bar_reads_the_floor_plus_the_rest_times_the_share(bool floor, float percent, float weakest, float middle, float strongest)
    {
        // Spread falls as damage rises, so the first gun is the weakest in both damage and
        // accuracy.
        ArtilleryGunConfig[] guns = [Gun(damage: 100f, spread: 0.5f), Gun(damage: 200f, spread: 0.375f), Gun(damage: 300f, spread: 0.25f)];
        var bars = Bars(Catalogue(guns), s =>
        {
            s.useVisualFloor = floor;
            s.visualFloorPercent = percent;
        });
        float[] shown = guns.Select(g =>
        {
            bars.Bind(g);
            return bars.damageSlider!.value;
        }).ToArray();
        Assert.Equal([weakest, middle, strongest], shown);
        // The smallest dispersion shows the fullest accuracy bar.
        bars.Bind(guns[0]);
        Assert.Equal(weakest, bars.accuracySlider!.value);
    }

    [Fact]
    public void The_ranges_are_taken_once_and_an_authored_range_clamps_without_rescaling()
    {
        var db = Catalogue(Gun(damage: 100f), Gun(damage: 300f));
        var bars = Bars(db, s =>
        {
            s.forceSliderRange0100 = false;
            s.damageSlider = NewSlider("damage", 0f, 40f);
        });
        bars.Bind(Gun(damage: 300f));
        // The strongest gun works out at 100, and the slider's own maximum of 40 cuts it off. It
        // isn't rescaled to fit.
        Assert.Equal(40f, bars.damageSlider!.value);

        // A record added later is not seen: the card's ranges stay as first built.
        db.all.Add(Gun(damage: 10000f));
        bars.damageSlider.maxValue = 100f;
        // With ranges rebuilt to include 10000, this gun's share would be about 2 percent and the
        // bar would stand near 12. Reading 100 shows that the first ranges are still in use.
        bars.Bind(Gun(damage: 300f));
        Assert.Equal(100f, bars.damageSlider.value);
    }

    [Fact]
    public void Without_a_record_or_a_catalogue_the_bars_keep_what_they_showed()
    {
        // The two guns differ in all five figures, so a bar that moved when it shouldn't would
        // show up.
        var weak = Gun(damage: 100f, reload: 9f, spread: 0.5f, splash: 2f);
        var strong = Gun(damage: 300f, reload: 3f, spread: 0.1f, splash: 9f);
        var bars = Bars(Catalogue(weak, strong));
        bars.Bind(weak);
        var shown = Values(bars);

        bars.Bind(null);
        Assert.Equal(shown, Values(bars));
        // The ranges were already built by the first Bind, yet without a catalogue a valid record
        // must still change nothing.
        bars.db = null;
        bars.Bind(strong);
        Assert.Equal(shown, Values(bars));
    }
}
