using System.Numerics;
using Tetherblade.Engine;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Presentation.Environment;

/// <summary>
/// Tells one water surface where its ripple camera is and how much it sees, on the surface's own material,
/// so that surface maps the ripple texture by this camera rather than by the shared globals.
/// </summary>
public class WaterRippleCamera : Component
{
    public const string CamPositionName = "_CamPosition";

    private EngineCamera cam = null!;
    public MeshRenderer waterPlane = null!;

    protected override void Awake() => cam = GetComponent<EngineCamera>()!;

    protected override void Update()
    {
        var material = waterPlane.sharedMaterial;
        material.SetVector(CamPositionName, new Vector4(Transform.Position, 0f));
        material.SetFloat(WaterInteractor.CamSizeName, cam.orthographicSize);
    }
}
