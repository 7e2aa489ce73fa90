using Tetherblade.Engine;
using Tetherblade.Game.Replay;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// Shows the WATCH button where the host can show a replay, and lets it be pressed once the round just
/// ended has been written (the screen comes up a moment before that).
/// </summary>
public class WatchButton : Component
{
    public Button? button;

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (button == null) return;
        bool shown = Scene.Platform.ReplayViewer != null;
        if (button.Enabled != shown) button.Enabled = shown;
        bool ready = shown && Scene.GetSingleton<RoundRecorder>()?.LastRecording != null;
        if (button.interactable != ready) button.interactable = ready;
    }
}
