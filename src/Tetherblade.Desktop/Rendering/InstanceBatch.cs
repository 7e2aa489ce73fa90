using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Rendering;

/// <summary>Model matrices (colour packed in) for one instanced draw; grows, never shrinks, reused each frame.</summary>
internal sealed class InstanceBatch
{
    public Matrix4x4[] Items = new Matrix4x4[64];
    public int Count;

    public void Clear() => Count = 0;

    /// <summary>Adds a shape placed by a game-world matrix, with a colour in 0…1 and a fourth channel
    /// (emission for lit shapes, alpha for soft ones).</summary>
    public void Add(in Matrix4x4 world, Rgba color, float fourth)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        var m = RaylibSpace.Model(world);
        // the bottom row of the transposed matrix is what the shader reads as colour
        m.M41 = color.R / 255f; m.M42 = color.G / 255f; m.M43 = color.B / 255f; m.M44 = fourth;
        Items[Count++] = m;
    }

    /// <summary>Orders the shapes highest first (a stable insertion sort: few shapes, and shapes at the same
    /// height keep the order they were added in, so which of two level ones shows never changes).</summary>
    public void SortByHeight()
    {
        for (int i = 1; i < Count; i++)
        {
            var item = Items[i];
            int j = i - 1;
            // the height is the placement's y, in the transposed matrix's second row
            while (j >= 0 && Items[j].M24 < item.M24)
            {
                Items[j + 1] = Items[j];
                j--;
            }
            Items[j + 1] = item;
        }
    }
}
