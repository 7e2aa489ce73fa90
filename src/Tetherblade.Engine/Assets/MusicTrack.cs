namespace Tetherblade.Engine;

/// <summary>
/// A loop of music written as a small score; the front end sequences and synthesises it. A step is an
/// eighth note, eight to a bar. Patterns are steps separated by spaces: "." rests, "-" holds the note before.
/// </summary>
public sealed class MusicTrack : DataAsset
{
    /// <summary>Beats (quarter notes) per minute.</summary>
    [Setting] public float Tempo = 100f;
    /// <summary>MIDI note of the key's first degree (57 is the A below middle C).</summary>
    [Setting] public int Root = 57;
    /// <summary>major, minor, dorian, mixolydian, phrygian or harmonic.</summary>
    [Setting] public string Mode = "major";
    /// <summary>One chord per bar, as the scale degree it is built on; the loop is as many bars long as the
    /// chords or the lead, whichever is longer.</summary>
    [Setting] public string Chords = "1";
    /// <summary>One bar, repeated: 1, 3 and 5 are the bar's chord tones, 8 its root an octave up.</summary>
    [Setting] public string Bass = "1 . . . 1 . . .";
    /// <summary>The whole loop: scale degrees, 8 and up the next octave.</summary>
    [Setting] public string Lead = "";
    /// <summary>pluck, bell, square or flute.</summary>
    [Setting] public string Timbre = "pluck";
    /// <summary>One bar each, repeated: "x" hits, "o" a softer hit, "." nothing.</summary>
    [Setting] public string Kick = "";
    [Setting] public string Snare = "";
    [Setting] public string Hat = "";
    /// <summary>How loud the held chord under everything is, 0 … 1.</summary>
    [Setting] public float Pad = 0.3f;
    [Setting] public float Gain = 1f;
}
