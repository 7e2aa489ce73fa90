/*
 * Each call appends one step to the caller's path, which starts at Root and is not checked.
 */
namespace Tetherblade.Engine;

/// <summary>Builds the JSON paths that content errors name ($.children[2].components[0].speed).</summary>
internal static class JsonPaths
{
    public const string Root = "$";

    public static string Member(string path, string name)
    {
        bool plain = name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_');
        for (int i = 0; plain && i < name.Length; i++) plain = char.IsLetterOrDigit(name[i]) || name[i] == '_';
        // Names that are empty, start with a digit or hold other characters are quoted:
        // "move-speed" under $ gives $['move-speed'].
        return plain ? path + "." + name : path + "['" + name.Replace("'", "\\'") + "']";
    }

    public static string Index(string path, int index) => path + "[" + index + "]";
}
