using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Combat;

/// <summary>A protector's shield: it takes a number of body contacts with the player, then breaks for good.</summary>
public class Shield : Component
{
    public CharacterData? user;
    public int durablity = 1;
    private int _fullDurability = -1;

    protected override void Awake() => _fullDurability = durablity;

    /// <summary>Stands the shield up again at the strength it was made with (a protector back from the pool).</summary>
    public void Restore()
    {
        if (_fullDurability >= 0) durablity = _fullDurability;
        SceneObject.SetActive(true);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var position = Transform.Position;
        var other = collision.Body != null ? collision.Body.SceneObject : collision.SceneObject;
        if (GameLayers.Current.Player.Contains(other))
        {
            durablity--;
            Scene.GetSingleton<GameVFX>()?.PlayVFX(GameVFX.VFXType.ShieldHit, position, Vector3.UnitZ);
            if (durablity > 0) GameFeedback.ShieldHit(position);
        }
        if (durablity <= 0)
        {
            Scene.GetSingleton<GameVFX>()?.PlayVFX(GameVFX.VFXType.ShieldBreak, position, Vector3.UnitZ);
            if (SceneObject.ActiveSelf) GameFeedback.ShieldBroken(position);
            SceneObject.SetActive(false);
        }
    }
}
