namespace Tetherblade.Engine;

/// <summary>Small stored settings (key-value), kept between runs where the platform can.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int fallback);
    void SetInt(string key, int value);
    string? GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
}
