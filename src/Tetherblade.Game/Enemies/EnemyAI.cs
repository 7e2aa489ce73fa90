using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// The decision side of an enemy: target, state, turning and moving. A kind fills the per-state table with
/// its own operations and decides the state each frame.
/// </summary>
public abstract class EnemyAI : Component
{
    /// <summary>The walk bool every enemy animator has, set by the state change.</summary>
    [AnimatorParameter(AnimatorParameterType.Bool)] public const string MovingBool = "IsMoving";

    public EnemyState CurrentState;
    public EnemyState LastState;
    public ObjectController? Target;
    public EnemyController? Controller;
    public readonly Action?[] AIStates = new Action?[5];
    private Vector3 _rotationDirection;
    private Action? _updateTargets;

    public Vector3 rotationDirection => _rotationDirection;

    public virtual void Init(EnemyController enemyController) { }

    /// <summary>The state the kinds are made in; the controller puts it back each time the enemy comes
    /// into play. A kind clears its own strike timer when it is enabled.</summary>
    public void ResetState()
    {
        CurrentState = EnemyState.Idle;
        LastState = EnemyState.Idle;
        _rotationDirection = Vector3.Zero;
    }

    public abstract void Behavior();

    public virtual void Idle() { }
    public virtual void Roam() { }
    public virtual void Follow() { }
    public virtual void Attack() { }
    public virtual void Wait() { }

    public void SetAIStates()
    {
        AIStates[(int)EnemyState.Idle] = Idle;
        AIStates[(int)EnemyState.Roam] = Roam;
        AIStates[(int)EnemyState.Follow] = Follow;
        AIStates[(int)EnemyState.Attack] = Attack;
        AIStates[(int)EnemyState.Wait] = Wait;
    }

    public void SetAIStateTo(EnemyState newState)
    {
        if (newState == CurrentState) return;
        LastState = CurrentState;
        CurrentState = newState;
        var animator = Controller?.animator;
        if (animator == null) return;
        switch (newState)
        {
            case EnemyState.Follow: animator.SetBool(MovingBool, true); break;
            case EnemyState.Idle:
            case EnemyState.Attack:
            case EnemyState.Wait: animator.SetBool(MovingBool, false); break;
        }
    }

    /// <summary>Turns about the vertical only, closing frame time × speed of the remaining angle.</summary>
    public void RotateToTarget(SceneObject target, float speed)
    {
        var n = MathUtil.Normalize(target.Transform.Position - Transform.Position);
        _rotationDirection = new Vector3(n.X, 0f, n.Z);
        if (_rotationDirection.LengthSquared() < MathUtil.EqualSqrEpsilon) return;
        var goal = MathUtil.LookRotation(_rotationDirection, Vector3.UnitY);
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, goal, Time.DeltaTime * speed);
    }

    /// <summary>Walks straight at the target's ground point without changing height; no physics.</summary>
    public void MoveToTarget(SceneObject target, float speed)
    {
        var own = Transform.Position;
        var at = target.Transform.Position;
        var goal = new Vector3(at.X, own.Y, at.Z);
        Transform.Position = MathUtil.MoveTowards(own, goal, Time.DeltaTime * speed);
    }

    public void UpdateTagets()
    {
        var player = Scene.GetSingleton<GameCore>()?.player;
        if (player != null) SetTarget(player);
    }

    public void SetTarget(ObjectController? objectController)
    {
        if (objectController == null) SetAIStateTo(EnemyState.Idle);
        Target = objectController;
    }

    /// <summary>The player's body layer only: it is what an enemy looks for.</summary>
    public static LayerMask SightMask => GameLayers.Current.Player;

    /// <summary>
    /// The sight test of the kinds that need one: a ray toward the target, against the player's body layer,
    /// seeing the target when the first thing hit carries the target's tag.
    /// </summary>
    protected bool CanSeeTarget(ref RaycastHit hit)
    {
        if (Target == null) return false;
        var from = Transform.Position;
        if (!Physics.Raycast(from, Target.Transform.Position - from, out hit, float.PositiveInfinity, SightMask)) return false;
        var seen = hit.body != null ? hit.body.SceneObject : hit.sceneObject;
        return seen != null && seen.Tag == Target.SceneObject.Tag;
    }

    /// <summary>Follow while farther than the range (height counts), attack at or within it.</summary>
    protected void DecideByDistance(float attackRange)
    {
        float d2 = Vector3.DistanceSquared(Target!.Transform.Position, Transform.Position);
        SetAIStateTo(d2 > attackRange * attackRange ? EnemyState.Follow : EnemyState.Attack);
    }

    /// <summary>
    /// The strike timer of the Attack state: adds this frame's time and reports a strike once the total is
    /// strictly past the interval, setting it back to 0 (not reducing it by the interval).
    /// </summary>
    protected static bool StrikeDue(ref float attackTime, float attackSpeed)
    {
        attackTime += Time.DeltaTime;
        if (attackTime <= attackSpeed) return false;
        attackTime = 0f;
        return true;
    }

    /// <summary>A strike's animation trigger, then its damaging part as a delayed call of this behaviour.</summary>
    protected void Strike(string trigger, string delayedCall, float delay)
    {
        Controller?.animator?.SetTrigger(trigger);
        Invoke(delayedCall, delay);
    }

    /// <summary>The kind's death effect where the enemy stands; skipped when there is no effect pool.</summary>
    protected void PlayDeathEffect(GameVFX.VFXType type) =>
        Scene.GetSingleton<GameVFX>()?.PlayVFX(type, Transform.Position, Vector3.UnitZ);

    protected override void OnEnable()
    {
        var core = Scene.GetSingleton<GameCore>();
        if (core?.enabledPlayers == null) return;
        _updateTargets ??= UpdateTagets;
        core.enabledPlayers.OnEventRaised += _updateTargets;
    }

    protected override void OnDisable()
    {
        var core = Scene.GetSingleton<GameCore>();
        if (core?.enabledPlayers == null || _updateTargets == null) return;
        core.enabledPlayers.OnEventRaised -= _updateTargets;
    }
}
