using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>
/// Forwards the primary pointer going down and up to the current player while a round is being played.
/// It reads no positions: what a press means is the player's business.
/// </summary>
public class GameInput : Component
{
    public FrameTask? touchHandleTask;
    public GameCore? gameCore;

    public static GameInput? Instance => Singleton<GameInput>.Instance;

    protected override void Awake() => gameCore = Scene.FindObjectOfType<GameCore>();

    /// <summary>Starts the touch task, replacing one already running.</summary>
    public void ActivateController()
    {
        if (touchHandleTask != null) StopTask(touchHandleTask);
        touchHandleTask = StartTask(TouchHandle());
    }

    public void DeactivateController()
    {
        if (touchHandleTask != null) StopTask(touchHandleTask);
    }

    /// <summary>
    /// In the menu the state is looked at every second frame, in play every frame; a press and a release in
    /// the same frame are both forwarded, the press first.
    /// </summary>
    public IEnumerator<Wait> TouchHandle()
    {
        yield return Wait.NextFrame;
        while (true)
        {
            if (gameCore!.gameState == GameCore.GameState.Menu)
            {
                yield return Wait.NextFrame;
                yield return Wait.NextFrame;
                continue;
            }
            // A round without a player (its level failed to load) must not end the task for the rest of the run.
            var player = gameCore.player;
            if (player != null)
            {
                var pointer = Scene.Platform.Pointer;
                if (pointer.WentDown) player.TouchBegan();
                if (pointer.WentUp) player.TouchEnded();
            }
            yield return Wait.NextFrame;
        }
    }
}
