/*
 * Checks how a MeshRenderer takes and gives back named float overrides through a PropertyBlock.
 * The block is a carrier owned by the caller: GetPropertyBlock fills it from the renderer, the
 * caller edits it, and SetPropertyBlock copies it back, so edits have no effect until they are
 * set.
 */
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.Tests.Rendering;

[Collection(nameof(PropertyBlockTests))]
public class PropertyBlockTests
{
    public PropertyBlockTests()
    {
        TestWorld.Start();
    }

    [Fact]
    public void Renderer_keeps_a_copy_of_the_overrides_it_is_given()
    {
        var r = new SceneObject("r").AddComponent<MeshRenderer>();
        Assert.False(r.TryGetOverride("_Fade", out _));

        var block = new PropertyBlock();
        r.GetPropertyBlock(block);
        Assert.True(block.IsEmpty);
        block.SetFloat("_Fade", 0.5f);
        block.SetFloat("_Glow", 2f);
        r.SetPropertyBlock(block);
        // A change made after handing the block over must not reach the renderer, which still
        // answers 0.5 below.
        block.SetFloat("_Fade", 0.1f);

        Assert.True(r.TryGetOverride("_Fade", out var fade));
        Assert.Equal(0.5f, fade);
        var read = new PropertyBlock();
        // Reading replaces what the block held instead of merging, so this name has to be gone
        // afterwards.
        read.SetFloat("_Stale", 1f);
        r.GetPropertyBlock(read);
        Assert.False(read.HasFloat("_Stale"));
        Assert.Equal(2f, read.GetFloat("_Glow"));
        Assert.Equal(-1f, read.GetFloat("_Missing", -1f));

        r.SetPropertyBlock(null);
        Assert.False(r.TryGetOverride("_Fade", out _));
    }

    [Fact]
    public void Rewriting_known_names_allocates_nothing()
    {
        var r = new SceneObject("r").AddComponent<MeshRenderer>();
        var block = new PropertyBlock();
        for (var i = 0; i < 6; i++)
            block.SetFloat("_P" + i, i);
        // One round trip before counting lets both sides make room for the six names.
        r.SetPropertyBlock(block);
        r.GetPropertyBlock(block);
        // A constant name keeps string building out of the measured loop.
        const string fade = "_P3";

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            r.GetPropertyBlock(block);
            block.SetFloat(fade, i);
            r.SetPropertyBlock(block);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(6, block.Count);
    }
}
