using Tetherblade.Engine;

namespace Tetherblade.Engine.Tests.Core;

public class LayersTests
{
    [Fact]
    public void Masks_are_built_from_layer_names_and_unknown_names_add_nothing()
    {
        Assert.Equal(9, Layers.NameToLayer("Player"));
        Assert.Equal(512, Layers.GetMask("Player"));
        Assert.Equal(512 | (1 << Layers.NameToLayer("Wall")), Layers.GetMask("Player", "Wall"));
        Assert.Equal(512, Layers.GetMask("Player", "NoSuchLayer", ""));
        Assert.Equal(512, Layers.GetMask(new[] { "Player" }));
        Assert.Equal(0, Layers.GetMask());
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        Assert.Equal("", Layers.LayerToName(40));
    }

    [Fact]
    public void Building_a_mask_in_a_frame_allocates_nothing()
    {
        int mask = Layers.GetMask("Player", "Wall");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) mask ^= Layers.GetMask("Enemy") ^ Layers.GetMask("Player", "Wall", "Gate");
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        GC.KeepAlive(mask);
    }
}
