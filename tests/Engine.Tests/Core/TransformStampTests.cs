/*
 * Guards the caching of world poses in Transform: a write must change the changeStamp of the
 * transform and of everything below it, and the next read must give the new pose. The theory runs
 * each entry of Writes on a fresh hierarchy with its caches already filled.
 * AssertPoseMatchesLocals then recomputes the pose from local values alone, so it does not depend
 * on the cache being checked.
 */
using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Engine.Tests.Core;

public class TransformStampTests : WorldTest
{
    /// <summary>
    /// An axis off all three coordinate axes, so that a mistake in the order of rotations is not
    /// hidden by symmetry.
    /// </summary>
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f);

    /// <summary>Each kind of write, done to the middle of root → mid → child → leaf, or to the root above it.</summary>
    public static TheoryData<string, Action<Transform, Transform, Transform>> Writes => new()
    {
        { "localPosition", (_, mid, _) => mid.localPosition = new Vector3(1, 2, 3) },
        { "localRotation", (_, mid, _) => mid.localRotation = Turn },
        { "localScale", (_, mid, _) => mid.localScale = new Vector3(2, 1, 3) },
        { "position", (_, mid, _) => mid.position = new Vector3(-4, 0, 9) },
        { "rotation", (_, mid, _) => mid.rotation = Turn },
        { "SetPositionAndRotation", (_, mid, _) => mid.SetPositionAndRotation(new Vector3(5, 5, 5), Turn) },
        { "SetParent keeping the pose", (_, mid, other) => mid.SetParent(other) },
        { "SetParent moving with the new parent", (_, mid, other) => mid.SetParent(other, keepWorldPose: false) },
        { "SetParent to none", (_, mid, _) => mid.SetParent(null, keepWorldPose: false) },
        { "the root's localPosition", (root, _, _) => root.localPosition = new Vector3(0, 7, 0) },
        { "the root's rotation", (root, _, _) => root.rotation = Turn },
        { "the root's SetParent", (root, _, other) => root.SetParent(other, keepWorldPose: false) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void EveryWriteChangesTheStampOfTheTransformAndEveryDescendantAndTheirCachedPoses(string kind, Action<Transform, Transform, Transform> write)
    {
        var other = new SceneObject("other").transform;
        // A pose and scale away from the defaults, so that moving under this transform really
        // changes the world pose unless it is kept on purpose.
        other.SetPositionAndRotation(new Vector3(30, 1, -2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f));
        other.localScale = new Vector3(1.5f);
        var root = new SceneObject("root").transform;
        root.position = new Vector3(10, 0, 0);
        var mid = new SceneObject("mid", root).transform;
        mid.localPosition = new Vector3(0, 1, 0);
        mid.localScale = new Vector3(2);
        var child = new SceneObject("child", mid).transform;
        child.localPosition = new Vector3(0, 0, 1);
        child.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var leaf = new SceneObject("leaf", child).transform;
        leaf.localPosition = new Vector3(1, 0, 0);
        // Shares the root but not mid, so it shows whether a write spreads beyond the branch it
        // was made in.
        var sibling = new SceneObject("sibling", root).transform;
        // Includes mid itself, since the written transform must change its stamp as well as its
        // descendants.
        Transform[] below = [mid, child, leaf];
        // Read every pose first, so a cache that failed to notice the write would show its stale value.
        foreach (var t in below)
            _ = (t.position, t.rotation, t.lossyScale, t.worldToLocal);
        // Taken after the reads above, so a later difference comes from the write and not from
        // filling the caches.
        var before = below.Select(t => t.changeStamp).ToArray();
        var siblingBefore = sibling.changeStamp;
        var otherBefore = other.changeStamp;

        write(root, mid, other);

        for (var i = 0; i < below.Length; i++)
        {
            Assert.True(below[i].changeStamp != before[i], $"{kind}: {below[i].sceneObject.name} kept its stamp");
            AssertPoseMatchesLocals(below[i], kind);
        }
        // Writes to the root do reach the sibling, so only the writes to mid must leave its stamp
        // alone.
        if (!kind.StartsWith("the root", StringComparison.Ordinal))
            Assert.Equal(siblingBefore, sibling.changeStamp);
        // Taking on a new child does not move the parent, so its stamp must stay the same even
        // when mid or the root is attached to it.
        Assert.Equal(otherBefore, other.changeStamp);
    }

    /// <summary>The cached world pose equals the one composed afresh from the local values up the chain.</summary>
    private static void AssertPoseMatchesLocals(Transform t, string kind)
    {
        var m = Matrix4x4.Identity;
        var r = Quaternion.Identity;
        for (var p = t; p is not null; p = p.parent)
        {
            // System.Numerics uses row vectors, so local scale, rotation and translation multiply
            // from left to right and each parent is appended on the right.
            m *= Matrix4x4.CreateScale(p.localScale) * Matrix4x4.CreateFromQuaternion(p.localRotation) * Matrix4x4.CreateTranslation(p.localPosition);
            // Quaternion products apply the right factor first, hence the parent on the left. The
            // rotation is built separately from m because a non-uniform scale such as (2, 1, 3)
            // above a turned child shears the matrix.
            r = p.localRotation * r;
        }
        var name = t.sceneObject.name;
        Assert.True(Vector3.Distance(m.Translation, t.position) < 1e-4f, $"{kind}: {name} at {t.position}, expected {m.Translation}");
        // A quaternion and its negative describe the same turn, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(r), t.rotation)) > 0.99999f, $"{kind}: {name} turned {t.rotation}");
        // The inverse must take the transform's own world position back to its local origin.
        Assert.True(Vector3.Distance(Vector3.Transform(m.Translation, t.worldToLocal), Vector3.Zero) < 1e-3f, $"{kind}: {name} inverse is stale");
    }
}
