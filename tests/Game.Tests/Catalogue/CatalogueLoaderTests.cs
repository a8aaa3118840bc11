/*
 * Tests the tank catalogue from two sides: the data that ships with the game and the loader that
 * reads it. The shipped tests load the real file through ShippedTanks and check the research tree,
 * the values used in battle, the growth by tier and the translations. The others pass short JSON
 * texts to LoadFromText, to see fields resolved or to see a CatalogueException that names the
 * file, the field and the problem. Layers must be defined, and templates and materials available,
 * before a load, since names in the JSON are resolved during it.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game.Tests.Catalogue;

public class CatalogueLoaderTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this reset runs before every case and layers
    /// or templates registered by one do not carry over to the next.
    /// </summary>
    public CatalogueLoaderTests()
    {
        TestWorld.Reset();
    }

    /// <summary>The shipped file, loaded as start-up loads it: with the game's layers, templates and materials.</summary>
    private static IReadOnlyList<ArtilleryGunConfig> ShippedTanks(out CatalogueLoadResult result)
    {
        GameLayers.Define();
        GunKit.RegisterTemplates();
        // Comes last because layer, template and material names are looked up while loading, and
        // an unknown one throws. The two lookups are passed as functions, so the loader itself
        // does not depend on GunKit.
        result = CatalogueLoader.Load(templates: Templates.Get, materials: GunKit.MaterialNamed);
        return result.Db.All().Select(t => t!).ToList();
    }

    [Fact]
    public void ShippedCatalogue_IsATreeOfFiveNationsAndTenTiers()
    {
        var tanks = ShippedTanks(out var result);

        // Five nations with ten tiers each.
        Assert.Equal(50, tanks.Count);
        Assert.Equal("usa_t1", result.DefaultTankId);
        Assert.NotNull(result.Db.Get(result.DefaultTankId));
        Assert.Equal(tanks.Count, tanks.Select(t => t.tankId).Distinct().Count());
        Assert.All(tanks, t => Assert.False(string.IsNullOrEmpty(t.tankId)));

        foreach (var nation in new[] { Nation.USA, Nation.USSR, Nation.Germany, Nation.UK, Nation.France })
        {
            var line = tanks.Where(t => t.nation == nation).OrderBy(t => t.tier).ToList();
            // Comparing the sorted tiers with 1 to 10 catches both a gap and a tier used twice
            // within a nation.
            Assert.Equal(Enumerable.Range(1, 10), line.Select(t => t.tier));
        }

        foreach (var t in tanks)
        {
            Assert.Same(TankIcons.Get(TankIcons.NameFor(t.nation, t.tier)), t.icon);
            if (t.tier == 1)
            {
                // First-tier tanks are the roots of the tree; the parent rules below apply from
                // tier 2 up.
                Assert.Empty(t.parents);
                continue;
            }
            // Parents sit exactly one tier lower, which also rules out cycles. This check passes
            // on an empty list, so it is the next one that demands a parent, and from the same
            // nation; further parents may come from other nations.
            Assert.All(t.parents, p => Assert.Equal(t.tier - 1, p!.tier));
            Assert.Contains(t.parents, p => p!.nation == t.nation);
            Assert.All(t.parents, p => Assert.Contains(p, tanks));
        }
    }

    [Fact]
    public void ShippedCatalogue_RecordsCarryWhatTheBattleReads()
    {
        var tanks = ShippedTanks(out _);
        var ground = LayerMask.GetMask(GameLayers.Ground, GameLayers.Obstacle);
        var enemy = LayerMask.GetMask(GameLayers.Enemy);
        // Guards the comparisons below: if the layer names gave empty masks, a tank with empty
        // masks would match them and prove nothing.
        Assert.True(ground != 0 && enemy != 0);
        foreach (var t in tanks)
        {
            Assert.Equal(((int)ground, (int)enemy), ((int)t.groundMask, (int)t.damageMask));
            // Compared by reference: each record must hold the registered template itself, not an
            // equal copy.
            Assert.Same(Templates.Get(GunKit.Shell), t.projectilePrefab);
            Assert.Same(Templates.Get(GunKit.ShellExplosion), t.explosionPrefab);
            Assert.Same(Templates.Get(GunKit.AimDot), t.dotPrefab);
            Assert.Same(GunKit.LineMaterial, t.lineMaterial);
            // These widths, like the two colours below, are the same for all tanks, so changing
            // one in the data means changing it here too.
            Assert.Equal((0.32f, 0.16f), (t.trajLineWidth, t.statusStripeWidth));
            Assert.Equal((new Color(0.74f, 0.9f, 1f, 1f), new Color(1f, 0.34f, 0.26f, 1f)), (t.clearColor, t.blockedColor));
        }
    }

    [Fact]
    public void ShippedCatalogue_CostsAndGunsGrowWithTier()
    {
        var tanks = ShippedTanks(out _);
        foreach (var line in tanks.GroupBy(t => t.nation))
        {
            // Sorted so that each tank can be compared with the one a tier below it in the same
            // nation.
            var byTier = line.OrderBy(t => t.tier).ToList();
            Assert.Equal(0, byTier[0].researchXP);
            Assert.InRange(byTier[0].purchaseCredits, 0, 1000);
            for (var i = 1; i < byTier.Count; i++)
            {
                var (prev, t) = (byTier[i - 1], byTier[i]);
                // Costs, central damage and blast radius must rise strictly at each step. Edge
                // damage and arc speed may stay level but not drop, and reload, minimum spread and
                // settling time may stay level but not grow.
                Assert.True(t.researchXP > prev.researchXP, $"{t.tankId} research");
                Assert.True(t.purchaseCredits > prev.purchaseCredits, $"{t.tankId} price");
                Assert.True(t.damageCenter > prev.damageCenter, $"{t.tankId} damageCenter");
                Assert.True(t.damageEdge >= prev.damageEdge, $"{t.tankId} damageEdge");
                Assert.True(t.explosionRadius > prev.explosionRadius, $"{t.tankId} explosionRadius");
                Assert.True(t.arcSpeed >= prev.arcSpeed, $"{t.tankId} arcSpeed");
                Assert.True(t.reloadSeconds <= prev.reloadSeconds, $"{t.tankId} reloadSeconds");
                Assert.True(t.minSpreadDeg <= prev.minSpreadDeg, $"{t.tankId} minSpreadDeg");
                Assert.True(t.settleSeconds <= prev.settleSeconds, $"{t.tankId} settleSeconds");
                // A rule within one record: damage falls from centre to edge, and the smallest
                // spread lies below the largest.
                Assert.True(t.damageEdge < t.damageCenter && t.minSpreadDeg < t.maxSpreadDeg, t.tankId);
            }
        }
    }

    [Fact]
    public void ShippedCatalogue_EveryTankHasBothTranslations()
    {
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Data", "VehicleTerms.tsv"));
        // Pins the column order that the cell indexes below rely on: 0 is the term, 1 the English
        // text, 2 the Russian.
        Assert.Equal("Term\tEnglish [en]\tРусский [ru]", lines[0]);
        var terms = new Dictionary<string, string[]>();
        foreach (var line in lines.Skip(1))
        {
            // Blank lines and lines starting with # hold no term and would otherwise be split as
            // if they did.
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var cells = line.Split('\t');
            // TryAdd returns false for a key already present, so a repeated term fails the test
            // instead of overwriting the first.
            Assert.True(terms.TryAdd(cells[0], cells), $"term {cells[0]} listed twice");
        }

        foreach (var t in ShippedTanks(out _))
        {
            // For the tank usa_t1 the key is Vehicles/usa_t1/Name.
            Assert.True(terms.TryGetValue($"Vehicles/{t.tankId}/Name", out var cells), t.tankId);
            // Exactly three cells, so a missing translation column or a stray tab shows up here.
            Assert.Equal(3, cells!.Length);
            // The English cell must equal the display name in the catalogue, so renaming a tank
            // means editing both files.
            Assert.Equal(t.displayName, cells[1]);
            Assert.False(string.IsNullOrWhiteSpace(cells[2]), t.tankId);
        }
    }

    [Fact]
    public void Icons_AreTransparentPicturesWithASilhouette()
    {
        Assert.Equal(15, TankIcons.Names.Count);
        foreach (var n in TankIcons.Names)
        {
            var p = TankIcons.Get(n)!;
            Assert.Equal(n, p.name);
            Assert.Equal((64, 40), (p.Width, p.Height));
            // Zero alpha in two corners shows a transparent background, and full alpha at (32, 30)
            // shows that the silhouette covers that spot.
            Assert.Equal(0f, p.GetPixel(0, 0).a);
            Assert.Equal(0f, p.GetPixel(63, 0).a);
            Assert.Equal(1f, p.GetPixel(32, 30).a);
        }
        // An unknown icon name and a nation without icons both give null rather than throwing; the
        // loader turns an unknown name into an error of its own.
        Assert.Null(TankIcons.Get("icon/usa/giant"));
        Assert.Null(TankIcons.NameFor(Nation.Japan, 3));
    }

    [Fact]
    public void LoadFromText_ResolvesEveryKindOfField()
    {
        // The layer numbers fix the bits expected below: Ground is bit 8 and Target is bit 9.
        Layers.Define(8, "Ground");
        Layers.Define(9, "Target");
        var shell = new Template("Shell", _ => { });
        var line = new Material { name = "Line" };
        // Tank b comes first and names a as its parent, so parents can only be linked once all
        // tanks have been read. Tank a leaves most fields out, to show the defaults.
        const string json = """
            {
              // comments are allowed for authors
              "tanks": [
                { "tankId": "b", "tier": 2, "parents": ["a", null], "nation": "UK",
                  "groundMask": ["Ground", "Default"], "damageMask": ["Target"],
                  "projectilePrefab": "Shell", "lineMaterial": "Line", "circleMaterial": null,
                  "clearColor": [0, 0.5, 1, 0.25], "fullBloomOnFire": true, "sampleDots": 12, "arcSpeed": 150.5 },
                { "tankId": "a", "displayName": "First", "icon": "icon/uk/light" }
              ]
            }
            """;
        var result = CatalogueLoader.LoadFromText(json, "Test.json",
            n => n == "Shell" ? shell : null, n => n == "Line" ? line : null);

        var b = result.Db.Get("b")!;
        var a = result.Db.Get("a")!;
        // Without a defaultTankId the result holds an empty string, not null and not the first
        // tank.
        Assert.Equal("", result.DefaultTankId);
        // The catalogue keeps the order of the file.
        Assert.Same(b, result.Db.All()[0]);
        // A null among the parents is allowed and keeps its position in the list.
        Assert.Equal(new ArtilleryGunConfig?[] { a, null }, b.parents);
        Assert.Equal(Nation.UK, b.nation);
        // Several layer names are combined into one mask: Ground gives 256 and Default, layer 0,
        // gives 1, together 257.
        Assert.Equal((1 << 8) | 1, b.groundMask.value);
        Assert.Equal(1 << 9, b.damageMask.value);
        Assert.Same(shell, b.projectilePrefab);
        Assert.Same(line, b.lineMaterial);
        // An explicit null is accepted for a material and is not looked up as a name.
        Assert.Null(b.circleMaterial);
        Assert.Equal(new Color(0, 0.5f, 1, 0.25f), b.clearColor);
        Assert.True(b.fullBloomOnFire);
        Assert.Equal(12, b.sampleDots);
        Assert.Equal(150.5f, b.arcSpeed);
        // Tank b does not list this colour, so it must equal that of a freshly made record.
        Assert.Equal(new ArtilleryGunConfig().blockedColor, b.blockedColor);
        Assert.Same(TankIcons.Get("icon/uk/light"), a.icon);
        Assert.Equal("First", a.displayName);
        Assert.Equal(100, a.researchXP); // unlisted fields keep the record defaults
    }

    // Tank entries are written with ' for " to keep the table readable.
    [Theory]
    [InlineData("{'tankId':'a'},{'tankId':'b','parents':['a','usa_t9x']}", "tanks[1].parents[1]", "unknown tank \"usa_t9x\"")]
    [InlineData("{'tankId':'a','icon':'icon/usa/giant'}", "tanks[0].icon", "unknown icon \"icon/usa/giant\"")]
    [InlineData("{'tankId':'a','damgeCenter':500}", "tanks[0].damgeCenter", "unknown key")]
    [InlineData("{'tankId':'a','name':'x'}", "tanks[0].name", "unknown key")]
    [InlineData("{'tankId':'a','tier':'3'}", "tanks[0].tier", "expected a whole number, got a string")]
    [InlineData("{'tankId':'a','tier':1.5}", "tanks[0].tier", "expected a whole number, got 1.5")]
    [InlineData("{'tankId':'a','minSpreadDeg':'0.2'}", "tanks[0].minSpreadDeg", "expected a number, got a string")]
    [InlineData("{'tankId':'a','displayName':7}", "tanks[0].displayName", "expected a string, got the number 7")]
    [InlineData("{'tankId':'a','fullBloomOnFire':1}", "tanks[0].fullBloomOnFire", "expected true or false")]
    [InlineData("{'tankId':'a','nation':'usa'}", "tanks[0].nation", "unknown nation \"usa\"")]
    [InlineData("{'tankId':'a','nation':'3'}", "tanks[0].nation", "unknown nation \"3\"")]
    [InlineData("{'tankId':'a','parents':'a'}", "tanks[0].parents", "expected an array of tank ids")]
    [InlineData("{'tankId':'a','parents':[1]}", "tanks[0].parents[0]", "expected a string")]
    [InlineData("{'tankId':'a','clearColor':[1,1,1]}", "tanks[0].clearColor", "expected [r, g, b, a]")]
    [InlineData("{'tankId':'a','clearColor':[1,1,'x',1]}", "tanks[0].clearColor[2]", "expected a number")]
    [InlineData("{'tankId':'a','groundMask':['Default','Nope']}", "tanks[0].groundMask[1]", "unknown layer \"Nope\"")]
    [InlineData("{'tankId':'a','groundMask':'Default'}", "tanks[0].groundMask", "expected an array of layer names")]
    [InlineData("{'tankId':'a','projectilePrefab':'Shell'}", "tanks[0].projectilePrefab", "no templates are available")]
    [InlineData("{'tankId':'a','lineMaterial':'Line'}", "tanks[0].lineMaterial", "no materials are available")]
    [InlineData("{'tankId':'a'},{'tankId':'a'}", "tanks[1].tankId", "tank \"a\" is listed twice")]
    [InlineData("{'displayName':'x'}", "tanks[0].tankId", "missing")]
    [InlineData("{'tankId':''}", "tanks[0].tankId", "must not be empty")]
    [InlineData("{'tankId':'a','tier':2,'tier':3}", "tanks[0].tier", "key given twice")]
    [InlineData("'a'", "tanks[0]", "expected an object, got a string")]
    public void BadTankEntry_NamesFileAndField(string tanks, string field, string problem)
    {
        var json = "{ \"tanks\": [" + tanks.Replace('\'', '"') + "] }";
        // No template or material lookup is passed, which is why cases naming one expect "no
        // templates are available" or its material counterpart. Nation names are matched by exact
        // case, and "3" is refused although .NET's own enum parsing accepts numbers in text.
        var ex = Assert.Throws<CatalogueException>(() => CatalogueLoader.LoadFromText(json, "Test.json"));
        // Indexes in the field path count from 0, so tanks[1].parents[1] is the second parent of
        // the second tank.
        Assert.StartsWith($"Test.json: {field}: ", ex.Message);
        Assert.Contains(problem, ex.Message);
        Assert.Equal(field, ex.Field);
    }

    [Theory]
    [InlineData("{ 'tanks': [], 'defaultTank': 'a' }", "defaultTank", "unknown key")]
    [InlineData("{ 'tanks': [{'tankId':'a'}], 'defaultTankId': 'b' }", "defaultTankId", "unknown tank \"b\"")]
    [InlineData("{ 'defaultTankId': 'a' }", "tanks", "missing")]
    [InlineData("{ 'tanks': {} }", "tanks", "expected an array")]
    [InlineData("[]", "", "expected an object at the top")]
    [InlineData("{ 'tanks': [ }", "line 1, column 14", "not valid JSON")]
    public void BadFile_NamesFileAndField(string json, string field, string problem)
    {
        var ex = Assert.Throws<CatalogueException>(() => CatalogueLoader.LoadFromText(json.Replace('\'', '"'), "Test.json"));
        // A problem with the top level has no field, so the message goes straight from the file
        // name to the problem. For broken JSON the position takes the field's place, counted from
        // 1: the stray closing brace is the 14th character.
        Assert.StartsWith(field.Length == 0 ? "Test.json: " : $"Test.json: {field}: ", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void UnknownResolvedName_IsAnError()
    {
        const string json = """{ "tanks": [ { "tankId": "a", "explosionPrefab": "Boom", "circleMaterial": "Ring" } ] }""";
        var ex = Assert.Throws<CatalogueException>(() => CatalogueLoader.LoadFromText(json, "Test.json", _ => null, _ => null));
        // Both names are unknown, but the error reports only explosionPrefab, which comes first.
        // Here a lookup exists and returns null, hence "unknown template" rather than "no
        // templates are available".
        Assert.Equal("Test.json: tanks[0].explosionPrefab: unknown template \"Boom\"", ex.Message);
    }

    [Fact]
    public void MissingFile_IsACatalogueError()
    {
        // The new GUID makes a folder name that will not exist, so reading fails whatever the
        // machine holds.
        var path = Path.Combine(Path.GetTempPath(), $"no-such-dir-{Guid.NewGuid():N}", "Tanks.json");
        // Assert.Throws accepts only this exact type, so the file system's own exception must not
        // reach the caller. The message gives the file name without its folder.
        var ex = Assert.Throws<CatalogueException>(() => CatalogueLoader.Load(path));
        Assert.StartsWith("Tanks.json: cannot read", ex.Message);
    }
}
