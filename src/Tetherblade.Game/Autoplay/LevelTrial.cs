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
        int LowestHealth, int MaxHealth, int Errors, double SimMsMean, double SimMsP99);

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
                Platform = new Platform { DataFolder = data, Haptics = new NoHaptics() },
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
        int frames = (int)(maxGameSeconds / FrameTime);
        for (int f = 0; f < frames && !won; f++)
        {
            watch.Restart();
            host.Step();
            watch.Stop();
            costs.Add(watch.Elapsed.TotalMilliseconds);
            host.Scene.MakeCurrent();
            var core = GameCore.Instance;
            var data = GameData.Instance;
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
        }
        return new Result(levelNumber, seed, won, rounds, won ? 1 : 0, won ? roundTime : float.NaN,
            won ? lowest : 0, maxHealth, host.Log.ErrorCount, costs.Mean, costs.Percentile(0.99));
    }

    private sealed class NoHaptics : IHaptics
    {
        public void Play(HapticPattern pattern) { }
    }
}
