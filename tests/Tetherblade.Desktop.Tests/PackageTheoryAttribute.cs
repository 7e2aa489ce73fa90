namespace Tetherblade.Desktop.Tests;

/// <summary>A table of release-archive cases, run when <see cref="PackageFactAttribute"/> tests run.</summary>
public sealed class PackageTheoryAttribute : TheoryAttribute
{
    public PackageTheoryAttribute() => Skip = PackageFactAttribute.SkipReason;
}
