using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;
using Tetherblade.Game.Enemies.Abilities;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// The mage boss: shoots along its barrels, and in turn stands still firing every barrel at once, then calls
/// a meteor down on the player about every half second without striking.
/// </summary>
public class BossMage : EnemyAI, IStrikeTimer
{
    [AnimatorParameter(AnimatorParameterType.Trigger)] public const string CastTrigger = "Cast";
    public const float ShotDelay = 0.2f;
    public const float MeteorInterval = 0.5f;

    [Setting] internal float attackRange = 2f;
    [Setting] internal float moveSpeed = 2f;
    [Setting] internal float rotationSpeed = 2f;
    [Setting] internal float attackSpeed = 2f;
    [Setting] internal Template? meteorTemplate = null;
    internal float attackTime;
    private RaycastHit _hit = default;
    public EnemyActionHandler? ActionHandler;
    internal EnemyAction? Radial;
    internal EnemyAction? Meteors;
    [Setting] public float cooldown = 5f;
    [Setting] internal float radialDuration = 5f;
    [Setting] internal float spawnCrittersDuration = 5f;
    [Setting] internal float meteorsDuration = 5f;
    internal bool canMove;
    internal bool canAttack;
    private FrameTask? meteorTask;
    private Meteor? _lastMeteor;

    public float StrikeProgress => attackSpeed > 0f ? attackTime / attackSpeed : 1f;
    public bool CanMove => canMove;
    public bool CanAttack => canAttack;
    public EnemyAction? RadialAction => Radial;
    public EnemyAction? MeteorsAction => Meteors;
    public FrameTask? MeteorTask => meteorTask;
    /// <summary>The meteor of the latest cast, while it lasts.</summary>
    public Meteor? LastMeteor => _lastMeteor;

    protected override void Awake() => CurrentState = EnemyState.Idle;

    public override void Init(EnemyController enemyController)
    {
        Controller = enemyController;
        SetAIStates();
        SetActions();
        canMove = true;
        canAttack = true;
    }

    public void SetActions()
    {
        ActionHandler = new EnemyActionHandler(this);
        Radial = new EnemyAction("Radial", cooldown, radialDuration, this, ActionHandler);
        Meteors = new EnemyAction("Meteors", cooldown, meteorsDuration, this, ActionHandler);
        Radial.OnStartPerform += RadialStart;
        Radial.OnEndPerform += RadialEnd;
        Meteors.OnStartPerform += MeteorsStart;
        Meteors.OnEndPerform += MeteorsEnd;
        ActionHandler.AddAction(Radial);
        ActionHandler.AddAction(Meteors);
        ActionHandler.Play();
    }

    protected override void OnEnable()
    {
        // a reused boss counts to its first strike afresh
        attackTime = 0f;
        UpdateTagets();
        GameUI.Instance?.ShowBossHealthBar(true);
    }

    protected override void OnDisable()
    {
        PlayDeathEffect(GameVFX.VFXType.RedSplash);
        GameUI.Instance?.ShowBossHealthBar(false);
    }

    public override void Behavior()
    {
        ActionHandler?.Update();
        UpdateState();
        UpdateBehavior();
    }

    public void UpdateBehavior() => AIStates[(int)CurrentState]?.Invoke();

    public void UpdateState()
    {
        if (Target == null) { SetAIStateTo(EnemyState.Idle); return; }
        if (!CanSeeTarget(ref _hit)) return;
        DecideByDistance(attackRange);
    }

    public override void Follow()
    {
        if (!canMove) return;
        RotateToTarget(Target!.SceneObject, rotationSpeed);
        MoveToTarget(Target.SceneObject, moveSpeed);
    }

    public override void Attack()
    {
        if (!canAttack) return;
        if (StrikeDue(ref attackTime, attackSpeed))
        {
            Strike(CastTrigger, nameof(ShootAfter), ShotDelay);
        }
        RotateToTarget(Target!.SceneObject, rotationSpeed);
    }

    public void ShootAfter() => Controller?.character?.weapon?.Shoot();

    public void RadialStart(object? sender, EventArgs e)
    {
        canMove = false;
        Controller?.character?.weapon?.ChangeWeaponMode(Weapon.Mode.Burst);
    }

    public void RadialEnd(object? sender, EventArgs e)
    {
        canMove = true;
        Controller?.character?.weapon?.ChangeWeaponMode(Weapon.Mode.Queue);
    }

    public void MeteorsStart(object? sender, EventArgs e)
    {
        canMove = false;
        canAttack = false;
        meteorTask = StartTask(StartSpawnMeteors());
    }

    public void MeteorsEnd(object? sender, EventArgs e)
    {
        canMove = true;
        canAttack = true;
        if (meteorTask != null) StopTask(meteorTask);
    }

    public IEnumerator<Engine.Wait> StartSpawnMeteors()
    {
        float interval = MeteorInterval;
        float elapsed = 0f;
        while (Target != null)
        {
            if (elapsed > interval)
            {
                CastMeteor(Target.Transform.Position);
                elapsed = 0f;
            }
            elapsed += Time.DeltaTime;
            yield return Engine.Wait.NextFrame;
        }
    }

    private void CastMeteor(Vector3 at)
    {
        if (meteorTemplate == null) return;
        var obj = meteorTemplate.Instantiate(Scene, at, Quaternion.Identity);
        Controller?.animator?.SetTrigger(CastTrigger);
        // under the level, so a restart mid-fall takes the meteor with it
        var level = GameData.Instance?.CurrentLevel;
        if (level != null && !level.IsDestroyed) obj.Transform.SetParent(level.Transform, true);
        obj.Transform.Position = at;
        var meteor = obj.GetComponent<Meteor>();
        if (meteor == null) { Destroy(obj); return; }
        _lastMeteor = meteor;
        meteor.CastAt(at);
    }
}
