using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// A boss's repeating ability as a frame task's routine: each frame, while its condition holds, it calls its
/// action once more than its interval has passed since the last call (or since the start), then waits for
/// the next frame. Written out by hand rather than as an iterator, so one object serves every time the
/// ability comes round.
/// </summary>
internal sealed class Pulse : IEnumerator<Wait>
{
    private readonly Action _act;
    private readonly Func<bool>? _keepOn;
    private float _interval, _elapsed;

    public Pulse(Action act, Func<bool>? keepOn = null)
    {
        _act = act;
        _keepOn = keepOn;
    }

    /// <summary>Starts over with <paramref name="interval"/> seconds between two calls.</summary>
    public Pulse From(float interval)
    {
        _interval = interval;
        _elapsed = 0f;
        return this;
    }

    public Wait Current => Wait.NextFrame;
    object System.Collections.IEnumerator.Current => Wait.NextFrame;

    public bool MoveNext()
    {
        if (_keepOn != null && !_keepOn()) return false;
        if (_elapsed > _interval)
        {
            _act();
            _elapsed = 0f;
        }
        _elapsed += Time.DeltaTime;
        return true;
    }

    public void Reset() => _elapsed = 0f;
    public void Dispose() { }
}
