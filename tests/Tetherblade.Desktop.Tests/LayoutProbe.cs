using System.Numerics;
using Tetherblade.Desktop.Cli;
using Tetherblade.Desktop.Hosting;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Tests;

/// <summary>The game's main scene run headless at a window's size, to read where things are laid out:
/// the same content and layout code the window draws from.</summary>
internal sealed class LayoutProbe : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tb-probe").FullName;

    public LayoutProbe(int width, int height, params string[] args)
    {
        var o = CommandLine.Parse(args.Concat(new[] { "--headless", "--data-dir", _data }).ToArray());
        GameSetup.RegisterContentTypes();
        var platform = new Platform { Display = new FixedDisplay(width, height) };
        GameSetup.Configure(platform, o, new LogBook());
        Host = new HeadlessHost(new HeadlessHostOptions { Platform = platform, Seed = 1, ContentRoot = GameSetup.FindContent(o) });
        GameSetup.Populate(Host.Scene, Host.Content, GameSetup.ChooseScene(o, Host.Content.Root), o);
        Host.Step(2);
        Host.Ui.Layout();
    }

    public HeadlessHost Host { get; }

    /// <summary>The first laid-out widget on an object of this name.</summary>
    public Widget Widget(string objectName)
    {
        for (int i = 0; i < Host.Ui.WidgetCount; i++)
            if (Host.Ui.GetWidget(i).SceneObject.Name == objectName) return Host.Ui.GetWidget(i);
        throw new InvalidOperationException($"no widget on '{objectName}' is laid out");
    }

    public Vector2 CentreInPixels(string objectName) => Host.Ui.ScreenCenterOf(Widget(objectName));

    public void Dispose() => Directory.Delete(_data, true);
}
