using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// Which sound each cue plays and how: its level, how many may sound at once, and how much each repeat
/// strays in pitch and timing. Enemy kinds add what their blade hits sound like and their own wind-up and shot.
/// </summary>
public sealed class SoundTable : DataAsset
{
    public sealed class Entry
    {
        public SoundCue cue;
        public string synth = "";
        public float volume = 0.7f;
        public int voices = 3;
        /// <summary>Largest share a repeat's pitch strays either way (0.05 = ±5 %).</summary>
        public float pitchJitter = 0.05f;
        /// <summary>Longest a repeat may start late, in seconds, so a crowd's sounds do not land as one.</summary>
        public float delayJitter = 0.01f;
    }

    public sealed class Kind
    {
        /// <summary>The enemy class by name ("ArcherEnemy"); a subclass without its own row takes its parent's.</summary>
        public string kind = "";
        /// <summary>What the blade meets: HitFlesh, HitShield, HitWood or HitStone.</summary>
        public SoundCue hit = SoundCue.HitFlesh;
        public string windUp = "";
        public string shot = "";
    }

    public List<Entry> sounds = new();
    public List<Kind> kinds = new();

    private Entry?[]? _byCue;

    /// <summary>The row of a cue; null when the table has none (the cue stays silent).</summary>
    public Entry? For(SoundCue cue)
    {
        if (_byCue == null)
        {
            var byCue = new Entry?[Enum.GetValues<SoundCue>().Length];
            foreach (var e in sounds)
                if ((uint)e.cue < (uint)byCue.Length) byCue[(int)e.cue] = e;
            _byCue = byCue;
        }
        return (uint)cue < (uint)_byCue.Length ? _byCue[(int)cue] : null;
    }

    private readonly Dictionary<Type, Kind?> _byType = new(64);

    /// <summary>Looks up every class of <paramref name="family"/>'s assembly that derives from it, so the
    /// first wind-up or blow of a kind in play finds its row without building anything (a class's name
    /// is made the first time it is asked for).</summary>
    public void Prepare(Type family)
    {
        For(SoundCue.HitFlesh);
        foreach (var t in family.Assembly.GetTypes())
            if (!t.IsAbstract && family.IsAssignableFrom(t)) For(t);
    }

    /// <summary>The row of an enemy class or its nearest parent with one; null for none.</summary>
    public Kind? For(Type type)
    {
        // content is shared by scenes that may run side by side
        lock (_byType)
        {
            if (_byType.TryGetValue(type, out var known)) return known;
            Kind? found = null;
            for (var t = type; t != null && found == null; t = t.BaseType)
                foreach (var k in kinds)
                    if (k.kind == t.Name) { found = k; break; }
            _byType[type] = found;
            return found;
        }
    }
}
