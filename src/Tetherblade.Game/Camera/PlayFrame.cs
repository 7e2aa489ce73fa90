using System.Numerics;

namespace Tetherblade.Game.Camera;

/// <summary>
/// How one window shape shows a stage: the orthographic size and the camera's sideways and upward shift
/// (in its own axes), where the arena lands in pixels, and the room kept for the interface.
/// </summary>
public readonly record struct PlayFrame(
    HudMode Mode,
    float OrthographicSize,
    Vector2 Shift,
    Vector4 Arena,
    float TopBand,
    float BottomBand,
    float SidePanel,
    float UiScale)
{
    /// <summary>Pixels per world unit across the view.</summary>
    public float PixelsPerUnit(int height) => height * 0.5f / OrthographicSize;
}
