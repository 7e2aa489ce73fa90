using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>The primary pointer: whether it went down or up during the current frame (both may be true).</summary>
public interface IPointerInput
{
    bool WentDown { get; }
    bool WentUp { get; }
    bool IsDown { get; }
    /// <summary>Position in window pixels, origin top left.</summary>
    Vector2 Position { get; }
}
