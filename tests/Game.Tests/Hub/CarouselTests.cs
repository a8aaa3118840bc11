/*
 * Checks which owned tanks a TankCarousel lists, in what order, which entry carries the selected
 * mark and what a click saves. NewCarousel registers the hub templates and creates the carousel
 * over a row on the canvas. The profile normally has to exist by then, because the carousel looks
 * for it only when enabled. Afterwards the tests own, unlock or select tanks on the profile, or
 * click entries, and compare the list and its marks.
 */
using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Hub;

public class CarouselTests : HubTest
{
    private const string SaveKey = "pm.save.v2";

    private TankCarousel NewCarousel(TankDB? db)
    {
        // Has to come before Templates.Get below, which looks up the entry template registered
        // here.
        HubTemplates.RegisterAll(db);
        var content = UiKit.Fill("Row", CanvasRect);
        content.sceneObject.AddComponent<HorizontalLayoutGroup>().spacing = 10f;
        // An authored child of the content is the first rebuild's to clear.
        UiObjects.Create("Placeholder", content);
        var t = new Template("Carousel", root =>
        {
            var c = root.AddComponent<TankCarousel>();
            c.content = content;
            c.itemPrefab = Templates.Get(HubTemplates.CarouselItem);
        });
        return t.Create(CanvasRect.transform).GetComponent<TankCarousel>()!;
    }

    private static string[] Ids(TankCarousel c) => c.Items.Select(i => i.Id).ToArray();

    /// <summary>
    /// Follows the same order as Ids, so the mark at an index belongs to the id at that index.
    /// </summary>
    private static bool[] Marks(TankCarousel c) => c.Items.Select(i => i.selectedMark!.activeSelf).ToArray();

    [Fact]
    public void Owned_tanks_are_listed_by_tier_then_name_and_the_mark_follows_the_selection()
    {
        var low = Tank("low", 3, "Zulu");
        var b = Tank("b", 5, "Bravo");
        var a = Tank("A1", 5, "");
        var locked = Tank("locked", 7, "Alpha");
        var db = Catalogue(low, b, a, locked);
        // The default tank "low" is owned from the start and "locked" never is, so it must not
        // appear despite its higher tier.
        var pm = SpawnProfile(db, "low");
        pm.OwnTankDirect("b", false);
        pm.OwnTankDirect("A1", false);

        var carousel = NewCarousel(db);
        Frames();

        // A tank without a display name sorts by its id.
        Assert.Equal(["A1", "b", "low"], Ids(carousel));
        Assert.Equal(["", "Bravo", "Zulu"], carousel.Items.Select(i => i.nameText!.text).ToArray());
        Assert.Equal([false, false, true], Marks(carousel));
        // A fourth child would mean that the placeholder outlived the first rebuild.
        Assert.Equal(3, carousel.content!.transform.childCount);

        pm.SelectTank("b", false);
        Assert.Equal([false, true, false], Marks(carousel));
    }

    [Fact]
    public void A_profile_without_owned_tanks_gives_an_empty_carousel()
    {
        SpawnProfile(null, null);
        var carousel = NewCarousel(Catalogue(Tank("a", 1)));
        Frames();
        Assert.Empty(carousel.Items);
        Assert.Equal(0, carousel.content!.transform.childCount);
    }

    [Fact]
    public void A_selected_tank_that_is_not_owned_marks_no_entry()
    {
        var db = Catalogue(Tank("a", 1), Tank("b", 2));
        var pm = SpawnProfile(db, "a");
        var carousel = NewCarousel(db);
        pm.SelectTank("b", false);
        // "b" is selected without being owned, so the list holds just "a", unmarked.
        Assert.Equal([false], Marks(carousel));
    }

    [Fact]
    public void A_click_on_an_entry_selects_and_saves_but_the_selected_one_saves_nothing()
    {
        var db = Catalogue(Tank("a", 1), Tank("b", 2));
        var pm = SpawnProfile(db, "a");
        pm.OwnTankDirect("b", false);
        var carousel = NewCarousel(db);
        Frames();
        var entryA = carousel.Items.Single(i => i.Id == "a");
        // Counted after the setup, so that only saves caused by the clicks make a difference.
        var saves = Store.SavesOf(SaveKey);

        Click(CentreOf(entryA.button!.sceneObject.Rect()));
        Assert.Equal(saves, Store.SavesOf(SaveKey));
        Assert.True(entryA.selectedMark!.activeSelf);

        Click(CentreOf(carousel.Items.Single(i => i.Id == "b").button!.sceneObject.Rect()));
        Assert.Equal("b", pm.SelectedTankId);
        Assert.Equal(saves + 1, Store.SavesOf(SaveKey));
        Assert.Equal([true, false], Marks(carousel));
    }

    [Fact]
    public void A_research_rebuilds_the_list_and_a_purchase_adds_its_entry()
    {
        var db = Catalogue(Tank("a", 1), Tank("b", 2));
        var pm = SpawnProfile(db, "a");
        var carousel = NewCarousel(db);
        Frames();
        var before = carousel.Items[0];

        pm.UnlockTankDirect("b", false);
        // A rebuild replaces the entry objects even when the ids stay the same, so a reference
        // held across one is stale.
        Assert.NotSame(before, carousel.Items[0]);
        Assert.Equal(["a"], Ids(carousel));

        pm.OwnTankDirect("b", false);
        Frames();
        Assert.Equal(["b", "a"], Ids(carousel));
        // Live skips destroyed entries, so a count of two shows that the rebuilds left no old ones
        // behind.
        Assert.Equal(2, Live<TankCarouselItem>().Count);

        // Disabled, it follows nothing; enabled again, it rebuilds.
        carousel.enabled = false;
        pm.SelectTank("b", false);
        // The mark is still on "a" although the profile has moved to "b", because a disabled
        // carousel hears no event.
        Assert.Equal([false, true], Marks(carousel));
        carousel.enabled = true;
        Assert.Equal([true, false], Marks(carousel));
    }

    [Fact]
    public void Without_a_profile_the_carousel_stays_empty_until_enabled_again_with_one()
    {
        var db = Catalogue(Tank("a", 1));
        var carousel = NewCarousel(db);
        Frames();
        Assert.Empty(carousel.Items);

        var pm = SpawnProfile(db, "a");
        // Unlocking rebuilds a carousel that follows the profile; this one was enabled too early
        // and is not listening.
        pm.UnlockTankDirect("a", false);
        Assert.Empty(carousel.Items);

        carousel.enabled = false;
        carousel.enabled = true;
        Assert.Equal(["a"], Ids(carousel));
    }
}
