using System.Numerics;

namespace Tetherblade.Game.Autoplay;

/// <summary>Tells the built-in player whether a straight flight is free of walls, as a person sees it.</summary>
public interface IPathProbe
{
    bool IsClear(Vector3 from, Vector3 direction, float distance);
}
