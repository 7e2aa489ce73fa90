using Tetherblade.Desktop.Rendering;

namespace Tetherblade.Desktop.Tests;

public class IconArtTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_plate_with_a_drawing_on_it_at_every_size(int size)
    {
        var rgba = IconArt.Pixels(size);
        Assert.Equal(size * size * 4, rgba.Length);
        byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];
        // clear past the rounded corners, solid across the plate
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, Alpha(x, y));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        Assert.Equal(255, Alpha(size / 2, 1));

        // the figure, rope, ring and blade stand out from the plate's two-tone background
        var colours = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i + 3] == 255) colours.Add((rgba[i] >> 5 << 6) | (rgba[i + 1] >> 5 << 3) | (rgba[i + 2] >> 5));
        Assert.True(colours.Count >= 6, $"only {colours.Count} colours at {size} pixels");
    }
}
