using Tetherblade.Engine;

namespace Tetherblade.Desktop.Hosting;

/// <summary>The window's replay viewer: the game asks during a frame, the window takes the request after it.</summary>
public sealed class WatchRequests : IReplayViewer
{
    public string? Pending { get; private set; }

    public void Watch(string path) => Pending = path;

    /// <summary>The recording asked for since the last call, if any.</summary>
    public string? Take()
    {
        string? p = Pending;
        Pending = null;
        return p;
    }
}
