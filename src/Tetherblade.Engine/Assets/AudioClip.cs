namespace Tetherblade.Engine;

/// <summary>A sound. Its samples are made by the front end from <see cref="Synth"/>; headless it is only a name.</summary>
public sealed class AudioClip : DataAsset
{
    /// <summary>Which synthesised sound this is ("tap", "game_over", "fireworks", "level_passed", …).</summary>
    [Setting] public string Synth = "tap";
    [Setting] public float Length = 0.2f;
    [Setting] public float Pitch = 1f;
}
