/*
 * Compares listener counts on the profile's events before a view exists, while it is enabled,
 * after it is disabled and after it is destroyed. Counts takes the snapshot and NewView builds the
 * view named by the theory's data. The profile must be spawned before the first snapshot, since
 * that one is the baseline for the later comparisons.
 */
using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Hub;

/// <summary>Every hub view listens to the profile only while it is enabled, and never twice.</summary>
public class ProfileListenerTests : HubTest
{
    /// <summary>
    /// The order is fixed and the arrays are compared element by element, so one listener too many
    /// on one event can't be hidden by one too few on another.
    /// </summary>
    private static int[] Counts(PlayerManager pm) =>
    [
        pm.onLevelChanged.ListenerCount, pm.onCreditsChanged.ListenerCount, pm.onGoldChanged.ListenerCount,
        pm.onTankXpChanged.ListenerCount, pm.onTankUnlocked.ListenerCount, pm.onTankOwned.ListenerCount,
        pm.onSelectedTankChanged.ListenerCount,
    ];

    public static TheoryData<string> Views => new() { "tree", "card", "carousel", "balance", "selected tank" };

    /// <summary>
    /// The "card" arm opens the second record, so the catalogue needs at least two. "selected tank"
    /// is handled by the default arm.
    /// </summary>
    private Behaviour NewView(string kind, TankDB db) => kind switch
    {
        "tree" => NewTree(db),
        "card" => OpenCard(db, db.all[1]!),
        "carousel" => new Template("Carousel", root =>
        {
            var c = root.AddComponent<TankCarousel>();
            c.content = UiKit.Fill("Row", CanvasRect);
            c.itemPrefab = Templates.Get(HubTemplates.CarouselItem);
        }).Create(CanvasRect.transform).GetComponent<TankCarousel>()!,
        "balance" => new Template("Balance", root => root.AddComponent<CurrencyView>().valueText = root.AddComponent<UiText>())
            .Create().GetComponent<CurrencyView>()!,
        _ => new Template("Selected", root => root.AddComponent<SelectedTankXpView>().catalog = [.. db.all])
            .Create().GetComponent<SelectedTankXpView>()!,
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_view_listens_while_enabled_and_a_disabled_one_leaves_nothing_behind(string kind)
    {
        var start = Tank("usa_t1", 1);
        var db = Catalogue(start, Tank("usa_t2", 2, parents: [start]));
        // Has to come before NewView, because the carousel arm fetches its item template from the
        // registry.
        HubTemplates.RegisterAll(db);
        var pm = SpawnProfile(db, "usa_t1");
        var before = Counts(pm);

        var view = NewView(kind, db);
        var listening = Counts(pm);
        // Without this check a view that never subscribes would pass all the others.
        Assert.NotEqual(before, listening);

        view.enabled = false;
        Assert.Equal(before, Counts(pm));
        view.enabled = true;
        Assert.Equal(listening, Counts(pm));

        // The view is enabled again at this point, so destruction alone has to remove its
        // listeners. The frame that follows lets the destruction finish.
        Behaviour.Destroy(view.sceneObject);
        Frames();
        Assert.Equal(before, Counts(pm));
    }
}
