namespace Tetherblade.Engine;

/// <summary>No window: fullscreen is remembered and quitting is noted, for headless runs and tests.</summary>
public sealed class NoWindow : IWindowControl
{
    public bool Fullscreen { get; set; }
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}
