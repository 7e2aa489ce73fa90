using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation;

/// <summary>Which music plays where: the menu, each zone in play, a boss fight and the two end screens.</summary>
public sealed class MusicTable : DataAsset
{
    public MusicTrack? menu;
    public MusicTrack? boss;
    public MusicTrack? win;
    public MusicTrack? lose;
    /// <summary>Zone 1 first; zones past the end of the list take the tracks from the start again.</summary>
    public List<MusicTrack> zones = new();
    /// <summary>Seconds one track takes to give way to the next.</summary>
    public float crossfade = 1.5f;

    public MusicTrack? ForZone(int zone)
    {
        if (zones.Count == 0) return menu;
        int i = (Math.Max(1, zone) - 1) % zones.Count;
        return zones[i];
    }
}
