using System.Globalization;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Level;

/// <summary>The campaign is level 1, 2, … up to the first number that has no level template.</summary>
public static class Campaign
{
    public static string PathOf(int level) => string.Format(CultureInfo.InvariantCulture, GameCore.LevelPath, level);

    /// <summary>The number of the campaign's last level in this content folder; 0 when it has none.</summary>
    /// <remarks>Counted on the files each time: it is asked at a level load or a win, never per frame.</remarks>
    public static int LastLevel(ContentLibrary library) => Count(library.Root);

    /// <summary>The same, counted on the files of a content folder.</summary>
    public static int Count(string contentRoot)
    {
        int n = 0;
        while (File.Exists(Path.Combine(contentRoot, PathOf(n + 1) + ".json"))) n++;
        return n;
    }

    public static int LastLevel() => LastLevel(Resources.Library);
}
