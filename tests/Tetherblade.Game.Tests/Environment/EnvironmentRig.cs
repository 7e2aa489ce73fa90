/*
 * Builds the scene pieces that the environment tests share and compares vectors with a tolerance.
 * Interactor puts a downward-looking camera and a WaterInteractor on one object, both using the
 * same texture; Mover makes a bare object to follow or to parent others to. What they build lives
 * in the scene passed in.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Presentation.Environment;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Tests.Environment;

/// <summary>Small scenes for the environment pieces: an effect camera, a ripple camera, plain movers.</summary>
internal static class EnvironmentRig
{
    public static readonly Vector3 CameraHeight = new(0f, 10f, 0f);

    /// <summary>A top-down effect camera with its texture and interactor, as the shipped prefab has it.</summary>
    public static (WaterInteractor interactor, RenderTexture texture) Interactor(Scene scene, string name, float size, SceneObject? target = null)
    {
        var texture = new RenderTexture { width = 64, height = 64 };
        // Filled inside the callback, which Build has to run before the return below.
        WaterInteractor? interactor = null;
        GameFixture.Build(scene, name, o =>
        {
            o.Transform.Position = CameraHeight;
            o.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
            var cam = o.AddComponent<EngineCamera>();
            cam.orthographicSize = size;
            cam.targetTexture = texture;
            interactor = o.AddComponent<WaterInteractor>();
            SetPrivate(interactor, "rt", texture);
            interactor.target = target;
        });
        return (interactor!, texture);
    }

    /// <summary>
    /// The position is local, so it is also the world position only when no parent is given.
    /// </summary>
    public static SceneObject Mover(Scene scene, string name, Vector3 at, SceneObject? parent = null) =>
        GameFixture.Build(scene, name, o => o.Transform.LocalPosition = at, parent);

    /// <summary>
    /// The field must be declared on the object's own class under this exact name; otherwise
    /// GetField gives null and the call throws.
    /// </summary>
    public static void SetPrivate(object target, string field, object? value) =>
        target.GetType().GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(target, value);

    /// <summary>
    /// Compares the length of the difference, not each component; a NaN fails too.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Length() <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector4 expected, Vector4 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Length() <= tolerance, $"expected {expected}, got {actual}");
}
