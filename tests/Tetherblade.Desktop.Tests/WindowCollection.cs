namespace Tetherblade.Desktop.Tests;

/// <summary>Tests that open game windows share one virtual screen with no window manager: windows stack at
/// the same place, so a click meant for one lands on another. They run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Game windows";
}
