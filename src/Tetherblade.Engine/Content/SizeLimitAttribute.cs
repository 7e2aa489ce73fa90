namespace Tetherblade.Engine;

/// <summary>
/// The largest value content may give a number that sizes an allocation (a pool, a grid, a buffer). A larger
/// one is refused when the content is read, naming the file, the JSON path and the limit.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SizeLimitAttribute : Attribute
{
    public SizeLimitAttribute(long max) => Max = max;

    public long Max { get; }
}
