using System.Numerics;
using Tetherblade.Engine;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// A light shake of the view: blows add trauma that drains away, and the eye is offset by smooth noise
/// scaled by its square. Only the drawing offset moves; the camera's transform, and so play, is untouched.
/// </summary>
public sealed class CameraShake
{
    private const float Drain = 1.8f;   // trauma lost per second

    private readonly float _phaseX, _phaseY;
    private float _trauma, _time;

    public CameraShake(RandomSource presentation)
    {
        _phaseX = presentation.Range(0f, 100f);
        _phaseY = presentation.Range(0f, 100f);
    }

    public float Trauma => _trauma;

    public void Add(float amount) => _trauma = MathUtil.Clamp01(_trauma + amount);

    public void Apply(EngineCamera? camera, float realDelta, bool enabled, float maxOffset)
    {
        _trauma = MathF.Max(0f, _trauma - realDelta * Drain);
        if (camera == null) return;
        if (!enabled || _trauma <= 0f)
        {
            camera.shakeOffset = Vector3.Zero;
            return;
        }
        _time += realDelta;
        float a = maxOffset * _trauma * _trauma;
        float x = MathF.Sin(_time * 37f + _phaseX) * 0.6f + MathF.Sin(_time * 23f + _phaseY) * 0.4f;
        float y = MathF.Sin(_time * 31f + _phaseY) * 0.6f + MathF.Sin(_time * 19f + _phaseX) * 0.4f;
        var t = camera.Transform;
        camera.shakeOffset = t.Right * (x * a) + t.Up * (y * a);
    }
}
