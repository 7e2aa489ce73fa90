namespace Tetherblade.Engine;

/// <summary>A filled rectangle; with rounded corners when <see cref="cornerRadius"/> is above 0.</summary>
public sealed class Panel : Widget
{
    public float cornerRadius;
    public Rgba outlineColor = Rgba.Clear;
    public float outlineWidth;
}
