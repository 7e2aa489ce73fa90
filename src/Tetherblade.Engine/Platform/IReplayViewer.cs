namespace Tetherblade.Engine;

/// <summary>Shows a recorded round on the host's screen and then comes back to the game (WATCH). Hosts that
/// draw nothing have none.</summary>
public interface IReplayViewer
{
    /// <summary>Asks for the recording at <paramref name="path"/> to be shown once the current frame is over.</summary>
    void Watch(string path);
}
