/*
 * Checks how a TankDB turns its list of gun records into an index by id, and which values a fresh
 * ArtilleryGunConfig carries. Db fills the list but runs no hook, so a test decides itself whether
 * OnEnable, Rebuild or the first Get builds the index. List and index may differ afterwards: the
 * list keeps empty, destroyed and duplicate entries, which the index leaves out or collapses. The
 * record tests pin the default values and the public field names in declaration order.
 */
using System.Reflection;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Game.Tests.Catalogue;

public class TankDBTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this reset runs before every one of them.
    /// </summary>
    public TankDBTests()
    {
        TestWorld.Reset();
    }

    private static ArtilleryGunConfig Tank(string id) => new() { tankId = id, name = id };

    /// <summary>
    /// OnEnable is not called here, so IndexCount is still null on return; the tests of the missing
    /// index rely on that.
    /// </summary>
    private static TankDB Db(params ArtilleryGunConfig?[] records)
    {
        var db = new TankDB();
        db.all.AddRange(records);
        return db;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Get_WithoutId_ReturnsNothing_AndLeavesIndexAlone(string? id)
    {
        var db = Db(Tank("a"));
        Assert.Null(db.Get(id));
        // Null means that no index was built, which differs from 0, a built index without entries.
        // A missing id therefore returns before any build.
        Assert.Null(db.IndexCount);

        db.OnEnable();
        db.all.Add(Tank("b"));
        Assert.Null(db.Get(id));
        // Still the index from OnEnable: a rebuild would have picked up "b".
        Assert.Equal(1, db.IndexCount);
        // A miss does not rebuild an index that has entries, so "b" stays unknown although it is
        // listed.
        Assert.Null(db.Get("b"));
    }

    [Fact]
    public void Get_BuildsMissingIndex_OnFirstLookup()
    {
        var db = Db(Tank("a"), Tank("b"));
        Assert.Same(db.all[1], db.Get("b"));
        Assert.Equal(2, db.IndexCount);
        Assert.Null(db.Get("B")); // exact, case-sensitive
    }

    [Fact]
    public void Catalogue_WithOnlyEmptyIds_HasEmptyIndex_RebuiltByEveryLookup()
    {
        var first = Tank("");
        // None of the three entries has a usable id, so OnEnable gives a count of 0 and not null.
        var db = Db(null, first, Tank(""));
        db.OnEnable();
        Assert.Equal(0, db.IndexCount);

        Assert.Null(db.Get("a"));
        Assert.Equal(0, db.IndexCount);
        // FirstValid reads the list and not the index, so it finds a record that no Get can
        // return.
        Assert.Same(first, db.FirstValid());

        // An empty index is rebuilt on lookup, so a record added since is found.
        var late = Tank("a");
        db.all.Add(late);
        Assert.Same(late, db.Get("a"));
    }

    [Fact]
    public void DuplicateIds_LaterRecordWins_BothStayListed()
    {
        var early = Tank("dup");
        var later = Tank("dup");
        var db = Db(Tank("x"), early, Tank("y"), Tank("z"), later);
        db.OnEnable();

        Assert.Same(later, db.Get("dup"));
        // Five records share four ids (x, dup, y, z), and the second "dup" replaces the first
        // instead of adding an entry.
        Assert.Equal(4, db.IndexCount);
        // All hands out the live list itself, so a caller that changes it changes the catalogue.
        Assert.Same(db.all, db.All());
        Assert.Contains(early, db.All());
        Assert.Contains(later, db.All());
    }

    [Fact]
    public void DestroyedAndEmptyEntries_StayInList_ButNotInIndex()
    {
        var gone = Tank("gone");
        // Destroying a record does not take its reference out of a list, so Rebuild has to skip
        // it.
        Behaviour.Destroy(gone);
        var db = Db(null, gone, Tank("kept"));
        db.Rebuild();

        Assert.Null(db.Get("gone"));
        Assert.NotNull(db.Get("kept"));
        Assert.Equal(3, db.All().Count);
    }

    [Fact]
    public void FirstValid_SkipsEmptyAndDestroyedEntries()
    {
        var gone = Tank("gone");
        Behaviour.Destroy(gone);
        var first = Tank(""); // the id is not looked at
        Assert.Same(first, Db(null, gone, first, Tank("b")).FirstValid());
        // With no live record the answer is null, whether the entries are empty, destroyed or
        // absent.
        Assert.Null(Db(null, null).FirstValid());
        Assert.Null(Db(null, gone).FirstValid());
        Assert.Null(new TankDB().FirstValid());
    }

    [Fact]
    public void NewRecord_HasAuthoringDefaults()
    {
        var t = new ArtilleryGunConfig();
        Assert.Equal("", t.tankId);
        Assert.Equal(1, t.tier);
        Assert.Equal(100, t.researchXP);
        Assert.Equal(1000, t.purchaseCredits);
        Assert.Equal(Nation.USA, t.nation);
        Assert.Empty(t.parents);
        Assert.Equal(0, t.groundMask.value);
        Assert.Equal(0, t.damageMask.value);
        Assert.Null(t.circleMaterial);
        Assert.Null(t.icon);
        Assert.True(t.showStatusStripe);
        Assert.Equal(24, t.sampleDots);
    }

    [Fact]
    public void Record_Declares41Fields_InAuthoredOrder()
    {
        // Reflection promises no order for GetFields, so the names are sorted by metadata token,
        // which follows declaration order. DeclaredOnly keeps inherited fields out of the list.
        var names = typeof(ArtilleryGunConfig)
            .GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.Name)
            .ToArray();

        Assert.Equal(
            new[]
            {
                "tankId", "displayName", "nation", "tier", "icon", "researchXP", "purchaseCredits", "parents",
                "minSpreadDeg", "maxSpreadDeg", "settleSeconds", "fullBloomOnFire", "bloomPerShotDeg", "shotPenaltySeconds",
                "movePenaltyMaxDeg", "speedForMaxMovePenalty", "movePenaltyTauSeconds", "aimBreakMeters", "aimBreakAddDeg",
                "arcSpeed", "arcHeightFactor", "arcMinHeight", "explosionRadius", "damageCenter", "damageEdge",
                "maxRaycastDistance", "groundMask", "damageMask", "projectilePrefab", "explosionPrefab", "lineMaterial",
                "circleMaterial", "dotPrefab", "sampleDots", "reloadSeconds", "trajLineWidth", "clearColor", "blockedColor",
                "showStatusStripe", "statusStripeWidth", "statusStripeYOffset",
            },
            names);
    }

    [Fact]
    public void NewRecordHasTheGunDefaults()
    {
        var c = new ArtilleryGunConfig();
        // The arrays are matched by position, so a new default needs the same place in both; the
        // 24 in nineteenth place, for example, belongs to sampleDots.
        Assert.Equal(
            new object[] { 0.25f, 3f, 1.2f, false, 0.6f, 4f, 1.2f, 30f, 0.5f, 2f, 0.6f, 140f, 0.55f, 12f, 6f, 400f, 60f, 2000f, 24, 6f, 0.04f, true, 0.08f, 0.05f },
            new object[]
            {
                c.minSpreadDeg, c.maxSpreadDeg, c.settleSeconds, c.fullBloomOnFire, c.bloomPerShotDeg, c.shotPenaltySeconds,
                c.movePenaltyMaxDeg, c.speedForMaxMovePenalty, c.movePenaltyTauSeconds, c.aimBreakMeters, c.aimBreakAddDeg,
                c.arcSpeed, c.arcHeightFactor, c.arcMinHeight, c.explosionRadius, c.damageCenter, c.damageEdge,
                c.maxRaycastDistance, c.sampleDots, c.reloadSeconds, c.trajLineWidth, c.showStatusStripe, c.statusStripeWidth, c.statusStripeYOffset,
            });
        Assert.Equal(new Color(0.15f, 1f, 0.15f, 1f), c.clearColor);
        Assert.Equal(new Color(1f, 0.15f, 0.15f, 1f), c.blockedColor);
        Assert.Null(c.projectilePrefab);
        Assert.Null(c.lineMaterial);
        Assert.Null(c.dotPrefab);
    }
}
