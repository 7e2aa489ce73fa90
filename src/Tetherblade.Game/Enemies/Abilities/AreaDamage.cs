using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Combat;

namespace Tetherblade.Game.Enemies.Abilities;

/// <summary>
/// The blast shared by meteors and shock-waves: every collider on the player's body layer inside the sphere
/// costs its own object's character the damage, once per collider.
/// </summary>
public static class AreaDamage
{
    /// <summary>The player's body layer, which enemies also look for.</summary>
    public static LayerMask Mask => GameLayers.Current.Player;

    // one buffer per thread: blasts run one at a time on a frame loop, and headless scenes may run side by side
    [ThreadStatic] private static Collider[]? _hits;

    public static void Apply(Vector3 center, float radius, int damage)
    {
        var hits = _hits ??= new Collider[64];
        int n = Physics.OverlapSphere(center, radius, hits, Mask);
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            hits[i] = null!;
            hit.SceneObject.GetComponent<CharacterData>()?.Damage(damage);
        }
    }
}
