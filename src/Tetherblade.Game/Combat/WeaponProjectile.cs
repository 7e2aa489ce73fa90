/*
 * Flies a physics body straight ahead, after a moving object or down to a point on the ground.
 * SetupActions has to fill the mode table before the first physics step, because an empty slot
 * leaves the body's velocity untouched. The setters load the values of a shot, and FixedUpdate
 * then runs one mode method per step. Homing and Point share currentSpeed and t, so
 * ResetProjectile must run between shots for the next ramp to start from zero.
 */
using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Combat;

/// <summary>
/// A pooled projectile: its weapon places it at a barrel and sets its flight values; each physics step moves
/// its body by the step operation of its mode. The mode stays from shot to shot until a shot changes it.
/// </summary>
public abstract class WeaponProjectile : Component
{
    public enum Mode { Normal = 0, Homing = 1, Point = 2 }

    public Template? projectile;
    public Template? muzzleFlash;
    public Template? impact;
    public bool ignoreImpactRotation;
    internal Vector3 direction;
    internal SceneObject? target;
    internal Vector3 point;
    internal float speed;
    internal float angle;
    internal float delay = 3f;
    private float currentSpeed;
    private float t;
    internal Mode projectileMode;
    public Weapon? m_Weapon;
    public Vector3 impactNormal;
    protected CharacterData? hitCharacterData;
    public RigidBody? m_Body;
    private readonly Action?[] ModeActions = new Action?[3];
    [Setting] internal float pointDelay = 0.2f;

    /// <summary>The instances made from the templates at <see cref="Init"/>.</summary>
    public SceneObject? Model { get; protected set; }
    public SceneObject? MuzzleFlash { get; protected set; }
    public SceneObject? Impact { get; protected set; }

    public Mode FlightMode => projectileMode;
    public Vector3 Direction => direction;
    public SceneObject? Target => target;
    public Vector3 AimPoint => point;
    public float Speed => speed;
    public float CurrentSpeed => currentSpeed;
    public float RampTime => t;
    public float Delay => delay;
    public float PointDelay => pointDelay;
    public CharacterData? LastHit => hitCharacterData;

    public abstract void Init(Weapon weapon);

    public virtual void Spawn() { }

    public virtual void SpawnFrom(SceneObject barrel) { }

    public void SetupActions()
    {
        ModeActions[(int)Mode.Normal] = Normal;
        ModeActions[(int)Mode.Homing] = Homing;
        ModeActions[(int)Mode.Point] = Point;
    }

    protected override void FixedUpdate()
    {
        int i = (int)projectileMode;
        // The unsigned cast turns a negative mode into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)i < (uint)ModeActions.Length) ModeActions[i]?.Invoke();
    }

    /// <summary>
    /// Takes full speed at once, without the ramp, and leaves the body's rotation alone.
    /// </summary>
    public void Normal()
    {
        if (m_Body == null) return;
        m_Body.Velocity = MathUtil.Normalize(direction) * speed;
    }

    public void Homing()
    {
        if (m_Body == null) return;
        if (target == null || target.IsDestroyed)
        {
            // A lost target hands over to Normal from the next step, along the current heading;
            // this step keeps the old velocity.
            target = null;
            direction = Transform.Forward;
            projectileMode = Mode.Normal;
            return;
        }
        direction = target.Transform.Position - Transform.Position;
        if (t < delay)
        {
            // With speed 10 and delay 3, t = 1.5 gives 5; the first step after a reset gives 0.
            currentSpeed = MathUtil.Lerp(0f, speed, t / delay);
            t += Time.FixedDeltaTime;
        }
        // Velocity follows the nose, not the target, so the path curves as TurnToward swings the
        // body round.
        m_Body.Velocity = Transform.Forward * currentSpeed;
        TurnToward(direction);
    }

    public void Point()
    {
        if (m_Body == null) return;
        point.Y = 0f;
        // Y becomes minus the current height, which tilts the aim down to the plane at zero.
        direction = new Vector3(point.X, 0f, point.Z) - Transform.Position;
        if (t < pointDelay)
        {
            currentSpeed = MathUtil.Lerp(0f, speed, t / pointDelay);
            t += Time.FixedDeltaTime;
        }
        m_Body.Velocity = Transform.Forward * currentSpeed;
        // Unlike Homing, the heading is held until the ramp has run out.
        if (t >= pointDelay) TurnToward(direction);
    }

    private void TurnToward(Vector3 aim)
    {
        // An aim of almost no length gives no direction to look in, so the rotation stays as it
        // is.
        if (aim.LengthSquared() <= MathUtil.NormalizeEpsilon * MathUtil.NormalizeEpsilon) return;
        var goal = MathUtil.LookRotation(aim, Vector3.UnitY);
        // The turn is capped per second: angle 180 with a 0.02 step allows 3.6. Callers have
        // already checked m_Body.
        m_Body!.MoveRotation(MathUtil.RotateTowards(m_Body.Rotation, goal, angle * Time.FixedDeltaTime));
    }

    /// <summary>
    /// Mode, target, direction, point and speed survive, so the next shot must overwrite those it
    /// needs different.
    /// </summary>
    public void ResetProjectile()
    {
        SceneObject.SetActive(false);
        if (m_Body != null)
        {
            m_Body.ResetCenterOfMass();
            m_Body.Velocity = Vector3.Zero;
            m_Body.AngularVelocity = Vector3.Zero;
        }
        currentSpeed = 0f;
        t = 0f;
    }

    /// <summary>
    /// Does not restart the ramp: going from Homing to Point at t = 1 with pointDelay 0.2 keeps
    /// currentSpeed and turns at once.
    /// </summary>
    public void ChangeMode(Mode mode) => projectileMode = mode;
    public void SetTargetObject(SceneObject? newTarget) => target = newTarget;
    public void SetTargetPoint(Vector3 newPoint) => point = newPoint;
    public void SetDirection(Vector3 newDirection) => direction = newDirection;
    public void SetSpeed(float newSpeed) => speed = newSpeed;
    public void SetAngle(float newAngle) => angle = newAngle;
    public void SetDelay(float newDelay) => delay = newDelay;

    /// <summary>Destroys the projectile and the effect instances it left under the level.</summary>
    internal void DestroyWithEffects()
    {
        Destroy(MuzzleFlash);
        Destroy(Impact);
        Destroy(SceneObject);
    }
}
