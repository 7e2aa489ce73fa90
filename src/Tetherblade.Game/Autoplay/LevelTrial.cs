using System.Diagnostics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Autoplay;

/// <summary>
/// One level played headless by the built-in player from a seed: it starts, retries after a loss through
/// the restart button, and stops at the first win or when the game-time cap runs out. Gives what a
/// difficulty report and a test need: rounds, the winning round's game time, its lowest health and the
/// simulation cost per frame.
/// </summary>
public static class LevelTrial
{
    public const float FrameTime = 1f / 60f;

    public sealed record Result(int Level, int Seed, bool Won, int Rounds, int RoundsWon, float WinSeconds,
        int LowestHealth, int MaxHealth, int Errors, double SimMsMean, double SimMsP99, string Where);

    /// <summary>Plays <paramref name="level"/> of the content under <paramref name="contentRoot"/> (the shipped
    /// content when null) in a throwaway data folder.</summary>
    public static Result Play(int level, int seed, float maxGameSeconds, string? contentRoot = null)
    {
        string data = Path.Combine(Path.GetTempPath(), "tetherblade-trial", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "data"));
        File.WriteAllText(Path.Combine(data, "data", "USER_DATA.json"), $$"""{"level":{{level}}}""");
        try
        {
            var host = new HeadlessHost(new HeadlessHostOptions
            {
                ContentRoot = contentRoot ?? ContentLibrary.DefaultRoot,
                ContentAssemblies = [GameContent.Assembly],
                IsolatedContent = true,
                Seed = seed,
                FrameTime = FrameTime,
                Log = new LogBook { Sink = null },
                Platform = new Platform { DataFolder = data, Haptics = new NoHaptics { Keep = false } },
            });
            host.LoadScene("Scenes/Main");
            Autoplayer.Attach(host.Scene, host.Pointer);
            return Run(host, level, seed, maxGameSeconds);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static Result Run(HeadlessHost host, int levelNumber, int seed, float maxGameSeconds)
    {
        var costs = new CostHistogram();
        var watch = new Stopwatch();
        int rounds = 0, lowest = int.MaxValue, maxHealth = 0;
        float roundTime = 0f;
        bool won = false, wasPlaying = false;
        string where = "";
        int frames = (int)(maxGameSeconds / FrameTime);
        for (int f = 0; f < frames && !won; f++)
        {
            watch.Restart();
            host.Step();
            watch.Stop();
            costs.Add(watch.Elapsed.TotalMilliseconds);
            host.Scene.MakeCurrent();
            var core = host.Scene.GetSingleton<GameCore>();
            var data = host.Scene.GetSingleton<GameData>();
            var level = data?.CurrentLevel;
            if (core == null || data == null || level == null || level.IsDestroyed) continue;
            if (data.levelNumber != levelNumber) break; // the level could not be loaded as asked
            bool playing = core.gameState == GameCore.GameState.Playing;
            if (playing && !wasPlaying) { rounds++; roundTime = 0f; lowest = int.MaxValue; }
            wasPlaying = playing;
            var character = core.player?.character;
            if ((playing || level.levelState == LevelController.LevelState.Win) && character != null)
            {
                roundTime += FrameTime;
                lowest = Math.Min(lowest, character.Health);
                maxHealth = Math.Max(maxHealth, character.Health);
            }
            won = level.levelState == LevelController.LevelState.Win;
            if (!won && f == frames - 1) where = Describe(core, level);
        }
        return new Result(levelNumber, seed, won, rounds, won ? 1 : 0, won ? roundTime : float.NaN,
            won ? lowest : 0, maxHealth, host.Log.ErrorCount, costs.Mean, costs.Percentile(0.99), where);
    }

    /// <summary>Where a round that ran out of time stands: stage, wave, the player and what is left alive.</summary>
    private static string Describe(GameCore core, LevelController level)
    {
        var parts = new List<string>();
        var enemies = core.enabledEnemies?.Items;
        if (enemies != null)
            for (int i = 0; i < enemies.Count; i++)
            {
                var p = enemies[i].Transform.Position;
                parts.Add(FormattableString.Invariant($"{enemies[i].Name} at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})"));
            }
        var at = core.player != null ? core.player.Transform.Position : default;
        return FormattableString.Invariant(
            $"{level.levelState} in stage {level.currentStageIndex}, wave {level.currentWaveIndex}, player at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}); left: {string.Join(", ", parts)}");
    }
}
