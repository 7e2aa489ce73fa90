namespace Tetherblade.Desktop.Hosting;

/// <summary>No content folder to play; the message names where the game looked.</summary>
public sealed class ContentMissingException : Exception
{
    public ContentMissingException(string message) : base(message) { }
}
