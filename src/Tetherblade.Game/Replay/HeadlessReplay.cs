using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Replay;

/// <summary>
/// Plays a recording through without a window, as fast as it goes, in a scene of its own with a throwaway
/// data folder and no saving, so nothing of a person's data is read or written.
/// </summary>
public static class HeadlessReplay
{
    public static RoundPlayback Play(Recording recording, string contentRoot, LogBook log)
    {
        string data = Directory.CreateTempSubdirectory("tetherblade-replay-").FullName;
        try
        {
            var platform = new Platform { DataFolder = data };
            RoundPlayback.Configure(platform, recording.Header);
            var host = new HeadlessHost(new HeadlessHostOptions
            {
                Platform = platform,
                Log = log,
                Seed = recording.Header.Seed,
                ContentRoot = contentRoot,
                ContentAssemblies = [GameContent.Assembly],
                IsolatedContent = true,
            });
            SaveSession.OpenWithoutSaving(host.Scene);
            host.LoadScene(recording.Header.ScenePath);
            var playback = new RoundPlayback(host.Scene, recording);
            playback.Prepare();
            host.FrameTime = playback.SetupFrameTime;
            if (!host.StepUntil(() => playback.Ready, playback.SetupFrameLimit))
            {
                playback.FailSetup();
                return playback;
            }
            playback.Begin();
            while (!playback.Done)
            {
                host.FrameTime = playback.NextFrame();
                host.Step();
                playback.FrameDone();
            }
            return playback;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
