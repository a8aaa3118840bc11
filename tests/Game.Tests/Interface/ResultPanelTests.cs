/*
 * Checks the battle result panel: its delayed, typed texts, the tank line, the mission number, and
 * when its advert and continue controls act. Most tests create a panel, call Present, and either
 * read it at once or run frames until the animation is finished. The advert tests put a
 * CountingMediation behind AdsManager, so a request that gets through appears as a count. That
 * package must be assigned before the AdsManager component is added, because the tests expect it
 * to have been started by then.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Localization;
using Artillery.Engine.Rendering;
using Artillery.Engine.Services;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Interface;

/// <summary>An ad-mediation package that starts at once and counts the adverts shown.</summary>
internal sealed class CountingMediation : IAdMediation
{
    /// <summary>
    /// Lets a test prove that a second AdsManager does not start the package again.
    /// </summary>
    public int Initializations { get; private set; }

    public int Shown { get; private set; }

    public bool Ready { get; set; } = true;

    /// <summary>
    /// When false, Initialize only stores its callback, which holds the wrapper in its not yet
    /// started state until the test calls Pending.
    /// </summary>
    public bool StartAtOnce { get; set; } = true;

    /// <summary>
    /// Stays null unless Initialize has run with StartAtOnce false.
    /// </summary>
    public Action? Pending { get; private set; }

    public void Initialize(Action onInitialized)
    {
        Initializations++;
        if (StartAtOnce)
            onInitialized();
        else
            Pending = onInitialized;
    }

    public bool IsInterstitialReady() => Ready;

    /// <summary>
    /// Counts each call without looking at Ready, so a wrapper that skipped its readiness check
    /// would be caught by the count.
    /// </summary>
    public void ShowInterstitial() => Shown++;
}

public class ResultPanelTests : HudTest
{
    /// <summary>
    /// The test framework builds a new instance for each case, so English is restored even after a
    /// case that switched to Russian.
    /// </summary>
    public ResultPanelTests()
    {
        Loc.LoadTable(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Terms.tsv")), "Terms.tsv");
        Loc.SetLanguage("en");
    }

    private static BattleResultHUD NewPanel() => Templates.Get(BattleTemplates.Result)!.Create().GetComponent<BattleResultHUD>()!;

    private static ArtilleryGunConfig Gun(string name = "T-34", int tier = 3) =>
        new() { tankId = "t34", displayName = name, tier = tier, icon = TankIcons.Get(TankIcons.Names[0]) };

    /// <summary>
    /// A frame is 1/32 s, so the waits are 79, 8, 10 and 6 frames, ending at about 2.47, 2.72, 3.03
    /// and 3.22 s. The first two fall on either side of the 2.5 s delay. Changing Dt would move
    /// these checkpoints.
    /// </summary>
    [Fact]
    public void The_texts_stay_empty_for_two_and_a_half_seconds_then_type_in()
    {
        var panel = NewPanel();
        panel.Present(true, 0, 1500, Gun(), 7);
        UiText[] animated = [panel.resultText!, panel.missionText!, panel.xpText!, panel.crText!];
        // At once: the colour, the tank line, empty texts and the titles at 0.9.
        Assert.Equal(panel.winColor, panel.resultBackground!.color);
        Assert.Equal("T-34", panel.tankName!.text);
        Assert.Equal("Tier 3", panel.tankTier!.text);
        Assert.True(panel.tankIcon!.enabled);
        Assert.Equal(0.9f, panel.resultText!.rectTransform.localScale.X);
        Run(2.46875f);
        Assert.All(animated, t => Assert.Equal("", t.text));
        Assert.Equal(0.9f, panel.missionText!.rectTransform.localScale.X);

        Run(0.25f);
        Assert.All(animated, t => Assert.NotEqual("", t.text));
        // Only the length is checked here, and it already equals that of the final "+0"; the
        // characters themselves are compared at 3.22 s.
        Assert.Equal(2, panel.xpText!.text.Length);
        Run(0.3125f); // 3.03 s: title and mission line done
        Assert.Equal("Victory!", panel.resultText.text);
        Assert.Equal("Mission 7", panel.missionText.text);
        Assert.Equal(1f, panel.resultText.rectTransform.localScale.X, 4);
        Assert.Equal(1f, panel.missionText.rectTransform.localScale.X, 4);
        Run(0.1875f); // 3.22 s: the amounts too
        Assert.Equal("+0", panel.xpText.text);
        Assert.Equal("+1.5K", panel.crText!.text);
    }

    /// <summary>
    /// The amounts cover both sides of the shortening: 12 is printed whole, while 2,500,000 becomes
    /// "+2.5M" in English and takes a decimal comma and a Russian suffix in the other language.
    /// </summary>
    [Theory]
    [InlineData(true, "en", "Victory!", 0.1f, 0.85f, 0.2f)]
    [InlineData(false, "en", "Defeat", 0.95f, 0.2f, 0.2f)]
    [InlineData(false, "ru", "Поражение", 0.95f, 0.2f, 0.2f)]
    public void The_outcome_picks_its_term_and_colour(bool win, string language, string title, float r, float g, float b)
    {
        Loc.SetLanguage(language);
        var panel = NewPanel();
        panel.Present(win, 12, 2_500_000, null, 3);
        Run(3.25f);
        Assert.Equal(title, panel.resultText!.text);
        Assert.Equal(new Engine.Mathematics.Color(r, g, b, 1f), panel.resultBackground!.color);
        Assert.Equal("+12", panel.xpText!.text);
        Assert.Equal(language == "ru" ? "+2,5 млн" : "+2.5M", panel.crText!.text);
    }

    /// <summary>
    /// Presenting with a tank first gives the icon a sprite, which shows that the later null tank
    /// only disables the image and leaves the sprite in place. The dash stands for a missing tank
    /// alone: a tank whose name is empty keeps the empty text.
    /// </summary>
    [Fact]
    public void Without_a_tank_the_icon_hides_the_name_is_a_dash_and_the_tier_is_empty()
    {
        var panel = NewPanel();
        panel.Present(true, 1, 1, Gun(), 1);
        var sprite = panel.tankIcon!.sprite;
        panel.Present(false, 1, 1, null, 99);
        Assert.False(panel.tankIcon.enabled);
        Assert.Same(sprite, panel.tankIcon.sprite);
        Assert.Equal("—", panel.tankName!.text);
        Assert.Equal("", panel.tankTier!.text);
        Run(3.25f);
        Assert.Equal("Mission 99", panel.missionText!.text);

        panel.Present(true, 1, 1, Gun(name: ""), 2);
        Assert.Equal("", panel.tankName.text);
    }

    [Fact]
    public void A_second_present_restarts_the_texts()
    {
        var panel = NewPanel();
        panel.Present(true, 5, 5, null, 1);
        Run(3.25f);
        // No frame runs before the next two checks, so Present itself must clear the finished
        // texts of the first result.
        panel.Present(false, 6, 6, null, 2);
        Assert.Equal("", panel.resultText!.text);
        Assert.Equal("", panel.xpText!.text);
        Run(3.25f);
        Assert.Equal("Defeat", panel.resultText.text);
        Assert.Equal("+6", panel.xpText.text);
        Assert.Equal(2, panel.MissionNumber);
    }

    /// <summary>
    /// Both conditions are tried separately: 4 and 8 are multiples of four but too low, 11, 13, 14
    /// and 18 are high enough but not multiples, and 10 is the excluded limit. Mission 12 is the
    /// first to pass both.
    /// </summary>
    [Theory]
    [InlineData(12, 1)]
    [InlineData(16, 1)]
    [InlineData(20, 1)]
    [InlineData(4, 0)]
    [InlineData(8, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 0)]
    [InlineData(13, 0)]
    [InlineData(14, 0)]
    [InlineData(18, 0)]
    public void An_advert_is_asked_for_after_missions_above_ten_that_are_a_multiple_of_four(int mission, int adverts)
    {
        var ads = new CountingMediation();
        AdsManager.Mediation = ads;
        new SceneObject("Ads").AddComponent<AdsManager>();
        var panel = NewPanel();
        panel.Present(true, 1, 1, null, mission);
        panel.ShowInterstitial();
        Assert.Equal(adverts, ads.Shown);
    }

    /// <summary>
    /// With neither a presented mission nor a profile there is no number to judge, so no advert is
    /// asked for. Level index 11 counts from zero and therefore means mission 12, which qualifies.
    /// Present without a number then takes the same 12 from the profile.
    /// </summary>
    [Fact]
    public void Before_any_present_the_profile_gives_the_mission_and_without_either_nothing_happens()
    {
        var ads = new CountingMediation();
        AdsManager.Mediation = ads;
        new SceneObject("Ads").AddComponent<AdsManager>();
        var panel = NewPanel();
        panel.ShowInterstitial();
        Assert.Equal(0, ads.Shown);

        var pm = SpawnProfile(Catalogue(Tank("a")), "a");
        pm.SetLevelIndex(11, false);
        panel.ShowInterstitial();
        Assert.Equal(1, ads.Shown);
        panel.Present(true, 1, 1, null);
        Assert.Equal(12, panel.MissionNumber);
    }

    [Fact]
    public void Without_the_wrapper_the_advert_control_does_nothing()
    {
        var panel = NewPanel();
        // Mission 12 would qualify for an advert, so the missing AdsManager is the only thing left
        // to stop it.
        panel.Present(true, 1, 1, null, 12);
        panel.ShowInterstitial();
        Assert.Null(AdsManager.Instance);
    }

    /// <summary>
    /// Walks one wrapper through its states: not started, started but not ready, then ready. The
    /// two refusals return false and log different lines, and only the last call reaches the
    /// package, hence a single advert shown.
    /// </summary>
    [Fact]
    public void The_wrapper_starts_the_package_once_and_shows_only_when_started_and_ready()
    {
        var ads = new CountingMediation { StartAtOnce = false };
        AdsManager.Mediation = ads;
        using var log = Log.Capture();
        var first = new SceneObject("Ads").AddComponent<AdsManager>();
        Assert.Same(first, AdsManager.Instance);
        Assert.False(first.ShowInterstitial());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text == "[AdsManager] ShowInterstitial called before initialization.");

        ads.Pending!();
        Assert.True(first.IsInitialized);
        ads.Ready = false;
        Assert.False(first.ShowInterstitial());
        Assert.Contains(log.Lines, l => l.Text == "[AdsManager] Interstitial not ready yet.");
        ads.Ready = true;
        Assert.True(first.ShowInterstitial());
        Assert.Equal(1, ads.Shown);

        var second = new SceneObject("Ads 2").AddComponent<AdsManager>();
        // The duplicate is checked after a frame has run, by which time its object must be gone
        // and the first instance still in place.
        Frames(1);
        Assert.False(EngineObject.Alive(second.sceneObject));
        Assert.Same(first, AdsManager.Instance);
        Assert.Equal(1, ads.Initializations);
    }

    [Fact]
    public void Continue_loads_the_hub_and_the_advert_control_shows_on_qualifying_missions()
    {
        var loads = 0;
        Scenes.Register(HubScene.Name, () => loads++);
        var panel = NewPanel();
        // Mission 13 hides the advert button and 12 shows it on the same panel, so its visibility
        // must follow each new Present.
        panel.Present(false, 1, 1, null, 13);
        Frames(2, Dt);
        var controls = panel.sceneObject.GetComponent<ResultPanelControls>()!;
        Assert.False(controls.advertButton!.sceneObject.activeSelf);
        panel.Present(true, 1, 1, null, 12);
        Frames(1, Dt);
        Assert.True(controls.advertButton.sceneObject.activeSelf);
        // The layout is brought up to date before the button's centre is read, otherwise the
        // pointer could be aimed at an old position.
        Canvas.ForceUpdateCanvases();
        var button = controls.continueButton!.sceneObject.Rect();
        var centre = button.localToWorld.Translation;
        var input = World.Current.Input;
        // A click takes two frames, one with the button down and one with it up, each opened by
        // BeginFrame.
        foreach (var down in new[] { true, false })
        {
            input.BeginFrame();
            input.SetPointer(new Vector2(centre.X, centre.Y));
            input.SetButton(PointerButton.Left, down);
            Frames(1, Dt);
        }
        Assert.Equal(1, loads);
        Assert.False(EngineObject.Alive(panel));
    }
}
