using System.Reflection;

namespace Tetherblade.Game.Autoplay;

/// <summary>
/// Notices the runtime's own cast cache being replaced. The .NET runtime keeps the answers to type checks
/// (<c>is</c>, <c>as</c>, a generic <c>GetComponent&lt;T&gt;</c>) in a table it grows by doubling, once per
/// process, up to a fixed size (4,096 entries: a 98,352-byte array). The last doubling lands on whichever
/// thread next makes a check the full table cannot hold, so a run may see it in a frame of steady play, in
/// any handler, at a moment that depends on where the runtime placed the types. It is the runtime's, not
/// the game's: <see cref="RunStats"/> counts it apart. The table is read by reflection, and only for the
/// figures; on a runtime that keeps it elsewhere the watch sees nothing and every byte counts as the game's.
/// </summary>
public sealed class CastCacheWatch
{
    private static readonly FieldInfo? Table = typeof(object).Assembly
        .GetType("System.Runtime.CompilerServices.CastHelpers")
        ?.GetField("s_table", BindingFlags.Static | BindingFlags.NonPublic);

    private object? _seen = Table?.GetValue(null);

    /// <summary>Whether this runtime's table can be watched at all.</summary>
    public static bool Available => Table?.FieldType == typeof(int[]);

    /// <summary>The bytes of the table made since the last call, 0 when it is the one seen before.</summary>
    public long Grown()
    {
        if (!Available) return 0;
        var table = Table!.GetValue(null);
        if (ReferenceEquals(table, _seen)) return 0;
        _seen = table;
        // an int array: object header and type, the length padded to 8, then the elements, rounded up to 8
        return table is int[] a ? (24L + 4L * a.Length + 7) & ~7L : 0;
    }
}
