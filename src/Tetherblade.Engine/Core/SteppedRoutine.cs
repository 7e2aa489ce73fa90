namespace Tetherblade.Engine;

/// <summary>
/// A frame task's routine written out by hand as numbered steps rather than as an iterator, so one object
/// serves every run of it and starting it again allocates nothing. A subclass sets <see cref="Step"/> back
/// to 0 when it starts over, and in <see cref="MoveNext"/> sets <see cref="Current"/> to what it waits for.
/// </summary>
public abstract class SteppedRoutine : IEnumerator<Wait>
{
    /// <summary>The step the next <see cref="MoveNext"/> takes.</summary>
    protected int Step { get; set; }

    /// <summary>What the routine waits for before its next step.</summary>
    public Wait Current { get; protected set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <inheritdoc/>
    public abstract bool MoveNext();

    /// <summary>Starts the routine over from its first step.</summary>
    public void Reset() => Step = 0;

    /// <inheritdoc/>
    public void Dispose() { }
}
