/*
 * Checks the mapping from layer names to bit masks, through the static Layers and through
 * LayerTable and LayerMask directly. A layer's index is its bit position, so Player on layer 9
 * gives 1 << 9 = 512, and the same name in another table can give another bit.
 */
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
        // A first call before the counter is read keeps one-time setup out of the measurement.
        int mask = Layers.GetMask("Player", "Wall");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) mask ^= Layers.GetMask("Enemy") ^ Layers.GetMask("Player", "Wall", "Gate");
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // Uses the result so that the loop's work counts. Passing an int as object boxes it, which
        // allocates, so this must stay after the assertion.
        GC.KeepAlive(mask);
    }

    [Fact]
    public void A_mask_follows_the_table_it_was_built_from()
    {
        // the content decides the numbers: the same names on other layers give other bits
        var moved = new LayerTable(new[] { "Default", "Wall", "", "Player" });
        // Player is entry 3 and Wall entry 1, so the mask is 8 + 2 = 10.
        Assert.Equal((1 << 3) | (1 << 1), moved.Mask("Player", "Wall").Bits);
        Assert.Equal((3, "Wall", ""), (moved.IndexOf("Player"), moved.NameOf(1), moved.NameOf(2)));
        Assert.True(moved.Mask("Enemy").IsEmpty);
        // Entry 2 has an empty name, yet looking up the empty name finds nothing.
        Assert.Equal(-1, moved.IndexOf(""));
        // One entry more than the 32 bits of a mask.
        Assert.Throws<ArgumentException>(() => new LayerTable(new string[33]));

        // A trailing unnamed layer makes no difference to the comparison.
        Assert.True(moved.SameNames(new LayerTable(new[] { "Default", "Wall", "", "Player", "" })));
        Assert.False(moved.SameNames(LayerTable.Default));
    }

    /// <summary>
    /// Player is layer 9 and Wall 16; 8 is a mere neighbour, and -1 and 32 lie outside the 32 bits.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(16, true)]
    [InlineData(8, false)]
    [InlineData(-1, false)] // an unknown name's layer
    [InlineData(32, false)]
    public void A_mask_contains_its_layers_only(int layer, bool contained)
    {
        var mask = LayerTable.Default.Mask("Player") | LayerTable.Default.Mask("Wall");
        Assert.Equal(contained, mask.Contains(layer));
        Assert.False(LayerMask.Of(layer).IsEmpty && contained);
        Assert.Equal(mask.Bits, (int)mask);
    }

    [Fact]
    public void Everything_contains_every_layer_and_none_contains_none()
    {
        for (int l = 0; l < Layers.Count; l++)
        {
            Assert.True(LayerMask.Everything.Contains(l));
            Assert.False(LayerMask.None.Contains(l));
        }
        Assert.Equal(Layers.Everything, (int)LayerMask.Everything);
    }
}
