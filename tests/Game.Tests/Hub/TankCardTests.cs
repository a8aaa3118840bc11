/*
 * Covers the tank card, from opening to fading away. Showing a record picks one of three blocks by
 * the tank's state in the profile: research while it is locked, purchase once it is researched,
 * and the next tank once it is owned. Most tests build records, put them in a catalogue, spawn a
 * profile, set its balances and then call OpenCard, because the experience donor is settled when
 * the card is shown. Later profile changes must reach the open card through events. The closing
 * tests count frames to follow the fade and the removal of the card.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Hub;

public class TankCardTests : HubTest
{
    private const string SaveKey = "pm.save.v2";

    private static Color FillOf(Slider s) => s.fillRect!.sceneObject.GetComponent<Image>()!.color;

    /// <summary>
    /// Reads the colour through the panel's own lookup, so the tests look at the same image that
    /// the panel tints.
    /// </summary>
    private static Color BackgroundOf(Button b) => TankInfoPanel.FindBackground(b)!.color;

    /// <summary>
    /// The cases are tier one with a cost of 500, then tier four with a cost of zero and below
    /// zero. The only prerequisite is a tank that is never unlocked, so this automatic research
    /// must not depend on prerequisites.
    /// </summary>
    [Theory]
    [InlineData(1, 500)]
    [InlineData(4, 0)]
    [InlineData(4, -20)]
    public void Opening_a_locked_tier_one_or_free_tank_researches_it_and_shows_the_purchase(int tier, int researchXP)
    {
        var start = Tank("usa_t1", 1);
        var free = Tank("usa_t2", tier, researchXP: researchXP, price: 2500, parents: [Tank("locked", 1)]);
        var db = Catalogue(start, free);
        var pm = SpawnProfile(db, "usa_t1");
        pm.AddCreditsEarned(1500, saveNow: false);
        // The credits above were added without saving, so a higher count after OpenCard can come
        // only from the research done on opening.
        var saves = Store.SavesOf(SaveKey);

        var card = OpenCard(db, free);

        Assert.True(pm.IsUnlocked(free));
        Assert.True(Store.SavesOf(SaveKey) > saves);
        Assert.False(card.researchRoot!.activeSelf);
        Assert.True(card.purchaseRoot!.activeSelf);
        Assert.Equal("Credits", card.purchaseHeader!.text);
        Assert.Equal("1.5K / 2.5K", card.purchaseProgress!.text);
        // 1500 credits don't cover the price of 2500, so the purchase block is shown but its
        // button stays off.
        Assert.False(card.purchaseButton!.interactable);
    }

    [Fact]
    public void The_donor_is_the_first_prerequisite_only()
    {
        var first = Tank("usa_t1", 1);
        var second = Tank("usa_t2", 1);
        var target = Tank("usa_t3", 3, researchXP: 300, parents: [first, second]);
        var db = Catalogue(first, second, target);
        // The selected tank is the second prerequisite and holds 5000 experience, far over the
        // cost of 300. The card must still count just the 200 of the first one.
        var pm = SpawnProfile(db, "usa_t2");
        pm.UnlockTankDirect("usa_t1", false);
        pm.AddTankXpEarned("usa_t1", 200, false);
        pm.AddTankXpEarned("usa_t2", 5000, false);

        var card = OpenCard(db, target);

        Assert.Equal("usa_t1", card.DonorTankId);
        Assert.True(card.researchRoot!.activeSelf);
        Assert.Equal("Prairie Dog: 200 / 300", card.researchProgress!.text);
        Assert.False(card.researchButton!.interactable);
        Assert.Equal(card.disabledBgColor, BackgroundOf(card.researchButton));

        // The donor's experience reaches the cost: the button comes alive with its own colour, and researches.
        pm.AddTankXpEarned("usa_t1", 100, false);
        // 200 + 100 equals the cost of 300, and an exact match is enough.
        Assert.True(card.researchButton.interactable);
        Assert.NotEqual(card.disabledBgColor, BackgroundOf(card.researchButton));
        card.researchButton.OnPointerClick();
        Assert.True(pm.IsUnlocked(target));
        // Research takes the whole 300 from the donor and leaves the other prerequisite's 5000
        // untouched.
        Assert.Equal(0, pm.TankXpBalance("usa_t1"));
        Assert.Equal(5000, pm.TankXpBalance("usa_t2"));
        Assert.True(card.purchaseRoot!.activeSelf);
    }

    public static TheoryData<string, bool, string, string> Donors => new()
    {
        // A missing first prerequisite falls back to the selected tank even with a second one present.
        { "missing first", true, "usa_t1", "Prairie Dog: 700 / 300" },
        { "no prerequisites", false, "usa_t1", "Prairie Dog: 700 / 300" },
    };

    [Theory]
    [MemberData(nameof(Donors))]
    public void Without_a_first_prerequisite_the_selected_tank_gives_the_experience(string _, bool withSecond, string donor, string text)
    {
        var selected = Tank("usa_t1", 1);
        var other = Tank("usa_t2", 1);
        // With withSecond the first entry is null and the second is an unlocked tank. Otherwise
        // the list is empty.
        var target = Tank("usa_t3", 3, researchXP: 300, parents: withSecond ? [null, other] : []);
        var db = Catalogue(selected, other, target);
        var pm = SpawnProfile(db, "usa_t1");
        pm.UnlockTankDirect("usa_t2", false);
        pm.AddTankXpEarned("usa_t1", 700, false);

        var card = OpenCard(db, target);

        Assert.Equal(donor, card.DonorTankId);
        Assert.Equal(text, card.researchProgress!.text);
        // A missing prerequisite is never met, so only the tank without any can be researched.
        Assert.Equal(!withSecond, card.researchButton!.interactable);

        // The donor was chosen at Show: a later selection does not move it.
        pm.SelectTank("usa_t2", false);
        Assert.Equal(donor, card.DonorTankId);
    }

    [Fact]
    public void Without_a_selected_tank_the_donor_reads_as_a_dash_and_nothing_can_be_researched()
    {
        var target = Tank("usa_t3", 3, researchXP: 300);
        // A profile without a catalogue or a starting tank has no selection, so there is no donor
        // to fall back on: its id becomes an empty string and its balance reads 0.
        var pm = SpawnProfile(null, null);
        Assert.Null(pm.SelectedTankId);

        var card = OpenCard(Catalogue(target), target);

        Assert.Equal("", card.DonorTankId);
        Assert.Equal("—: 0 / 300", card.researchProgress!.text);
        Assert.False(card.researchButton!.interactable);
        Assert.False(card.researchDonorIcon!.sceneObject.activeSelf);
    }

    /// <summary>
    /// A price of zero or less is shown as 0 and can't be bought, whatever the credits. The last
    /// two rows sit on either side of the limit: 3999 is rounded to "4K" and looks like enough, so
    /// the button's state tells them apart and not the text.
    /// </summary>
    [Theory]
    [InlineData(0, 5000L, false, "5K / 0")]
    [InlineData(-100, 5000L, false, "5K / 0")]
    [InlineData(4000, 3999L, false, "4K / 4K")]
    [InlineData(4000, 4000L, true, "4K / 4K")]
    public void The_purchase_needs_a_price_and_the_credits(int price, long credits, bool enabled, string text)
    {
        var start = Tank("usa_t1", 1);
        var target = Tank("usa_t2", 2, price: price, parents: [start]);
        var db = Catalogue(start, target);
        var pm = SpawnProfile(db, "usa_t1");
        pm.UnlockTankDirect("usa_t2", false);
        pm.AddCreditsEarned(credits, false);

        var card = OpenCard(db, target);

        Assert.Equal(text, card.purchaseProgress!.text);
        Assert.Equal(enabled, card.purchaseButton!.interactable);
        Assert.Equal(enabled ? HubTemplates.BuyFill : card.disabledBgColor, BackgroundOf(card.purchaseButton));
        // Clicked in the disabled rows as well, where the click must buy nothing.
        card.purchaseButton.OnPointerClick();
        Assert.Equal(enabled, pm.IsOwned(target));
        if (enabled)
        {
            Assert.False(card.purchaseRoot!.activeSelf);
            // 4000 credits less the price of 4000 leaves nothing.
            Assert.Equal(0, pm.CreditsBalance);
        }
    }

    [Fact]
    public void An_owned_tank_shows_only_the_next_tank_block()
    {
        var start = Tank("usa_t1", 1);
        var next = Tank("usa_t2", 2, researchXP: 400, parents: [start]);
        var db = Catalogue(start, next);
        var pm = SpawnProfile(db, "usa_t1");
        pm.AddTankXpEarned("usa_t1", 100, false);

        var card = OpenCard(db, start);

        Assert.False(card.researchRoot!.activeSelf);
        Assert.False(card.purchaseRoot!.activeSelf);
        Assert.True(card.nextRoot!.activeSelf);
        Assert.Equal("100", card.currentXpText!.text);
        Assert.Equal("400", card.nextNeedText!.text);
        // 100 of the 400 needed fills a quarter of the bar.
        Assert.Equal(0.25f, card.nextProgress!.value);
    }

    /// <summary>
    /// The three values give figures of one, three and six digits plus a separator, so a need
    /// placed at a fixed position would fail at least one of them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(123_456)]
    public void The_next_tanks_need_follows_the_experience_figure_whatever_its_width(int xp)
    {
        var start = Tank("usa_t1", 1);
        var next = Tank("usa_t2", 2, researchXP: 900_000, parents: [start]);
        var db = Catalogue(start, next);
        var pm = SpawnProfile(db, "usa_t1");
        pm.AddTankXpEarned("usa_t1", xp, false);

        var card = OpenCard(db, start);
        // The layout must settle after the text is set, otherwise the corners read below belong to
        // an earlier arrangement.
        Frames(2);
        Canvas.ForceUpdateCanvases();

        Span<Vector3> c = stackalloc Vector3[4];
        card.currentXpText!.rectTransform.GetWorldCorners(c);
        // TextExtent is in the label's local units while the corners are in world units, so it is
        // scaled by world width over local width. A label 100 units wide drawn 50 wide turns an
        // extent of 40 into 20. The sum is where the drawn digits end, not where the label's box
        // ends.
        var figureEnd = c[0].X + card.currentXpText.TextExtent.X * (c[2].X - c[0].X) / card.currentXpText.rectTransform.rect.width;
        card.nextNeedRoot!.GetComponent<RectTransform>()!.GetWorldCorners(c);
        var gap = c[0].X - figureEnd;
        Assert.True(gap is >= 0f and <= 4f, $"'{card.currentXpText.text}' ends {gap} px before the need");
    }

    /// <summary>
    /// The situations of the owned tank's next tank. The test builds its records from the case, and
    /// the research button appears only for NextPossible.
    /// </summary>
    public enum NextCase
    {
        NoChild,
        NextResearched,
        OtherPrerequisiteLocked,
        NextFree,
        NextPossible,
    }

    /// <summary>
    /// The shown tank has 800 experience. Against a need of 500 the share is held at 1, so the bar
    /// is full even where research is blocked. A null needText means that the text isn't checked,
    /// since the need is hidden.
    /// </summary>
    [Theory]
    [InlineData(NextCase.NoChild, true, "—", 0f, false, false)]
    [InlineData(NextCase.NextResearched, false, null, 1f, true, false)]
    [InlineData(NextCase.OtherPrerequisiteLocked, false, null, 1f, false, false)]
    [InlineData(NextCase.NextFree, false, null, 1f, false, false)]
    [InlineData(NextCase.NextPossible, false, null, 1f, false, true)]
    public void The_next_tank_block_shows_how_far_the_next_tank_is(NextCase c, bool needShown, string? needText, float bar, bool complete, bool button)
    {
        var start = Tank("usa_t1", 1);
        // Hangs from a tank that is never unlocked and not from the shown one, so it stays locked
        // and isn't a candidate for the next tank. It matters only as the second prerequisite in
        // OtherPrerequisiteLocked.
        var other = Tank("usa_t9", 1, researchXP: 100, parents: [Tank("locked", 1)]);
        other.tier = 2;
        ArtilleryGunConfig?[] parents = c == NextCase.OtherPrerequisiteLocked ? [start, other] : [start];
        var next = Tank("usa_t2", 2, researchXP: c == NextCase.NextFree ? 0 : 500, parents: parents);
        // A later child of a higher tier never wins over the lower one.
        var later = Tank("usa_t3", 3, researchXP: 1, parents: [start]);
        var db = c == NextCase.NoChild ? Catalogue(start) : Catalogue(start, other, next, later);
        var pm = SpawnProfile(db, "usa_t1");
        pm.AddTankXpEarned("usa_t1", 800, false);
        if (c == NextCase.NextResearched)
            pm.UnlockTankDirect("usa_t2", false);

        var card = OpenCard(db, start);

        Assert.Equal(needShown, card.nextNeedRoot!.activeSelf);
        if (needText is not null)
            Assert.Equal(needText, card.nextNeedText!.text);
        Assert.Equal("800", card.currentXpText!.text);
        Assert.Equal(bar, card.nextProgress!.value);
        Assert.Equal(complete ? card.nextProgressColorComplete : card.nextProgressColorNormal, FillOf(card.nextProgress));
        Assert.Equal(button, card.nextResearchButton!.sceneObject.activeSelf);
        Assert.Equal(c != NextCase.NoChild, card.nextTankIcon!.enabled);

        if (!button)
            return;
        card.nextResearchButton.OnPointerClick();
        Assert.True(pm.IsUnlocked(next));
        // 800 less the cost of 500. The block then stays on the tank just researched, in the
        // complete colour, and doesn't move on to the tier three child.
        Assert.Equal(300, pm.TankXpBalance("usa_t1"));
        Assert.Equal(card.nextProgressColorComplete, FillOf(card.nextProgress));
        Assert.False(card.nextResearchButton.sceneObject.activeSelf);
    }

    /// <summary>
    /// The last value is the index of the expected child. In the first row the costs are a trap:
    /// tier 4 for 10 and tier 5 for nothing both lose to tier 3 for 900.
    /// </summary>
    public static TheoryData<string, (int Tier, int Cost)[], int> NextChildren => new()
    {
        { "lowest tier", [(4, 10), (3, 900), (5, 0)], 1 },
        { "then cheapest", [(3, 900), (3, 400), (3, 600)], 1 },
        // A cost below zero counts as zero, so the two tie and the first listed wins.
        { "then catalogue order", [(3, 0), (3, -50)], 0 },
    };

    [Theory]
    [MemberData(nameof(NextChildren))]
    public void The_next_tank_is_the_lowest_tier_child_then_the_cheapest_then_the_first_listed(string _, (int Tier, int Cost)[] children, int winner)
    {
        var start = Tank("usa_t1", 1);
        var records = new List<ArtilleryGunConfig?> { start };
        for (var i = 0; i < children.Length; i++)
        {
            var child = Tank($"child{i}", children[i].Tier, researchXP: children[i].Cost, parents: [start]);
            // A different icon for each child lets the check below tell which one the card chose.
            child.icon = TankIcons.Get(TankIcons.Names[i]);
            records.Add(child);
        }
        var db = Catalogue(records.ToArray());
        SpawnProfile(db, "usa_t1");

        var card = OpenCard(db, start);

        // The shown tank is at index 0 of the records, so child number winner sits one place
        // further on.
        Assert.Same(records[winner + 1]!.icon, card.nextTankIcon!.sprite);
    }

    /// <summary>
    /// Two objects are named Background: a blue one inside a holder, created first, and an inactive
    /// one directly under the button. The direct one wins even while inactive, but only if it
    /// carries an Image. Without one the search goes on to the nested object.
    /// </summary>
    [Theory]
    [InlineData(true, "Direct")]
    [InlineData(false, "Nested")]
    public void A_buttons_background_is_its_image_named_Background_a_direct_child_first(bool directHasImage, string expected)
    {
        var button = UiObjects.Create("Button", null).sceneObject.AddComponent<Button>();
        var holder = UiObjects.Create("Holder", button.sceneObject.Rect());
        var nested = UiObjects.Create("Background", holder).sceneObject.AddComponent<Image>();
        nested.color = new Color(0f, 0f, 1f, 1f);
        var direct = UiObjects.Create("Background", button.sceneObject.Rect());
        direct.sceneObject.SetActive(false);
        if (directHasImage)
            direct.sceneObject.AddComponent<Image>().color = new Color(1f, 0f, 0f, 1f);

        var found = TankInfoPanel.FindBackground(button);

        Assert.Equal(expected == "Direct" ? direct.sceneObject : nested.sceneObject, found!.sceneObject);
    }

    [Fact]
    public void A_cloud_import_refreshes_an_open_card_and_keeps_its_donor()
    {
        var first = Tank("usa_t1", 1);
        var target = Tank("usa_t2", 2, researchXP: 300, parents: [first]);
        var db = Catalogue(first, target);
        var pm = SpawnProfile(db, "usa_t1");
        var card = OpenCard(db, target);
        Assert.Equal("Prairie Dog: 0 / 300", card.researchProgress!.text);

        // The import replaces the profile's data while the card is open. The donor's experience
        // goes from 0 to 450, past the cost of 300, so the same card must show the new figure and
        // enable its button without being shown again.
        PlayerManager.ImportSaveJson("{\"credits\":{\"earned\":5},\"tanks\":[{\"tankId\":\"usa_t1\",\"unlocked\":true,\"owned\":true,\"xp\":{\"earned\":450}}],\"selectedTankId\":\"usa_t1\"}", reload: true);

        Assert.Equal("usa_t1", card.DonorTankId);
        Assert.Equal("Prairie Dog: 450 / 300", card.researchProgress.text);
        Assert.True(card.researchButton!.interactable);
    }

    [Fact]
    public void The_card_fades_in_and_out_and_then_is_gone()
    {
        var start = Tank("usa_t1", 1);
        var db = Catalogue(start);
        SpawnProfile(db, "usa_t1");
        var card = OpenCard(db, start);
        var cg = card.cg!;
        Assert.True(cg.blocksRaycasts);
        Assert.True(cg.alpha < 0.2f);
        Assert.Equal(0.95f, card.card!.localScale.X, 1);

        Frames(10);
        Assert.Equal(1f, cg.alpha);
        Assert.Equal(1f, card.card.localScale.X, 5);

        card.Close();
        // Input is cut off as soon as Close is called, before any fading, so a card on its way out
        // can't take clicks.
        Assert.False(cg.blocksRaycasts);
        Assert.False(cg.interactable);
        Frames(3);
        Assert.InRange(cg.alpha, 0.01f, 0.99f);
        Assert.True(Alive(card));
        // Nine frames after Close the fade has ended and the card has destroyed itself. After
        // three it was still there and half transparent.
        Frames(6);
        Assert.False(Alive(card));
    }

    private static bool Alive(EngineObject o) => EngineObject.Alive(o);

    [Fact]
    public void Two_cards_opened_from_the_tree_stack_and_each_closes_on_its_own()
    {
        var start = Tank("usa_t1", 1);
        var second = Tank("usa_t2", 2, price: 3000, parents: [start]);
        var db = Catalogue(start, second);
        var pm = SpawnProfile(db, "usa_t1");
        pm.UnlockTankDirect("usa_t2", false);
        var tree = NewTree(db);
        Frames();
        // A real click on the screen position, which also proves that nothing covers the node
        // before the first card opens.
        Click(CentreOf(tree.Nodes[second].Rect));
        var older = Assert.Single(Live<TankInfoPanel>());
        Assert.Same(second, older.Shown);
        // The open card dims the tree, so the second node is clicked the way its button reports a click.
        tree.Nodes[start].button!.OnPointerClick();
        Frames(10);
        var newer = Live<TankInfoPanel>().Single(c => c != older);
        Assert.Same(start, newer.Shown);
        // Stacking is read from child order: the newer card must come later among its siblings
        // than the older one.
        Assert.True(newer.transform.parent!.Children().IndexOf(newer.transform) > older.transform.parent!.Children().IndexOf(older.transform));

        // Both follow the profile.
        pm.AddCreditsEarned(2000, false);
        Assert.Equal("2K / 3K", older.purchaseProgress!.text);

        // Closes the upper card by position. The older one must stay alive, fully opaque and still
        // listening, as the next 1000 credits show.
        Click(CentreOf(newer.closeButton!.sceneObject.Rect()));
        Frames(10);
        Assert.False(Alive(newer));
        Assert.True(Alive(older));
        Assert.Equal(1f, older.cg!.alpha);
        pm.AddCreditsEarned(1000, false);
        Assert.Equal("3K / 3K", older.purchaseProgress.text);
        Assert.True(older.purchaseButton!.interactable);

        Click(CentreOf(older.closeButton!.sceneObject.Rect()));
        Frames(10);
        Assert.Empty(Live<TankInfoPanel>());
    }

    /// <summary>
    /// No profile is spawned here. Name and tier come from the record alone, while the blocks
    /// depend on the profile and so stay hidden.
    /// </summary>
    [Fact]
    public void Without_a_profile_the_card_shows_the_tank_and_fades_in_with_every_block_hidden()
    {
        var start = Tank("usa_t1", 1);
        var db = Catalogue(start, Tank("usa_t2", 2, parents: [start]));

        var card = OpenCard(db, start);
        Frames(10);

        Assert.Equal(("Prairie Dog", "Tier 1"), (card.nameText!.text, card.tierText!.text));
        Assert.Equal(1f, card.cg!.alpha);
        Assert.Equal((false, false, false), (card.researchRoot!.activeSelf, card.purchaseRoot!.activeSelf, card.nextRoot!.activeSelf));
    }

    [Fact]
    public void A_close_during_the_fade_in_fades_out_from_full_and_a_second_show_rebinds_and_restarts_the_fade()
    {
        var start = Tank("usa_t1", 1);
        var other = Tank("usa_t2", 2, parents: [start]);
        var db = Catalogue(start, other);
        SpawnProfile(db, "usa_t1");
        var card = OpenCard(db, start);
        Frames(3);
        Assert.InRange(card.cg!.alpha, 0.3f, 0.6f);

        card.Close();
        // The fade-in had reached 0.6 at most, so a value above 0.8 right after Close shows that
        // the fade-out starts from full and not from where the fade-in stopped.
        Assert.True(card.cg.alpha > 0.8f);
        var last = card.cg.alpha;
        Frames(2);
        Assert.True(card.cg.alpha < last);

        // Shown again while fading out: the fade-out is called off and the card is bound anew.
        card.Show(other);
        Assert.Same(other, card.Shown);
        Assert.Equal("Sagebrush", card.nameText!.text);
        Assert.True(card.cg.alpha < 0.2f);
        Assert.True(card.cg.blocksRaycasts);
        // Far longer than a fade-out takes, so one that was still running would have destroyed the
        // card by now.
        Frames(20);
        Assert.True(Alive(card));
        Assert.Equal(1f, card.cg.alpha);

        card.Close();
        Frames(8);
        Assert.False(Alive(card));
    }
}

internal static class TransformList
{
    /// <summary>
    /// Lists the direct children in sibling order as a snapshot that doesn't follow later changes.
    /// A transform without children gives an empty list.
    /// </summary>
    public static List<Transform> Children(this Transform t) => Enumerable.Range(0, t.childCount).Select(t.GetChild).ToList();
}
