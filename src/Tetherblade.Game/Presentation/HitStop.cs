using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// A blow's short stop: game time nearly halts for a few frames of real time. It is part of play (it
/// changes game time, so it changes a round), and so it runs whatever the motion setting.
/// </summary>
public sealed class HitStop
{
    private float _left;
    private float _saved = 1f;
    private float _scale;
    private int _startFrame = -1;
    private bool _on;

    public bool Active => _on;

    /// <summary>Holds time at <paramref name="scale"/> for <paramref name="seconds"/> of real time; a stop
    /// already running is lengthened, not stacked.</summary>
    public void Start(Clock clock, float seconds, float scale)
    {
        if (!(seconds > 0f)) return;
        if (!_on)
        {
            _saved = clock.TimeScale;
            _scale = MathF.Min(scale, _saved);
            _on = true;
            clock.TimeScale = _scale;
        }
        _left = MathF.Max(_left, seconds);
        _startFrame = clock.FrameCount;
    }

    /// <summary>Counts real time from the frame after the stop began, then gives the clock its scale back
    /// unless something else (the debug panel) has set one meanwhile.</summary>
    public void Tick(Clock clock)
    {
        if (!_on || clock.FrameCount == _startFrame) return;
        _left -= clock.UnscaledDeltaTime;
        if (_left > 0f) return;
        _on = false;
        _left = 0f;
        if (clock.TimeScale == _scale) clock.TimeScale = _saved;
    }

    /// <summary>Ends a stop at once (the component leaves play).</summary>
    public void Cancel(Clock clock)
    {
        if (!_on) return;
        _on = false;
        _left = 0f;
        if (clock.TimeScale == _scale) clock.TimeScale = _saved;
    }
}
