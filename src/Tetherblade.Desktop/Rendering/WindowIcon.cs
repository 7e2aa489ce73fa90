using Raylib_cs;

namespace Tetherblade.Desktop.Rendering;

/// <summary>Gives the window the game's icon (a bundle's icon file stands in for it on macOS).</summary>
internal static class WindowIcon
{
    public static unsafe void Apply()
    {
        // the desktop scales it for the task bar and the window list; the pixels are copied before this returns
        var sizes = new[] { 32, 64, 128 };
        var pixels = sizes.Select(IconArt.Pixels).ToArray();
        var images = new Image[sizes.Length];
        fixed (byte* a = pixels[0], b = pixels[1], c = pixels[2])
        {
            byte*[] data = [a, b, c];
            for (int i = 0; i < sizes.Length; i++)
                images[i] = new Image { Data = data[i], Width = sizes[i], Height = sizes[i], Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            fixed (Image* list = images) Raylib.SetWindowIcons(list, images.Length);
        }
    }
}
