namespace Tetherblade.Engine;

/// <summary>An enter or exit waiting for the dispatch at the end of a step.</summary>
internal struct ContactEvent
{
    public ContactPair Pair;
    public bool Enter;
}
