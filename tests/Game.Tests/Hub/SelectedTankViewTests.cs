/*
 * Checks the small view that shows the profile's selected tank: name, icon, experience and badges.
 * The view looks the selected id up in its own catalog list, which the tests make differ from the
 * profile's catalogue, while the experience comes from the profile. NewView wires up the parts,
 * Shown reads them back as one tuple, and changes to the profile in between must reach the view
 * through its events.
 */
using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Hub;

public class SelectedTankViewTests : HubTest
{
    private static SelectedTankXpView NewView(params ArtilleryGunConfig?[] catalog)
    {
        var t = new Template("Selected", root =>
        {
            var v = root.AddComponent<SelectedTankXpView>();
            v.catalog = catalog.ToList();
            v.tankName = UiObjects.Create("Name", null).sceneObject.AddComponent<UiText>();
            v.tankIcon = UiObjects.Create("Icon", null).sceneObject.AddComponent<Image>();
            v.xpText = UiObjects.Create("Xp", null).sceneObject.AddComponent<UiText>();
            v.lockedBadge = new SceneObject("Locked");
            v.ownedBadge = new SceneObject("Owned");
        });
        return t.Create().GetComponent<SelectedTankXpView>()!;
    }

    /// <summary>
    /// Tuple order: name, whether an icon is set, experience text, locked badge, owned badge.
    /// </summary>
    private static (string, bool, string, bool, bool) Shown(SelectedTankXpView v) =>
        (v.tankName!.text, v.tankIcon!.sprite is not null, v.xpText!.text, v.lockedBadge!.activeSelf, v.ownedBadge!.activeSelf);

    [Fact]
    public void The_selected_tank_shows_its_name_icon_experience_and_badges()
    {
        var start = Tank("usa_t1", 1);
        start.icon = TankIcons.Get(TankIcons.Names[0]);
        var other = Tank("usa_t2", 2);
        var db = Catalogue(start, other);
        var pm = SpawnProfile(db, "usa_t1");
        pm.AddTankXpEarned("usa_t1", 12_345, false);
        // The list holds "usa_t1" twice. The expected icon belongs to the first record, as the
        // tier 9 duplicate is given none, so the first match must win.
        var view = NewView(start, other, Tank("usa_t1", 9));

        Assert.Equal(("Prairie Dog", true, "12 345", false, true), Shown(view));

        // Another tank's experience is ignored; the selected tank's is followed.
        view.xpText!.text = "stale";
        // The marker text survives only if the view doesn't rewrite its figure for a tank that
        // isn't selected.
        pm.AddTankXpEarned("usa_t2", 5, false);
        Assert.Equal("stale", view.xpText.text);
        pm.AddTankXpEarned("usa_t1", 1, false);
        Assert.Equal("12 346", view.xpText.text);

        // "usa_t2" was never unlocked, so the locked badge replaces the owned one. Its 5
        // experience was earned while another tank was selected.
        pm.SelectTank("usa_t2", false);
        Assert.Equal(("Sagebrush", false, "5", true, false), Shown(view));
    }

    [Fact]
    public void A_selection_its_own_list_lacks_shows_a_dash_no_icon_no_badges_but_the_experience()
    {
        var known = Tank("usa_t1", 1);
        known.icon = TankIcons.Get(TankIcons.Names[0]);
        // "ghost" is known to the profile but missing from the view's list, which also holds a
        // null entry that the lookup has to step over.
        var db = Catalogue(known, Tank("ghost", 1));
        var pm = SpawnProfile(db, "ghost");
        pm.AddTankXpEarned("ghost", 4200, false);
        var view = NewView(known, null);
        Assert.Equal(("—", false, "4 200", false, false), Shown(view));

        // An empty id matches no record and has no experience, so the figure falls to "0".
        pm.SelectTank("", false);
        Assert.Equal(("—", false, "0", false, false), Shown(view));
    }
}
