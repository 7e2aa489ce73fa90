using System.Numerics;
using System.Runtime.CompilerServices;
using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// The sounds play asked for, newest last, so headless runs and tests can see them: the cue, the sound it
/// chose, the frame, where and who. Keeps the latest <see cref="Capacity"/>; <see cref="Total"/> counts all.
/// </summary>
public sealed class SoundLog
{
    public readonly struct Record
    {
        public Record(int frame, SoundCue cue, string synth, Vector3 at, SceneObject? source)
        {
            Frame = frame;
            Cue = cue;
            Synth = synth;
            At = at;
            // who, without holding on to it: a kept record must not keep a finished level alive
            SourceId = source == null ? 0 : RuntimeHelpers.GetHashCode(source);
            SourceName = source?.Name;
        }

        public int Frame { get; }
        public SoundCue Cue { get; }
        public string Synth { get; }
        public Vector3 At { get; }
        /// <summary>The figure the sound belongs to (the striking enemy, the struck one) by identity, 0 for none.</summary>
        public int SourceId { get; }
        public string? SourceName { get; }

        /// <summary>Whether the record belongs to this figure.</summary>
        public bool IsFrom(SceneObject obj) => SourceId != 0 && SourceId == RuntimeHelpers.GetHashCode(obj);

        public override string ToString() => $"{Frame}: {Cue} ({Synth}){(SourceName != null ? " " + SourceName : "")}";
    }

    public const int Capacity = 4096;

    private readonly Record[] _ring = new Record[Capacity];
    private readonly long[] _perCue = new long[Enum.GetValues<SoundCue>().Length];
    private long _total;

    public long Total => _total;
    public int Count => (int)Math.Min(_total, Capacity);

    /// <summary>The i-th kept record, oldest first.</summary>
    public Record this[int i] => _ring[(int)((_total - Count + i) % Capacity)];

    public long CountOf(SoundCue cue) => _perCue[(int)cue];

    internal void Add(in Record r)
    {
        _ring[_total % Capacity] = r;
        _total++;
        _perCue[(int)r.Cue]++;
    }

    public List<Record> ToList()
    {
        var list = new List<Record>(Count);
        for (int i = 0; i < Count; i++) list.Add(this[i]);
        return list;
    }
}
