using System.Numerics;
using Tetherblade.Engine;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Presentation.Environment;

/// <summary>
/// Sits on the top-down effect camera that draws the interaction marks into <see cref="rt"/>. It hands the
/// texture and the camera's size to every surface shader, then keeps the camera over <see cref="target"/>
/// so the marks follow the player wherever it flies.
/// </summary>
public class WaterInteractor : Component
{
    public const string EffectTextureName = "_GlobalEffectRT";
    public const string CamSizeName = "_OrthographicCamSize";
    public const string PositionName = "_Position";

    [Setting] private readonly RenderTexture rt = null!;
    public SceneObject? target;

    public RenderTexture Texture => rt;

    protected override void Awake()
    {
        // half floats keep faint, overlapping marks from banding
        rt.format = RenderTextureFormat.ARGBHalf;
        var globals = ShaderGlobals.Of(Scene);
        globals.SetTexture(EffectTextureName, rt.Id);
        globals.SetFloat(CamSizeName, GetComponent<EngineCamera>()!.orthographicSize);
    }

    protected override void Update()
    {
        // a destroyed player counts as none: the camera waits for the next one
        if (target == null || target.IsDestroyed) return;
        var t = Transform;
        var at = target.Transform.Position;
        var own = t.Position;
        var pos = new Vector3(at.X, own.Y, at.Z);
        t.Position = pos;
        ShaderGlobals.Of(Scene).SetVector(PositionName, new Vector4(pos, 0f));
    }
}
