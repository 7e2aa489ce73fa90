using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Enemies.Abilities;

/// <summary>
/// The blast shared by meteors and shock-waves: every collider on the player's body layer inside the sphere
/// costs its own object's character the damage, once per collider.
/// </summary>
public static class AreaDamage
{
    /// <summary>The player's body layer, which enemies also look for.</summary>
    public static LayerMask Mask => GameLayers.Current.Player;

    // one buffer per scene: blasts run one at a time on a scene's frame loop, and scenes may run side by side
    private sealed class Hits
    {
        public readonly Collider[] Buffer = new Collider[64];
    }

    /// <summary>Makes the scene's buffer now (a caster being built), so the first blast in play builds nothing.</summary>
    public static void Prepare(Scene scene) => scene.Local<Hits>();

    public static void Apply(Vector3 center, float radius, int damage)
    {
        var scene = Scene.Current ?? throw new InvalidOperationException("no current scene");
        var hits = scene.Local<Hits>().Buffer;
        int n = scene.Physics.OverlapSphere(center, radius, hits, Mask);
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            hits[i] = null!;
            hit.SceneObject.GetComponent<CharacterData>()?.Damage(damage);
        }
    }
}
