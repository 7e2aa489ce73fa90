using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies.Abilities;

/// <summary>
/// One falling meteor: a marker on the ground where it will land, the body falling in from above and behind,
/// the blast and its impact, then the object is gone: destroyed, or, for one of a caster's ring, put away
/// for the next cast.
/// </summary>
public class Meteor : Component
{
    /// <summary>Where the fall starts, seen from the landing point.</summary>
    public static readonly Vector3 FallOffset = new(0f, 10f, 10f);
    public const float ImpactLinger = 0.3f;

    public SceneObject? aim;
    public SceneObject? meteor;
    public SceneObject? impact;
    public int damage = 50;
    public float damageRadius = 10f;

    /// <summary>True from the blast on, so a watcher can tell a meteor that has landed.</summary>
    public bool Landed { get; private set; }

    /// <summary>Set by a <see cref="MeteorRing"/>: the meteor is switched off after its impact, not destroyed.</summary>
    internal bool Reusable { get; set; }

    protected override void Awake()
    {
        Hide();
        AreaDamage.Prepare(Scene);
    }

    // a ring's meteor comes back as a new one: nothing shown until it is cast
    protected override void OnEnable()
    {
        Landed = false;
        Hide();
    }

    private void Hide()
    {
        aim?.SetActive(false);
        meteor?.SetActive(false);
        impact?.SetActive(false);
    }

    /// <summary>Lands on this object's own position after one second of warning and one of fall.</summary>
    public void CastAt(Vector3 point) => StartTask(CastMeteors(point, 1f, 1f));

    public IEnumerator<Wait> CastMeteors(Vector3 targetPoint, float delay, float time)
    {
        // the landing point is where the caller placed this object; targetPoint is kept for callers that log it
        _ = targetPoint;
        float elapsed = 0f;
        aim?.SetActive(true);
        yield return Wait.Seconds(delay);

        var end = Transform.Position;
        var start = end + FallOffset;
        if (meteor != null)
        {
            meteor.Transform.Position = start;
            meteor.SetActive(true);
        }
        Presentation.GameFeedback.MeteorFalling(end);
        while (elapsed < time)
        {
            if (meteor != null) meteor.Transform.Position = Vector3.Lerp(start, end, elapsed / time);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        Damage();
        Presentation.GameFeedback.MeteorBlast(end);
        Landed = true;
        aim?.SetActive(false);
        impact?.SetActive(true);
        yield return Wait.Seconds(ImpactLinger);
        if (Reusable) SceneObject.SetActive(false);
        else Destroy(SceneObject);
    }

    public void Damage() => AreaDamage.Apply(Transform.Position, damageRadius, damage);
}
