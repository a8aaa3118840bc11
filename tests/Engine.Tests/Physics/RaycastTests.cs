/*
 * Checks what raycasts and sphere overlaps report about boxes, spheres, capsules and terrain: the
 * collider, point, normal, distance and body. The geometry tests build a shape with the base
 * class's builders and compare a hit with values worked out by hand. Others vary the layer, the
 * trigger rule or the live state of a collider and expect the queries to agree. A further group
 * moves, reshapes or re-parents colliders and queries again without letting a frame pass, so a
 * query must see the scene as it stands at that moment. The last test requires repeated queries to
 * allocate nothing.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Physics;

namespace Artillery.Engine.Tests.Physics;

using Physics = Artillery.Engine.Physics.Physics;

public class RaycastTests : PhysicsTest
{
    /// <summary>
    /// Distance from the centre of a size-2 box to its upright edge, which points along x once the
    /// box is turned 45°.
    /// </summary>
    private static readonly float Root2 = MathF.Sqrt(2f);

    /// <summary>
    /// The name picks the scene in BuildBoxCase. In the turned case the faces lie on |x| + |z| =
    /// √2, so a ray at z = 0.3 meets the box at x = -(√2 − 0.3), with a normal halfway between -x
    /// and +z.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> BoxCases => new()
    {
        // name, ray origin, ray direction, expected point, expected normal
        { "plain", new(-5, 0, 0), Vector3.UnitX, new(-1, 0, 0), -Vector3.UnitX },
        { "from above", new(0.3f, 9, -0.2f), -Vector3.UnitY, new(0.3f, 1, -0.2f), Vector3.UnitY },
        { "unnormalised direction", new(0, 0, 7), new(0, 0, -20), new(0, 0, 1), Vector3.UnitZ },
        { "turned 45 about y", new(-5, 0, 0.3f), Vector3.UnitX, new(-Root2 + 0.3f, 0, 0.3f), Vector3.Normalize(new(-1, 0, 1)) },
        { "scaled 3 along x", new(-9, 0.2f, 0), Vector3.UnitX, new(-3, 0.2f, 0), -Vector3.UnitX },
        { "child of a scaled, moved parent", new(10, 5, 0), -Vector3.UnitY, new(10, 2, 0), Vector3.UnitY },
    };

    /// <summary>
    /// Names without a case of their own get the plain size-2 box at the origin. A new row that
    /// needs another scene must have a case here with exactly the same text, or it runs against the
    /// plain box.
    /// </summary>
    private static BoxCollider BuildBoxCase(string name)
    {
        switch (name)
        {
            case "turned 45 about y":
                return Box(Vector3.Zero, new Vector3(2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
            case "scaled 3 along x":
                var s = Box(Vector3.Zero, new Vector3(2));
                // The scale is set after the collider was added and must still count: half-size 1
                // times 3 puts the face at x = -3.
                s.transform.localScale = new Vector3(3, 1, 1);
                return s;
            case "child of a scaled, moved parent":
                // Parent at (4,0,0) scaled 2; child box at local (3,0,0) with size 2 → world centre (10,0,0), half-size 2.
                var parent = new SceneObject("parent");
                parent.transform.position = new Vector3(4, 0, 0);
                parent.transform.localScale = new Vector3(2);
                var child = new SceneObject("child", parent.transform);
                child.transform.localPosition = new Vector3(3, 0, 0);
                var b = child.AddComponent<BoxCollider>();
                b.size = new Vector3(2);
                return b;
            default:
                return Box(Vector3.Zero, new Vector3(2));
        }
    }

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void RayHitsBoxFaceWithPointNormalAndDistance(string name, Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal)
    {
        var box = BuildBoxCase(name);
        Assert.True(Physics.Raycast(origin, direction, out var hit));
        Assert.Same(box, hit.collider);
        Near(point, hit.point);
        Near(normal, hit.normal);
        // The distance is in world units, whatever the length of the direction: the ray from z = 7
        // with direction (0, 0, -20) reaches z = 1 after 6, not 0.3.
        Near(Vector3.Distance(origin, point), hit.distance);
    }

    [Fact]
    public void BoxCentreOffsetIsInLocalSpaceAndBoundsFollowTheTurn()
    {
        var box = Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        box.center = new Vector3(1, 0, 0); // turned 90° about z: local +x is world +y
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // The turned offset puts the centre at y = 1, and the half-size of 1 puts the top at y =
        // 2.
        Near(new Vector3(0, 2, 0), hit.point);
        Near(new Vector3(0, 1, 0), box.bounds.center);
        // A quarter turn maps axes onto axes, so the world bounds keep the half-size of 1 instead
        // of growing.
        Near(new Vector3(1, 1, 1), box.bounds.extents);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, -0.5f)]  // plain
    [InlineData(1f, 3f, 1f, 0f, -1.5f)]  // radius follows the largest scale axis
    [InlineData(2f, 1f, 1f, 1f, 0f)]     // centre (0.5,0,0) scaled by 2 → (1,0,0), radius 1
    public void RayHitsSphere(float sx, float sy, float sz, float centreX, float expectedX)
    {
        var s = Sphere(Vector3.Zero, 0.5f);
        s.transform.localScale = new Vector3(sx, sy, sz);
        // A non-zero expected centre also serves as the flag for the offset case; the local 0.5
        // set here becomes 1 through the scale of 2.
        if (centreX != 0)
            s.center = new Vector3(0.5f, 0, 0);
        Assert.True(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit));
        Near(new Vector3(expectedX, 0, 0), hit.point);
        Near(-Vector3.UnitX, hit.normal);
        // The ray starts at x = -5, so the row with radius 1.5 is hit after 3.5.
        Near(5 + expectedX, hit.distance);
        Assert.Equal(centreX, s.bounds.center.X, 3);
    }

    /// <summary>
    /// The cap centres lie 0.5 from the middle. At y = 0.8 the ray passes 0.3 above one, so it
    /// meets the cap at x = -√(0.25 − 0.09) = -0.4, and dividing (-0.4, 0.3) by the radius gives
    /// the normal. In the last row z is 0.2 past the cap centre and x is 0.2 off the axis, so y =
    /// √(0.25 − 0.04 − 0.04) = √0.17.
    /// </summary>
    public static TheoryData<int, Vector3, Vector3, Vector3, Vector3> CapsuleCases => new()
    {
        // direction, origin, ray direction, point, normal (radius 0.5, height 2 at the origin)
        { 1, new(-5, 0, 0), Vector3.UnitX, new(-0.5f, 0, 0), -Vector3.UnitX },
        { 1, new(0, 5, 0), -Vector3.UnitY, new(0, 1, 0), Vector3.UnitY },
        { 1, new(-5, 0.8f, 0), Vector3.UnitX, new(-0.4f, 0.8f, 0), new(-0.8f, 0.6f, 0) },
        { 1, new(0, -5, 0), Vector3.UnitY, new(0, -1, 0), -Vector3.UnitY },
        { 0, new(-5, 0, 0), Vector3.UnitX, new(-1, 0, 0), -Vector3.UnitX },
        { 2, new(0, 0, 6), -Vector3.UnitZ, new(0, 0, 1), Vector3.UnitZ },
        { 2, new(0.2f, 5, 0.7f), -Vector3.UnitY, new(0.2f, MathF.Sqrt(0.17f), 0.7f), new(0.4f, MathF.Sqrt(0.17f) * 2, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(CapsuleCases))]
    public void RayHitsCapsuleSideAndCaps(int direction, Vector3 origin, Vector3 dir, Vector3 point, Vector3 normal)
    {
        var c = Capsule(Vector3.Zero, 0.5f, 2f, direction);
        Assert.True(Physics.Raycast(origin, dir, out var hit));
        Assert.Same(c, hit.collider);
        Near(point, hit.point);
        Near(normal, hit.normal);
    }

    [Fact]
    public void CapsuleScalesHeightAlongItsAxisAndRadiusAcross()
    {
        var c = Capsule(Vector3.Zero, 0.5f, 2f);
        // The two scales across the axis differ, 2 and 1, and the larger one sets the radius.
        c.transform.localScale = new Vector3(2, 3, 1); // radius 0.5·2 = 1, half height 1·3 = 3
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var top));
        Near(3f, top.point.Y);
        Assert.True(Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out var side));
        Near(-1f, side.point.X);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void RayStartingInsideAShapeDoesNotHitIt(string shape)
    {
        // The cast gives the switch a type: the three collider classes have no common one among
        // themselves, and a discard supplies none.
        _ = shape switch
        {
            "box" => (Collider)Box(Vector3.Zero, new Vector3(2)),
            "sphere" => Sphere(Vector3.Zero, 1f),
            _ => Capsule(Vector3.Zero, 0.5f, 3f),
        };
        var far = Box(new Vector3(20, 0, 0), Vector3.One, name: "far");
        // The start point lies inside all three shapes; in the capsule it is 0.1 off an axis with
        // radius 0.5. The ray must pass out through the far side without a hit and go on to the
        // next box.
        Assert.True(Physics.Raycast(new Vector3(0.1f, 0.2f, 0), Vector3.UnitX, out var hit));
        Assert.Same(far, hit.collider);
        Assert.Single(Physics.RaycastAll(new Vector3(0.1f, 0.2f, 0), Vector3.UnitX));
    }

    [Fact]
    public void ZeroDirectionAndNegativeDistanceHitNothing()
    {
        Box(Vector3.Zero, new Vector3(2));
        // A zero vector cannot be normalised, so the query has to answer "no hit" instead of
        // working with NaN.
        Assert.False(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.Zero, out _));
        Assert.False(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out _, -1f));
        Assert.Empty(Physics.RaycastAll(new Vector3(-5, 0, 0), Vector3.Zero));
    }

    [Fact]
    public void NearestHitWinsWhateverTheCreationOrder()
    {
        // The boxes are made from far to near, so returning the first collider created would fail
        // the forward ray; the ray from the other end would catch a query that favours the last
        // one.
        Box(new Vector3(30, 0, 0), Vector3.One, name: "far");
        Sphere(new Vector3(17, 0, 0), 1f, "middle");
        var near = Box(new Vector3(9, 0, 0), Vector3.One, name: "near");
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(near, hit.collider);
        Assert.True(Physics.Raycast(new Vector3(40, 0, 0), -Vector3.UnitX, out var back));
        Assert.Equal("far", back.collider.name);
    }

    [Fact]
    public void MaxDistanceIsInclusiveAndCutsOffFurtherHits()
    {
        Box(new Vector3(5, 0, 0), new Vector3(2)); // face at x = 4
        // The two limits lie 0.01 either side of the face, clear of rounding.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 3.99f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 4.01f));
        Near(4f, hit.distance);
        var hits = new List<RaycastHit>();
        Assert.Equal(0, Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 3.99f, -1, QueryTriggers.UseGlobal, hits));
    }

    /// <summary>
    /// Bit n of the mask stands for layer n. The box is on layer 8, so 1 &lt;&lt; 8 selects it, -1
    /// has all bits set, 1 selects layer 0 alone and 0 selects nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(1 << 8, true)]
    [InlineData((1 << 8) | 1, true)]
    [InlineData(1 << 9, false)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void LayerMaskSelectsByTheObjectsLayer(int mask, bool hits)
    {
        var b = Box(new Vector3(5, 0, 0), Vector3.One);
        b.sceneObject.layer = 8;
        Assert.Equal(hits, Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, mask));
        Assert.Equal(hits ? 1 : 0, Physics.OverlapSphere(new Vector3(5, 0, 0), 1f, mask).Length);
    }

    [Fact]
    public void LayerChangeTakesEffectAtOnce()
    {
        var b = Box(new Vector3(5, 0, 0), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, 1));
        // No frame passes between this change and the next query, so a layer remembered from the
        // first query would give the wrong answer.
        b.sceneObject.layer = 3;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, 1));
        // Here bit 3 makes the hit, as the object has left the layer of mask 1.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, LayerMask.GetMask("Default") | (1 << 3)));
    }

    /// <summary>
    /// Ignore and Collide decide by themselves, whatever the global setting; UseGlobal hands the
    /// choice to it. A collider that is not a trigger is hit under either setting.
    /// </summary>
    [Theory]
    [InlineData(false, QueryTriggers.Ignore, true, true)]
    [InlineData(true, QueryTriggers.Ignore, true, false)]
    [InlineData(true, QueryTriggers.Collide, false, true)]
    [InlineData(true, QueryTriggers.UseGlobal, true, true)]
    [InlineData(true, QueryTriggers.UseGlobal, false, false)]
    [InlineData(false, QueryTriggers.UseGlobal, false, true)]
    public void TriggerRule(bool isTrigger, QueryTriggers rule, bool global, bool hits)
    {
        var b = Box(new Vector3(5, 0, 0), Vector3.One);
        b.isTrigger = isTrigger;
        // This setting is static and read by queries under UseGlobal, so it has to be in place
        // before the three that follow.
        Physics.queriesHitTriggers = global;
        Assert.Equal(hits, Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, -1, rule));
        Assert.Equal(hits ? 1 : 0, Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, -1, rule).Length);
        Assert.Equal(hits ? 1 : 0, Physics.OverlapSphere(new Vector3(5, 0, 0), 0.1f, -1, rule).Length);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("object destroyed")]
    [InlineData("collider destroyed")]
    public void ExcludedCollidersAreNeverHitAndComeBackWhenLive(string how)
    {
        var parent = new SceneObject("parent");
        var o = new SceneObject("target", parent.transform);
        o.transform.position = new Vector3(5, 0, 0);
        var b = o.AddComponent<BoxCollider>();
        // Lets the collider live through a frame and be hit once, so that the later misses come
        // from the change and not from a box that was never found.
        Frames();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        switch (how)
        {
            case "disabled":
                b.enabled = false;
                break;
            case "object inactive":
                o.SetActive(false);
                break;
            case "parent inactive":
                parent.SetActive(false);
                break;
            case "object destroyed":
                Behaviour.Destroy(o);
                // Destruction is given a frame to take effect before the queries; the switches on
                // enabled and active state must work without one.
                Frames();
                break;
            case "collider destroyed":
                Behaviour.Destroy(b);
                Frames();
                break;
        }
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.Empty(Physics.RaycastAll(Vector3.Zero, Vector3.UnitX));
        Assert.Empty(Physics.OverlapSphere(new Vector3(5, 0, 0), 2f));
        switch (how)
        {
            case "disabled":
                b.enabled = true;
                break;
            case "object inactive":
                o.SetActive(true);
                break;
            case "parent inactive":
                parent.SetActive(true);
                break;
            default:
                // A destroyed object cannot be switched back on, so these cases end here.
                return;
        }
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var again));
        // The same collider instance must come back, not a copy.
        Assert.Same(b, again.collider);
    }

    [Fact]
    public void ColliderCreatedInactiveJoinsWhenActivated()
    {
        var o = new SceneObject("late");
        // Switched off before the collider is added, so the collider has never been live when the
        // first ray is cast. Activation alone must bring it in, with no frame in between.
        o.SetActive(false);
        o.transform.position = new Vector3(5, 0, 0);
        o.AddComponent<SphereCollider>();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        o.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    [Fact]
    public void MovedColliderIsFoundAtItsNewPlaceInTheSameFrame()
    {
        var enemy = Box(new Vector3(5, 0, 0), Vector3.One, name: "enemy");
        Frames(3);
        for (var step = 0; step < 10; step++)
        {
            // Move (and query) several times within one frame, like an enemy update followed by a shell update.
            var x = 5f + step * 9f;
            // Each step moves 9 m along x, far more than the box's width of 1, so the old and new
            // places cannot overlap.
            enemy.transform.position = new Vector3(x, 0, step * 3f);
            Assert.True(Physics.Raycast(new Vector3(x, 10, step * 3f), -Vector3.UnitY, out var hit));
            Assert.Same(enemy, hit.collider);
            Near(0.5f, hit.point.Y);
            // The place of the step before must be empty, or a stale position is still being used.
            // At step 0 this looks at a spot where the box never stood.
            Assert.False(Physics.Raycast(new Vector3(x - 9f, 10, (step - 1) * 3f), -Vector3.UnitY, out _));
            Assert.Single(Physics.OverlapSphere(new Vector3(x, 0, step * 3f), 0.1f));
            // A frame passes after steps 2, 5 and 8, so moves are tried both within a frame and
            // just after one.
            if (step % 3 == 2)
                Frames();
        }
    }

    [Fact]
    public void UnitMovingEveryFrameIsExactAtEveryQueryOfAFrame()
    {
        var hull = new SceneObject("enemy");
        var turret = new SceneObject("turret", hull.transform);
        turret.transform.localPosition = new Vector3(0, 1.5f, 0);
        var turretBox = turret.AddComponent<BoxCollider>();
        var hullBox = hull.AddComponent<BoxCollider>();
        var x = 0f;
        for (var frame = 0; frame < 100; frame++)
        {
            // A hundred frames of steady movement come first, so the moves below hit colliders
            // that have been in motion for a while.
            x += 0.1f;
            hull.transform.position = new Vector3(x, 0, 0);
            Frames();
        }
        // Several small moves and turns, each followed by queries, within one frame.
        for (var i = 0; i < 20; i++)
        {
            x += 0.15f;
            hull.transform.position = new Vector3(x, 0, 0);
            turret.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
            // The turret's faces are 0.5 from its axis at whatever turn, so a ray 0.45 off the
            // axis lands on it, and it lies above the hull.
            Assert.True(Physics.Raycast(new Vector3(x + 0.45f, 10, 0), -Vector3.UnitY, out var top));
            Assert.Same(turretBox, top.collider);
            // At y = 0 the ray passes under the turret, which spans y from 1 to 2, and meets the
            // hull alone.
            Assert.True(Physics.Raycast(new Vector3(x - 5f, 0, 0), Vector3.UnitX, out var side));
            Assert.Same(hullBox, side.collider);
            Near(x - 0.5f, side.point.X);
            // Before the last move of 0.15 the hull reached x - 0.65, so this ray would strike a
            // stale hull. It ends at y = -0.1, short of the turret, whose turned corners may
            // overhang this spot.
            Assert.False(Physics.Raycast(new Vector3(x - 0.55f, -10, 0), Vector3.UnitY, out _, 9.9f)); // where the hull was a move ago
        }
    }

    [Fact]
    public void LongStillColliderMovedByItsParentIsFound()
    {
        var parent = new SceneObject("hull");
        var turret = new SceneObject("turret", parent.transform);
        turret.transform.localPosition = new Vector3(0, 2, 0);
        var b = turret.AddComponent<BoxCollider>();
        Frames(300); // far longer than anything counts as moving
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        Frames();
        parent.transform.position = new Vector3(40, 0, -40);
        parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // turret now points along +z
        // The quarter turn carries the turret's local (0, 2, 0) to (0, 0, 2), so with the parent
        // at (40, 0, -40) it stands at z = -38.
        Assert.True(Physics.Raycast(new Vector3(40, 10, -38), -Vector3.UnitY, out var hit));
        Assert.Same(b, hit.collider);
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        // Moved again in the same frame after a query: found at once at its new place, and no longer at the old.
        Frames(300);
        Assert.True(Physics.Raycast(new Vector3(40, 10, -38), -Vector3.UnitY, out _));
        parent.transform.position = new Vector3(-40, 0, 0);
        // The parent keeps its rotation, so the turret is still 2 along z from it.
        Assert.True(Physics.Raycast(new Vector3(-40, 10, 2), -Vector3.UnitY, out var moved));
        Assert.Same(b, moved.collider);
        Assert.False(Physics.Raycast(new Vector3(40, 10, -38), -Vector3.UnitY, out _));
    }

    /// <summary>Ways a long-still box under a "hull" comes to stand 40 m east (over x = 40) instead of at the origin.</summary>
    public static TheoryData<string, Action<Transform, BoxCollider, Transform>> MovesAfterAQuery => new()
    {
        { "its own position", (_, b, _) => b.transform.position = new Vector3(40, 0, 0) },
        { "its parent's position", (hull, _, _) => hull.position = new Vector3(40, 0, 0) },
        { "its parent's scale", (hull, b, _) => (hull.localScale, b.transform.localPosition) = (new Vector3(4, 1, 1), new Vector3(10, 0, 0)) },
        { "its shape's centre", (_, b, _) => b.center = new Vector3(40, 0, 0) },
        { "re-parented, moving with a far parent", (_, b, far) => b.transform.SetParent(far, keepWorldPose: false) },
        {
            "switched on under a parent that moved since the last query, then moved again", (hull, b, _) =>
            {
                // The hull's first move happens while the box is off. Switching it on must pick up
                // the pose at x = 20 and also keep it open to the second move, with no query in
                // between.
                b.enabled = false;
                hull.position = new Vector3(20, 0, 0);
                b.enabled = true;
                hull.position = new Vector3(40, 0, 0);
            }
        },
        {
            "its new parent moved after re-parenting and a query", (_, b, far) =>
            {
                // Keeping the world pose leaves the box at x = 0 under a parent at 40, a local x
                // of -40. Moving that parent to 80 therefore brings the box to 40.
                b.transform.SetParent(far, keepWorldPose: true);
                // The query makes the physics side take in the box under its new parent before
                // that parent moves.
                Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out RaycastHit _));
                far.position = new Vector3(80, 0, 0);
            }
        },
    };

    [Theory]
    [MemberData(nameof(MovesAfterAQuery))]
    public void ColliderMovedAfterAQueryInTheSameFrameIsFoundAtItsNewPlace(string how, Action<Transform, BoxCollider, Transform> move)
    {
        // The text serves as a label for the test case and plays no part in the check.
        _ = how;
        var hull = new SceneObject("hull").transform;
        var b = new SceneObject("box", hull).AddComponent<BoxCollider>();
        var other = new SceneObject("other box", hull);
        // This sibling moves along with the hull but stays 50 m away in z, clear of both rays.
        other.transform.localPosition = new Vector3(0, 0, 50);
        other.AddComponent<BoxCollider>();
        var far = new SceneObject("far").transform;
        far.position = new Vector3(40, 0, 0);
        // A long rest, then a query: the box has had time to count as still, and its place has
        // just been looked up when the move comes.
        Frames(300);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        move(hull, b, far);
        Assert.True(Physics.Raycast(new Vector3(40, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(b, hit.collider);
        // Finding the box at its new place is half the rule; the old place must be empty in the
        // same frame.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void ShapeSettingsChangedAfterAddingAreUsed()
    {
        var b = Box(new Vector3(0, 0, 0), Vector3.One);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var before));
        Near(0.5f, before.point.Y);
        // Growing the height from 1 to 6 moves the top from 0.5 to 3, and the next query must use
        // the new size.
        b.size = new Vector3(1, 6, 1);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var after));
        Near(3f, after.point.Y);
    }

    [Fact]
    public void RaycastAllReturnsEveryColliderAlongTheRayOnceAndClearsTheList()
    {
        // 201 samples at 1 m run from x = -50 to 150, so the ground lies under the point near x =
        // 93 where the ray comes down.
        var terrain = Terrain(new Vector3(-50, -0.5f, -50), 201, 1f, (_, _) => 0f);
        var a = Box(new Vector3(2, 0, 0), Vector3.One, name: "a");
        var b = Sphere(new Vector3(6, 0, 0), 0.5f, "b");
        var c = Capsule(new Vector3(30, 0, 0), 0.5f, 2f, 0, "c");
        Box(new Vector3(6, 5, 0), Vector3.One, name: "off the ray");
        // The two blank entries must be gone after the query; if it appended instead, the count
        // would be 6.
        var hits = new List<RaycastHit> { default, default };
        var origin = new Vector3(0, 0.2f, 0);
        var dir = Vector3.Normalize(new Vector3(40, -0.3f, 0)); // reaches the ground (y = -0.5) near x = 93, past the capsule
        var n = Physics.RaycastAll(origin, dir, 200f, -1, QueryTriggers.UseGlobal, hits);
        Assert.Equal(4, n);
        Assert.Equal(4, hits.Count);
        // The test sorts the hits itself, so it asks for no particular order from RaycastAll.
        var sorted = hits.OrderBy(h => h.distance).Select(h => h.collider).ToArray();
        Assert.Equal(new Collider[] { a, b, c, terrain }, sorted);
        // The direction has length 1, so origin plus direction times distance must land on the
        // reported point, for terrain as well as shapes.
        foreach (var h in hits)
            Near(origin + dir * h.distance, h.point);
        Assert.True(Physics.Raycast(origin, dir, out var first));
        Assert.Same(a, first.collider);
    }

    [Fact]
    public void HitReportsBodyAndTransform()
    {
        var parent = new SceneObject("wreck");
        // The body sits on the parent and the collider on the child, so the body has to be found
        // by going up the hierarchy.
        var rb = parent.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var child = new SceneObject("hull", parent.transform);
        child.transform.position = new Vector3(5, 0, 0);
        var box = child.AddComponent<BoxCollider>();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(rb, hit.rigidbody);
        // The transform is that of the collider's own object, not of the object with the body.
        Assert.Same(child.transform, hit.transform);
        Assert.Same(rb, box.attachedRigidbody);
        Behaviour.Destroy(rb);
        Frames();
        // Once the body is gone the link must go too, or the collider would hand out a destroyed
        // body.
        Assert.Null(box.attachedRigidbody);
    }

    [Fact]
    public void WarmQueriesAllocateNothing()
    {
        // The fixed seed gives the same scene on each run.
        var rng = new Random(7);
        Terrain(new Vector3(-64, 0, -64), 129, 1f, (x, z) => MathF.Sin(x * 0.1f) * 2f + MathF.Cos(z * 0.13f));
        for (var i = 0; i < 60; i++)
        {
            var p = new Vector3(rng.NextSingle() * 100 - 50, 1, rng.NextSingle() * 100 - 50);
            _ = (i % 3) switch
            {
                0 => (Collider)Box(p, new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i)),
                1 => Sphere(p, 1f),
                _ => Capsule(p, 0.5f, 2f),
            };
        }
        // 60 shapes and the terrain make at most 61 results, so neither list has to grow while
        // allocations are counted.
        var hits = new List<RaycastHit>(64);
        var found = new List<Collider>(64);
        void Run()
        {
            for (var i = 0; i < 200; i++)
            {
                // Integer arithmetic spreads the 200 origins over x from -20 to 19 and z from -20
                // to 19. The overlap centre, 25 steps along the ray, is at y = 5, and its radius
                // of 6 reaches down to the shapes.
                var o = new Vector3(i % 40 - 20, 30, i / 5 - 20);
                var d = new Vector3(0.3f, -1, 0.2f);
                Physics.Raycast(o, d, out _);
                Physics.RaycastAll(o, d, 100f, -1, QueryTriggers.UseGlobal, hits);
                Physics.OverlapSphere(o + d * 25f, 6f, -1, QueryTriggers.UseGlobal, found);
            }
        }
        // The first run takes the one-off costs, such as buffers that grow to their working size;
        // a frame then passes, and the second run is the one measured.
        Run();
        Frames();
        Assert.Equal(0, Allocations.Of(Run));
    }
}
