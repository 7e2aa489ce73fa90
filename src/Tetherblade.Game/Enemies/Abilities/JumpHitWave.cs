using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies.Abilities;

/// <summary>The shock-wave of a jumping boss's landing: an impact shown on the ground, and a blast round the boss.</summary>
public class JumpHitWave : Component
{
    public const float ImpactHeight = 0.3f;

    public SceneObject[] impact = Array.Empty<SceneObject>();
    public int damage = 50;
    public float damageRadius = 10f;
    public int impactIndex;

    // the impacts are shown only in play: they set themselves up with the boss, while the level loads
    protected override void Awake()
    {
        for (int i = 0; i < impact.Length; i++)
            if (impact[i] != null) Scene.Wake(impact[i]);
        AreaDamage.Prepare(Scene);
    }

    public void CastAt(Vector3 point)
    {
        PlayImpact(new Vector3(point.X, ImpactHeight, point.Z));
        Presentation.GameFeedback.ShockWave(point);
        Damage();
    }

    /// <summary>Shows the impact objects in turn; an impact still playing starts again.</summary>
    public void PlayImpact(Vector3 impPosition)
    {
        if (impact.Length == 0) return;
        if (impactIndex >= impact.Length) impactIndex = 0;
        var obj = impact[impactIndex];
        if (obj != null)
        {
            obj.Transform.Position = impPosition;
            if (obj.ActiveSelf) obj.SetActive(false);
            obj.SetActive(true);
        }
        impactIndex++;
        if (impactIndex > impact.Length - 1) impactIndex = 0;
    }

    /// <summary>Centred on this object, not on the point given to <see cref="CastAt"/>.</summary>
    public void Damage() => AreaDamage.Apply(Transform.Position, damageRadius, damage);
}
