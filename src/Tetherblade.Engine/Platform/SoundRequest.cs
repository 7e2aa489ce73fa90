namespace Tetherblade.Engine;

/// <summary>
/// One effect sound the game asks for: which synthesised sound, how loud, where across the screen (−1 left
/// … +1 right), at what pitch, after how long, and how many copies of it may sound at once.
/// </summary>
public readonly struct SoundRequest
{
    public SoundRequest(string synth, float volume, float pan, float pitch, float delay, int maxVoices, bool cue = false)
    {
        Cue = cue;
        Synth = synth;
        Volume = volume;
        Pan = pan;
        Pitch = pitch;
        Delay = delay;
        MaxVoices = maxVoices;
    }

    public string Synth { get; }
    public float Volume { get; }
    public float Pan { get; }
    public float Pitch { get; }
    public float Delay { get; }
    /// <summary>Copies of this sound allowed at once; a new one past the cap takes the oldest one's place.</summary>
    public int MaxVoices { get; }
    /// <summary>A cue the effects are ducked under; it is never ducked itself.</summary>
    public bool Cue { get; }
}
