using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation.Environment;

/// <summary>Grass bends away from where this object is; the grass shader reads the point each frame.</summary>
public class GrassInteractor : Component
{
    public const string PositionMovingName = "_PositionMoving";

    protected override void Update() =>
        ShaderGlobals.Of(Scene).SetVector(PositionMovingName, new Vector4(Transform.Position, 0f));
}
