using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Copying templates and live objects into the scene. With <c>using static Tetherblade.Engine.Instantiation;</c>
/// game code writes <c>Instantiate(template, position, rotation)</c> for either kind of original.
/// </summary>
public static class Instantiation
{
    public static SceneObject Instantiate(Template template) => template.Instantiate();
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) => template.Instantiate(position, rotation);
    public static SceneObject Instantiate(Template template, Transform parent) => template.Instantiate(parent);
    public static SceneObject Instantiate(Template template, Transform? parent, Vector3 position, Quaternion rotation) => template.Instantiate(parent, position, rotation);

    /// <summary>A copy of a live object where it stands in the world, at the top level of its scene.</summary>
    public static SceneObject Instantiate(SceneObject original) => Clone(original, null, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) => Clone(original, null, position, rotation);

    /// <summary>A copy under <paramref name="parent"/> with the original's local placement.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform parent) => Clone(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, Transform? parent, Vector3 position, Quaternion rotation) => Clone(original, parent, position, rotation);

    private static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed object '{original.Name}'");
        var scene = parent?.SceneObject.Scene ?? original.Scene;
        if (parent == null && !position.HasValue)
        {
            // a top-level copy stands where the original stands in the world
            position = original.Transform.Position;
            rotation = original.Transform.Rotation;
        }
        var cloner = new ObjectCloner(scene);
        scene.BeginAssembly();
        bool ok = false;
        try
        {
            var copy = cloner.CopyTree(original, parent);
            cloner.CopySettings();
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
            ok = true;
            return copy;
        }
        finally
        {
            if (!ok && cloner.Root != null)
            {
                cloner.Root.SetActiveSilently(false);
                scene.Destroy(cloner.Root);
            }
            scene.EndAssembly();
        }
    }
}
