namespace Tetherblade.Engine;

/// <summary>The display's size in pixels.</summary>
public interface IDisplay
{
    int Width { get; }
    int Height { get; }
}
