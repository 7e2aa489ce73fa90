using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// The four one-shot sounds, played at the listener only while the saved sound switch is on. Nothing in the
/// game code calls them: content binds them to buttons, toggles and screens.
/// </summary>
public class AudioManager : Component
{
    public AudioClip[] fireworks = Array.Empty<AudioClip>();
    public AudioClip? tap;
    public AudioClip? gameOver;
    public AudioClip? levelPassed;
    public SceneObject? audioListinerTransfrom;
    private readonly RandomSource _pick = new(0x71C);

    protected override void Awake() => audioListinerTransfrom ??= FindListener();

    public void Tap() => Play(tap, 2f);

    public void GameOver() => Play(gameOver, 2f);

    public void Fireworks()
    {
        if (!SoundOn() || fireworks.Length == 0) return;
        // the pick is presentation: it must not draw from the game's seeded numbers, or the sound switch
        // would change how a round plays
        var pick = Scene.GetSingleton<GameFeedback>()?.Jitter ?? _pick;
        Play(fireworks[pick.Range(0, fireworks.Length)], 1.5f);
    }

    public void LevelPassed() => Play(levelPassed, 1.2f);

    private void Play(AudioClip? clip, float volume)
    {
        if (clip == null || !SoundOn()) return;
        // the listener rides on the camera, which the scene may bring up after this component
        if (audioListinerTransfrom == null || audioListinerTransfrom.IsDestroyed) audioListinerTransfrom = FindListener();
        var at = audioListinerTransfrom?.Transform.Position ?? Vector3.Zero;
        Scene.Platform.Audio.PlayClipAtPoint(clip, at, volume);
    }

    private bool SoundOn()
    {
        var data = Scene.GetSingleton<GameData>();
        return data != null && data.Sound;
    }

    private SceneObject? FindListener() => (EngineCamera.Main ?? Scene.FindObjectOfType<EngineCamera>())?.SceneObject;
}
