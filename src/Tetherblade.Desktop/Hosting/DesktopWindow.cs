using Raylib_cs;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Hosting;

/// <summary>The game's window as its menus see it; fullscreen is kept in the stored settings.</summary>
public sealed class DesktopWindow : IWindowControl
{
    public const string FullscreenKey = "window.fullscreen", WidthKey = "window.width", HeightKey = "window.height",
        XKey = "window.x", YKey = "window.y", QualityKey = "quality";

    private readonly IKeyValueStore _settings;
    private bool _fullscreen;

    public DesktopWindow(IKeyValueStore settings) => _settings = settings;

    public bool QuitRequested { get; private set; }

    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (value == _fullscreen) return;
            // the windowed size and place are what a restart comes back to
            if (value) RememberPlacement();
            _fullscreen = value;
            Raylib.ToggleBorderlessWindowed();
            _settings.SetInt(FullscreenKey, value ? 1 : 0);
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Stores the windowed size and position (not while fullscreen, which covers the screen).</summary>
    public void RememberPlacement()
    {
        if (_fullscreen) return;
        _settings.SetInt(WidthKey, Raylib.GetScreenWidth());
        _settings.SetInt(HeightKey, Raylib.GetScreenHeight());
        var at = Raylib.GetWindowPosition();
        _settings.SetInt(XKey, (int)at.X);
        _settings.SetInt(YKey, (int)at.Y);
    }
}
