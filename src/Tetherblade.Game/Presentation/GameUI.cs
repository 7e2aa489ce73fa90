using Tetherblade.Engine;
using Tetherblade.Game.Analytics;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// Switches between the full-screen panels (exactly one shows at a time) and runs the buttons'
/// paths. The step order of each path is part of the behaviour: the round-start event carries the attempt
/// count after it was raised, and the reset channel is always the last step.
/// </summary>
public class GameUI : Component
{
    public GameCore? gameCore;
    public SceneObject? startScreen;
    public SceneObject? winScreen;
    public SceneObject? loseScreen;
    /// <summary>Shown in place of the win screen when the last level of the campaign is won.</summary>
    public SceneObject? campaignClearedScreen;
    public GameScreenUI? gameScreen;
    public SceneObject? levelNumberLabel;
    public SceneObject? stagesPanel;
    public VoidEvent? ResetEvent;
    public VoidEvent? StartEvent;
    /// <summary>The HUD's boss bar: shown while a boss is in play.</summary>
    public SceneObject? bossHealthBar;

    private float playSeconds;
    private int campaignClearedCount;

    public static GameUI? Instance => Singleton<GameUI>.Instance;

    /// <summary>Game time spent in rounds since the game came up; the ending shows it.</summary>
    public float PlaySeconds => playSeconds;

    /// <summary>How many times the ending has been shown since the game came up.</summary>
    public int CampaignClearedCount => campaignClearedCount;

    protected override void Awake() => gameCore = Scene.FindObjectOfType<GameCore>();

    // a scene that brings the flow controller up after the screens still reaches it
    private GameCore Core => gameCore ??= Scene.RequireSingleton<GameCore>();

    public void ShowStartScreen() => Show(Needed(startScreen));

    public void ShowGameScreen() => Show(Needed(gameScreen).SceneObject);

    public void ShowWinScreen() => Show(Needed(winScreen));

    public void ShowLoseScreen() => Show(Needed(loseScreen));

    /// <summary>The campaign's end: a content without the ending's panel shows the plain win screen.</summary>
    public void ShowCampaignClearedScreen()
    {
        campaignClearedCount++;
        Show(campaignClearedScreen ?? Needed(winScreen));
    }

    protected override void Update()
    {
        var core = gameCore ?? Scene.GetSingleton<GameCore>();
        if (core != null && core.gameState == GameCore.GameState.Playing) playSeconds += Time.DeltaTime;
    }

    // hide first, so a panel's own enable handlers never find a second panel up
    private void Show(SceneObject panel)
    {
        if (startScreen != panel) Needed(startScreen).SetActive(false);
        var game = Needed(gameScreen).SceneObject;
        if (game != panel) game.SetActive(false);
        if (winScreen != panel) Needed(winScreen).SetActive(false);
        if (loseScreen != panel) Needed(loseScreen).SetActive(false);
        if (campaignClearedScreen != null && campaignClearedScreen != panel) campaignClearedScreen.SetActive(false);
        panel.SetActive(true);
    }

    public void OnButtonStart()
    {
        HapticManager.HapticLight();
        Core.BeginRound();
        var data = Scene.RequireSingleton<GameData>();
        var level = data.CurrentLevel;
        if (level != null) level.SetLevelState(LevelController.LevelState.Spawn);
        Needed(StartEvent).RaiseEvent();
        ShowGameScreen();
        data.CountAttempt();
        Tamsor.FireRoundStartEvent(data.Level, data.Attempt);
    }

    public void OnButtonNext()
    {
        HapticManager.HapticLight();
        Core.NextLevel();
        Needed(ResetEvent).RaiseEvent();
    }

    public void OnButtonRestart()
    {
        HapticManager.HapticLight();
        Core.ResetLevel();
        Needed(ResetEvent).RaiseEvent();
    }

    /// <summary>The win and lose screens' WATCH: the round just ended, played by the host, then back here.</summary>
    public void OnButtonWatch()
    {
        string? recording = Scene.GetSingleton<Replay.RoundRecorder>()?.LastRecording;
        var viewer = Scene.Platform.ReplayViewer;
        if (recording == null || viewer == null) return;
        HapticManager.HapticLight();
        viewer.Watch(recording);
    }

    public void OnButtonCheatNext()
    {
        Core.gameState = GameCore.GameState.Menu;
        Core.NextLevel();
        Needed(ResetEvent).RaiseEvent();
    }

    public void UpdateCompletedStageUI(int stageIndex) => Needed(gameScreen).CompletedStage(stageIndex);

    public void UpdateStagesUI(LevelController level) => Needed(gameScreen).SetUIForLevel(level);

    public void ResetHealthBars() => Needed(gameScreen).ResetHealthBars();

    public void UpdateWavesCounterUI(int waveIndex) { }

    /// <summary>Bosses announce themselves here when they come and go; the HUD shows their bar meanwhile.</summary>
    public void ShowBossHealthBar(bool enabled)
    {
        if (bossHealthBar != null) bossHealthBar.SetActive(enabled);
    }
}
