using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Camera;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// A bar in the world beside a character: <see cref="holder"/>'s horizontal scale is the fill. It turns with
/// the main camera so it always faces the screen.
/// </summary>
public class HealthBarAttached : Component
{
    public SceneObject? holder;
    public FloatVariable? floatVariable;
    // one delegate for every time the bar starts and stops listening: a figure back from its pool makes none
    private Action? _onChanged;
    // the renderer's own floating bar, when the content draws the bar with one instead of a scaled holder
    private HealthBarVisual? visual;

    protected override void Awake() => visual = GetComponent<HealthBarVisual>();

    protected override void OnEnable()
    {
        if (holder != null) holder.Transform.LocalScale = Vector3.One;
        if (visual != null) visual.fill = 1f;
        if (floatVariable != null) floatVariable.OnValueChanged += _onChanged ??= UpdateBar;
    }

    protected override void OnDisable()
    {
        if (floatVariable != null) floatVariable.OnValueChanged -= _onChanged;
    }

    public void ResetValue()
    {
        holder!.Transform.LocalScale = Vector3.One;
        if (visual != null) visual.fill = 1f;
    }

    public void ChangeValue(float value)
    {
        // NaN (a Max of 0) fails both comparisons; read it as empty
        float fill = value > 0f ? (value < 1f ? value : 1f) : 0f;
        holder!.Transform.LocalScale = new Vector3(fill, 1f, 1f);
        if (visual != null) visual.fill = fill;
    }

    public void UpdateBar() => ChangeValue(floatVariable!.Value / floatVariable.Max);

    public void SetHealthBarSize(float amount) => ChangeValue(amount);

    // after the camera rig has moved this frame
    protected override void LateUpdate()
    {
        var cam = Scene.GetSingleton<GameCamera>();
        if (cam == null) return;
        var eye = cam.mainCamera != null ? cam.mainCamera.Transform : cam.Transform;
        Transform.Rotation = eye.Rotation;
    }
}
