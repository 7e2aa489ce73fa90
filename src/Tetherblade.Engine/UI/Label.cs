namespace Tetherblade.Engine;

/// <summary>A line of text in reference units.</summary>
public sealed class Label : Widget
{
    private string _text = "";

    public float fontSize = 64f;
    public TextAlign align = TextAlign.Center;
    public Rgba outlineColor = Rgba.Clear;

    public string text
    {
        get => _text;
        set { if (!ReferenceEquals(_text, value) && _text != value) { _text = value ?? ""; TextVersion++; } }
    }

    /// <summary>Bumped when the text changes, so the renderer rebuilds its cached copy only then.</summary>
    public int TextVersion { get; private set; }
}
