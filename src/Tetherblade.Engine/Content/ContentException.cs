namespace Tetherblade.Engine;

/// <summary>
/// Bad content: names the content file, the JSON path inside it (<c>$.children[2].components[0].speed</c>)
/// and the reason, so a designer can go straight to the fault.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string reason, Exception? inner = null)
        : base($"{file}: {jsonPath}: {reason}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Reason = reason;
    }

    /// <summary>The file relative to the content folder ("Prefabs/Gate.json").</summary>
    public string File { get; }
    public string JsonPath { get; }
    public string Reason { get; }
}
