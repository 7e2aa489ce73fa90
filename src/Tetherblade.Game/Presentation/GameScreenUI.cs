using System.Globalization;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Presentation;

/// <summary>The in-round HUD: the level label, the stage marks and the player's and boss's health bars.</summary>
public class GameScreenUI : Component
{
    public StagesBar? stagesBar;
    public HealthBar? playerHealthBar;
    public HealthBar? enemyHealthBar;
    public Label? levelNumber;

    public void SetUIForLevel(LevelController level)
    {
        Needed(stagesBar).SetStagesMarks(level.stages.Length);
        Needed(levelNumber).text = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", Scene.RequireSingleton<GameData>().Level);
    }

    public void ResetHealthBars()
    {
        Needed(playerHealthBar).ResetValue();
        Needed(enemyHealthBar).ResetValue();
    }

    public void CompletedStage(int stageIndex) => Needed(stagesBar).CompletedStage(stageIndex);

    /// <summary>Hides the player's bar whatever <paramref name="showed"/> says: the bar only ever leaves.</summary>
    public void ShowPlayerHealthBar(bool showed) => Needed(playerHealthBar).SceneObject.SetActive(false);

    public void CurrentWave(int waveIndex) { }

    public void EnableBossHealthBar(bool enabled) { }
}
