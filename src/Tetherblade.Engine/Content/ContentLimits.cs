namespace Tetherblade.Engine;

/// <summary>
/// Bounds on what content may ask for, checked before anything is allocated for it: a typo of a few zeros in
/// a count must fail with a message naming the file, not take the machine's memory or stack.
/// Every bound is far above what the game's own content uses.
/// </summary>
public static class ContentLimits
{
    /// <summary>Templates inside templates, counting the outermost; a chain this deep is a mistake, not a design.</summary>
    public const int MaxTemplateNesting = 16;

    /// <summary>Nesting of JSON objects and lists inside one file.</summary>
    public const int MaxJsonDepth = 64;

    /// <summary>Size of one content file.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Items of one list or array value.</summary>
    public const int MaxListLength = 100_000;
}
