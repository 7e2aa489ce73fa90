using System.Text.Json.Serialization;

namespace Tetherblade.Game.Core;

/// <summary>Base of the records the game saves; carries the record's version.</summary>
public abstract class SecureData
{
    // The version leads the saved object; the serializer would otherwise put base members last.
    [JsonPropertyOrder(-1)]
    public int dataVersion;
}
