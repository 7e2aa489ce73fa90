namespace Tetherblade.Engine;

/// <summary>The window the game runs in, as far as its menus may change it. Headless runs have none.</summary>
public interface IWindowControl
{
    bool Fullscreen { get; set; }
    /// <summary>Ends the run as closing the window would, after the current frame.</summary>
    void Quit();
}
