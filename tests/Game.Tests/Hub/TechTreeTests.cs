/*
 * Checks how TechTreeFromConfigs turns a TankDB catalogue into nodes and connecting lines, and how
 * that tree reacts to clicks and to changes in the player's profile. A test makes
 * ArtilleryGunConfig records with Tank, joins them with Catalogue and hands the result to NewTree;
 * where unlock state matters, SpawnProfile supplies a profile, usually before the tree exists.
 * Frames() then lets the tree catch up, and NodeOf and Lines read back the nodes and edges it
 * holds at that moment. In the expected positions x grows with the nation's column and y falls as
 * the tier rises.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Hub;

public class TechTreeTests : HubTest
{
    /// <summary>
    /// Picks which nations get records, listed in the column order that the expected positions
    /// follow. The columns themselves come from the tree: a catalogue with USSR tanks alone still
    /// places them in column 1, at x = 640.
    /// </summary>
    private static readonly Nation[] Shown = [Nation.USA, Nation.USSR, Nation.Germany, Nation.UK, Nation.France];

    /// <summary>
    /// Goes through the overload that takes no nation, passing the id twice, then sets the nation
    /// on the result. Parents may be left out or hold null, which the Hidden cases rely on.
    /// </summary>
    private static ArtilleryGunConfig Tank(string id, Nation nation, int tier, params ArtilleryGunConfig?[] parents)
    {
        var t = Tank(id, tier, id, 100, 1000, parents);
        t.nation = nation;
        return t;
    }

    /// <summary>Tiers 1 to 10 in every shown nation, each tank following the one above it.</summary>
    private static TankDB FullCatalogue()
    {
        var all = new List<ArtilleryGunConfig?>();
        foreach (var n in Shown)
        {
            ArtilleryGunConfig? above = null;
            for (var tier = 1; tier <= 10; tier++)
            {
                // The branch keeps tier 1 free of parents. Passing a null "above" to the params
                // argument would give an array holding one null instead of an empty one.
                var t = above is null ? Tank($"{n}_{tier}", n, tier) : Tank($"{n}_{tier}", n, tier, above);
                all.Add(t);
                above = t;
            }
        }
        return Catalogue(all.ToArray());
    }

    /// <summary>
    /// Single throws when the id is missing or occurs twice, so the lookup is itself a check. Tests
    /// call it again after a change instead of keeping a NodeView, and so read the view the tree
    /// holds now.
    /// </summary>
    private NodeView NodeOf(TechTreeFromConfigs tree, string id) => tree.Nodes.Single(kv => kv.Key.tankId == id).Value;

    private static List<RectTransform> Lines(TechTreeFromConfigs tree)
    {
        var t = tree.EdgesLayer!.transform;
        var list = new List<RectTransform>();
        for (var i = 0; i < t.childCount; i++)
        {
            // A destroyed object can still be listed as a child, and counting it would mix old
            // lines with those of the current tree.
            if (!t.GetChild(i).sceneObject.IsDestroyed)
                list.Add(t.GetChild(i).sceneObject.Rect());
        }
        return list;
    }

    /// <summary>
    /// Columns are 600 apart and tier rows 250 apart, starting at (40, -40). Germany_3 is in column
    /// 2 and row 2, so x = 40 + 2 * 600 = 1240 and y = -40 - 2 * 250 = -540. The top-left pivot
    /// checked at the end makes these the node's upper left corner.
    /// </summary>
    [Theory]
    [InlineData("USA_1", 40f, -40f)]
    [InlineData("Germany_3", 1240f, -540f)]
    [InlineData("France_10", 2440f, -2290f)]
    public void The_full_catalogue_lays_out_by_nation_column_and_tier_row(string id, float x, float y)
    {
        var db = FullCatalogue();
        SpawnProfile(db, "USA_1");
        var tree = NewTree(db);

        // One cell needs 680 by 330. Four more columns and nine more rows give 680 + 4 * 600 =
        // 3080 and 330 + 9 * 250 = 2580, and the edge layer must cover the same area.
        Assert.Equal(new Vector2(3080f, 2580f), tree.content!.rect.size);
        Assert.Equal(new Vector2(3080f, 2580f), tree.EdgesLayer!.rect.size);
        Assert.Equal(50, tree.Nodes.Count);
        // Five nations with ten tiers each make 50 nodes, but tier 1 has no parent, which leaves 5
        // * 9 = 45 lines.
        Assert.Equal(45, Lines(tree).Count);
        var node = NodeOf(tree, id).Rect;
        Assert.Equal(new Vector2(x, y), node.anchoredPosition);
        Assert.Equal(new Vector2(0f, 1f), node.pivot);
    }

    /// <summary>
    /// Catalogue records, then the ids expected to get a node. The data also puts a null among the
    /// records and a null among the parents, so the rebuild has to pass over both.
    /// </summary>
    public static TheoryData<string, ArtilleryGunConfig?[], string[]> Hidden => new()
    {
        { "empty", [], [] },
        { "only other nations", [Tank("cn", Nation.China, 4), Tank("jp", Nation.Japan, 2), Tank("ot", Nation.Others, 1), null], [] },
        { "mixed", [Tank("us", Nation.USA, 1), Tank("cn", Nation.China, 2, [null]), Tank("jp", Nation.Japan, 3)], ["us"] },
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void Nations_outside_the_order_get_no_node_and_the_content_keeps_one_cell(string _, ArtilleryGunConfig?[] records, string[] shown)
    {
        var db = Catalogue(records);
        var tree = NewTree(db);

        Assert.Equal(shown, tree.Nodes.Keys.Select(k => k.tankId).ToArray());
        // The size stays at one column and one tier, 680 by 330, even with no node at all, and the
        // hidden tanks of tiers 2 to 4 add no rows.
        Assert.Equal(new Vector2(680f, 330f), tree.content!.rect.size);
        Assert.Empty(Lines(tree));
    }

    [Fact]
    public void Two_tanks_of_one_nation_and_tier_overlap_and_both_get_their_line()
    {
        var a = Tank("a", Nation.USSR, 1);
        var b = Tank("b", Nation.USSR, 2, a);
        var c = Tank("c", Nation.USSR, 2, a);
        var tree = NewTree(Catalogue(a, b, c));

        Assert.Equal(NodeOf(tree, "b").Rect.anchoredPosition, NodeOf(tree, "c").Rect.anchoredPosition);
        // The later one in the catalogue is drawn on top.
        var children = Enumerable.Range(0, tree.content!.transform.childCount).Select(tree.content.transform.GetChild).ToList();
        Assert.True(children.IndexOf(NodeOf(tree, "c").transform) > children.IndexOf(NodeOf(tree, "b").transform));
        // Being the first child, the edge layer is drawn beneath the nodes, so a line running from
        // centre to centre disappears under both tanks.
        Assert.Same(tree.EdgesLayer!.transform, children[0]);

        var lines = Lines(tree);
        Assert.Equal(2, lines.Count);
        // Port to port: from the centre of a (column 1, tier 1) down to the centre of b and c (tier 2).
        var portA = new Vector2(640f + HubTemplates.NodeSize.X * 0.5f, -40f - HubTemplates.NodeSize.Y * 0.5f);
        foreach (var line in lines)
        {
            // The length equals one tier row, 250, and the line is positioned by its middle, hence
            // 125 below the upper port. Both lines meet the same numbers because b and c share a
            // cell.
            Assert.Equal(250f, line.sizeDelta.X, 3);
            Assert.Equal(10f, line.sizeDelta.Y);
            Assert.Equal(portA.X, line.anchoredPosition.X, 3);
            Assert.Equal(portA.Y - 125f, line.anchoredPosition.Y, 3);
            // The line's long side is its local X axis; a turned Y of -1 means it points straight
            // down, from parent to child. With raycastTarget off the line takes no clicks.
            var turned = Vector3.Transform(Vector3.UnitX, line.localRotation);
            Assert.Equal(-1f, turned.Y, 4);
            Assert.False(line.sceneObject.GetComponent<Image>()!.raycastTarget);
        }
    }

    [Fact]
    public void A_line_turns_green_when_its_child_is_researched_whatever_its_parent()
    {
        var root = Tank("root", Nation.UK, 1);
        var mid = Tank("mid", Nation.UK, 2, root);
        var top = Tank("top", Nation.UK, 3, mid);
        var db = Catalogue(root, mid, top);
        var pm = SpawnProfile(db, "root");
        var tree = NewTree(db);
        Color[] Colours() => Lines(tree).Select(l => l.sceneObject.GetComponent<Image>()!.color).ToArray();
        // Lines come back in child order, here root to mid and then mid to top, so the index tells
        // which child a colour belongs to.
        Assert.Equal([tree.edgeDefault, tree.edgeDefault], Colours());

        // "top" is researched while its parent "mid" stays locked.
        pm.UnlockTankDirect("top", saveNow: false);
        Frames();
        Assert.Equal([tree.edgeDefault, tree.edgeUnlocked], Colours());
        Assert.False(NodeOf(tree, "top").lockOverlay!.activeSelf);
        Assert.True(NodeOf(tree, "mid").lockOverlay!.activeSelf);

        // Owning mid shows its badge and hides its research cost. The count of three that follows
        // proves the two profile changes left no surplus node views behind.
        pm.OwnTankDirect("mid", saveNow: false);
        Frames();
        Assert.True(NodeOf(tree, "mid").ownedBadge!.activeSelf);
        Assert.False(NodeOf(tree, "mid").researchCostRoot!.activeSelf);
        Assert.Equal(3, Live<NodeView>().Count);
    }

    [Fact]
    public void A_locked_node_behind_locked_prerequisites_still_opens_its_card()
    {
        var root = Tank("root", Nation.USA, 1);
        var mid = Tank("mid", Nation.USA, 2, root);
        var far = Tank("usa_t3", Nation.USA, 3, mid);
        far.researchXP = 12500;
        var db = Catalogue(root, mid, far);
        SpawnProfile(db, "root");
        var tree = NewTree(db);
        Frames();
        var node = NodeOf(tree, "usa_t3");
        Assert.True(node.lockOverlay!.activeSelf);
        // The thousands separator is a space, not a comma. The title checked next is not the id
        // handed to Tank, so the node does not simply print that id; keep usa_t3 when editing this
        // test.
        Assert.Equal("12,500".Replace(',', ' '), node.researchCostText!.text);
        Assert.Equal("Pathfinder", node.title!.text);
        Assert.Equal("Tier 3", node.priceOrTier!.text);

        Click(CentreOf(node.Rect));

        // Exactly one card opens for the clicked record although mid, its prerequisite, is locked
        // too. It hangs directly under the canvas as the last child, which draws it above the
        // tree.
        var card = Assert.Single(Live<TankInfoPanel>());
        Assert.Same(far, card.Shown);
        Assert.Same(CanvasRect.transform, card.transform.parent);
        Assert.Same(card.transform, CanvasRect.transform.GetChild(CanvasRect.transform.childCount - 1));
    }

    [Fact]
    public void A_research_and_a_purchase_on_an_open_card_rebuild_the_tree_beneath_it()
    {
        var root = Tank("usa_t1", Nation.USA, 1);
        var next = Tank("usa_t2", Nation.USA, 2, root);
        next.purchaseCredits = 800;
        var db = Catalogue(root, next);
        var pm = SpawnProfile(db, "usa_t1");
        // The experience goes to the parent usa_t1, and it pays for researching usa_t2. The
        // credits match the price of 800 exactly, so the purchase succeeds with nothing to spare.
        pm.AddTankXpEarned("usa_t1", 100, false);
        pm.AddCreditsEarned(800, false);
        var tree = NewTree(db);
        Frames();
        Click(CentreOf(NodeOf(tree, "usa_t2").Rect));
        var card = Assert.Single(Live<TankInfoPanel>());
        Frames(10);

        Click(CentreOf(card.researchButton!.sceneObject.Rect()));
        Frames();
        // The node and the line are looked up afresh after the click, while the card stays the
        // same object through both steps and is checked for being alive at the end.
        Assert.False(NodeOf(tree, "usa_t2").lockOverlay!.activeSelf);
        Assert.Equal(tree.edgeUnlocked, Lines(tree)[0].sceneObject.GetComponent<Image>()!.color);

        Click(CentreOf(card.purchaseButton!.sceneObject.Rect()));
        Frames();
        Assert.True(NodeOf(tree, "usa_t2").ownedBadge!.activeSelf);
        Assert.True(EngineObject.Alive(card));
        Assert.Equal(2, Live<NodeView>().Count);
    }

    [Fact]
    public void Without_a_catalogue_or_a_content_the_rebuild_logs_and_makes_nothing()
    {
        // Capture has to start before NewTree, because the error is logged while the tree is being
        // made. The missing edge layer shows that the rebuild stopped before creating anything.
        using var log = Log.Capture();
        var tree = NewTree(null);
        Assert.True(log.Contains(LogLevel.Error, "TechTreeFromConfigs: TankDB не назначен"));
        Assert.Null(tree.EdgesLayer);
        Assert.Empty(Live<NodeView>());
    }

    [Theory]
    [InlineData("db", "TechTreeFromConfigs: TankDB не назначен")]
    [InlineData("content", "TechTreeFromConfigs: content не назначен")]
    public void A_rebuild_without_its_catalogue_or_content_logs_and_leaves_the_tree_as_it_was(string missing, string error)
    {
        var root = Tank("root", Nation.USA, 1);
        var db = Catalogue(root, Tank("next", Nation.USA, 2, root));
        var tree = NewTree(db);
        Frames();
        var nodes = Live<NodeView>();
        // Kept in a local because the "content" case clears the field, and the last assertion
        // still needs to compare the edge layer's parent with it.
        var content = tree.content!;

        using var log = Log.Capture();
        if (missing == "db")
            tree.db = null;
        else
            tree.content = null;
        tree.Rebuild();
        Frames();

        Assert.True(log.Contains(LogLevel.Error, error));
        // Compares the same view instances, not just their number: a failed rebuild must return
        // before it removes the old nodes, line or layer.
        Assert.Equal(nodes, Live<NodeView>());
        Assert.Single(Lines(tree));
        Assert.Same(content.transform, tree.EdgesLayer!.transform.parent);
    }

    [Fact]
    public void Without_a_card_template_a_click_warns_and_opens_nothing()
    {
        var root = Tank("root", Nation.USA, 1);
        // The callback clears the card template while the tree is set up. The click must then end
        // in a warning and not in an exception.
        var tree = NewTree(Catalogue(root), t => t.infoPrefab = null);
        Frames();
        using var log = Log.Capture();

        Click(CentreOf(NodeOf(tree, "root").Rect));

        Assert.True(log.Contains(LogLevel.Warning, "TechTreeFromConfigs: infoPrefab не назначен"));
        Assert.Empty(Live<TankInfoPanel>());
    }

    [Fact]
    public void Without_a_profile_every_tank_is_locked_and_the_tree_follows_a_later_profile_only_once_enabled_again()
    {
        var root = Tank("root", Nation.USA, 1);
        var db = Catalogue(root, Tank("next", Nation.USA, 2, root));
        var tree = NewTree(db);
        Frames();
        // The tuple reads lock shown, owned badge hidden, research cost shown; with no profile
        // this holds for the starting tank as well.
        Assert.All(tree.Nodes.Values, n => Assert.Equal((true, false, true), (n.lockOverlay!.activeSelf, n.ownedBadge!.activeSelf, n.researchCostRoot!.activeSelf)));
        Assert.Equal(tree.edgeDefault, Lines(tree)[0].sceneObject.GetComponent<Image>()!.color);

        var pm = SpawnProfile(db, "root");
        pm.UnlockTankDirect("next", false);
        Frames();
        Assert.True(NodeOf(tree, "root").lockOverlay!.activeSelf);

        // The unlock above went unnoticed because the profile appeared after the tree was enabled.
        // Switching the component off and on makes it pick up the profile and show both tanks'
        // state.
        tree.enabled = false;
        tree.enabled = true;
        Frames();
        Assert.False(NodeOf(tree, "root").lockOverlay!.activeSelf);
        Assert.Equal(tree.edgeUnlocked, Lines(tree)[0].sceneObject.GetComponent<Image>()!.color);
    }
}
