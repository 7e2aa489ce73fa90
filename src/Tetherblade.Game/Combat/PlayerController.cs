using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Combat;

/// <summary>
/// The player's figure. It never steers: it flies straight at a constant speed; while the finger is down a
/// hook flies to the nearest anchor of the stage, and once it holds the figure runs in along a tangent and
/// circles the anchor; lifting the finger throws it out along the way it faces. Whatever it touches on the
/// enemy side is struck by the blade in its outer hand.
/// </summary>
public class PlayerController : ObjectController
{
    public enum PlayerState { Idle = 0, Fly = 1, Grabbed = 2, Swing = 3, Attack = 4, Win = 5, Dead = 6 }

    public enum ActiveHand { Left = 0, Right = 1 }

#pragma warning disable IDE1006 // animation names as the design gives them
    [AnimatorState] public const string attackLAnimation = "attack_left";
    [AnimatorState] public const string attackRAnimation = "attack_right";
    [AnimatorState] public const string swingRAnimation = "swing_right";
    [AnimatorState] public const string swingLAnimation = "swing_left";
    [AnimatorState] public const string flyAnimation = "fly";
#pragma warning restore IDE1006
    [AnimatorParameter(AnimatorParameterType.Trigger)] public const string WinTrigger = "Win";
    [AnimatorParameter(AnimatorParameterType.Trigger)] public const string LoseTrigger = "Lose";

    private const float CatchUpBand = 1.02f;
    private const float SwingEase = 5f;
    private const float AimTurn = 120f;
    private const float GatePush = 50f;
    private const float StrikeTime = 0.4f;

    public ParticleEffect? attackEffect;
    public float speed = 5f;
    public float grabSpeed = 5f;
    public float launchPower = 5f;
    public float radius = 10f;
    public float rotationSpeed = 180f;
    public float ropeSpeed = 2f;
    public bool touched;
    [Setting] private SceneObject? leftHand;
    [Setting] private SceneObject? rightHand;
    private LineRenderer? m_LineRenderer { get; set; }
    private SceneObject? anchor;
    private float _defaultSpeed;
    public EnabledPlayersSet? enabledPlayers;
    public VoidEvent? OnStartEvent;
    [Setting] private MeleeInteractor? m_MeleeInteractor;
    public SceneObject? hook;
    private Animator? m_AnimationController;
    private PlayerState state = PlayerState.Idle;
    private ActiveHand activeHand = ActiveHand.Left;
    private SceneObject? freeHand;
    private float orbitDirection;
    private bool anchorHooked;
    private float attackCooldown;

    public PlayerState State => state;
    public ActiveHand Hand => activeHand;
    public SceneObject? Anchor => anchor;
    public SceneObject? FreeHand => freeHand;
    public float OrbitSense => orbitDirection;
    public bool AnchorHooked => anchorHooked;
    public float AttackCooldown => attackCooldown;
    public float DefaultSpeed => _defaultSpeed;
    public LineRenderer? Rope => m_LineRenderer;
    public MeleeInteractor? HitDetector => m_MeleeInteractor;

    /// <summary>Sets the hands and the hit detector from code (figures built without a template).</summary>
    public void SetParts(SceneObject? left, SceneObject? right, MeleeInteractor? hitDetector)
    {
        leftHand = left;
        rightHand = right;
        m_MeleeInteractor = hitDetector;
    }

    protected override void Awake()
    {
        SetObject();
        m_AnimationController = GetComponent<Animator>();
        m_LineRenderer = GetComponent<LineRenderer>();
        _defaultSpeed = speed;
        // the strike's effect is first shown in play; its particles are made with the figure
        if (attackEffect != null) Scene.Wake(attackEffect.SceneObject);
        // the rope's two points and the blade's place in either hand, made before the first swing
        if (m_LineRenderer != null && m_LineRenderer.positionCount < 2) m_LineRenderer.positionCount = 2;
        leftHand?.Transform.ReserveChildren(4);
        rightHand?.Transform.ReserveChildren(4);
    }

    protected override void OnEnable()
    {
        if (OnStartEvent != null) OnStartEvent.OnEventRaised += Launch;
        enabledPlayers?.Add(this);
        if (m_MeleeInteractor != null)
        {
            m_MeleeInteractor.OnAttackData += AttackMelee;
            m_MeleeInteractor.OnShieldHit += ShieldBounce;
        }
    }

    protected override void OnDisable()
    {
        Destroy(hook);
        if (OnStartEvent != null) OnStartEvent.OnEventRaised -= Launch;
        if (m_MeleeInteractor != null)
        {
            m_MeleeInteractor.OnAttackData -= AttackMelee;
            m_MeleeInteractor.OnShieldHit -= ShieldBounce;
        }
        enabledPlayers?.Remove(this);
    }

    protected override void Start()
    {
        // the hook flies on its own once the rope is thrown
        hook?.Transform.SetParent(null, true);
        SetState(PlayerState.Idle);
        objectState = ObjectState.Attack;
        SwitchWeaponToHand(ActiveHand.Right);
        if (character != null)
        {
            character.Init(this);
            character.OnDeath += Death;
        }
    }

    protected override void Update()
    {
        var body = rigidBody!;
        float dt = Time.DeltaTime;

        body.Velocity = MathUtil.Normalize(body.Velocity) * speed;
        if (!MathUtil.Approximately(body.Velocity, Vector3.Zero)) Transform.Rotation = MathUtil.LookRotation(body.Velocity);

        if (anchor == null && HookAlive) hook!.Transform.Position = Transform.Position;

        if (touched)
        {
            if (anchor == null) PickAnchor();
            if (anchor == null)
            {
                UpdateMeleeAttack();
                return;
            }

            if (!anchorHooked)
            {
                var hookTransform = hook!.Transform;
                hookTransform.Position = MathUtil.MoveTowards(hookTransform.Position, anchor.Transform.Position, dt * ropeSpeed);
                DrawRope(hookTransform.Position);
                if (MathUtil.Approximately(hookTransform.Position, anchor.Transform.Position)) HookAnchor(body);
                if (!anchorHooked)
                {
                    UpdateMeleeAttack();
                    return;
                }
            }

            DrawRope(anchor.Transform.Position);

            if (state == PlayerState.Grabbed)
            {
                Vector3 p = Transform.Position;
                Vector3 dir = MathUtil.Normalize(ApproachPoint(p) - p);
                if (Vector3.Distance(p, OrbitCentre(p)) > radius * CatchUpBand) body.MovePosition(p + dir * grabSpeed * dt);
                else SetState(PlayerState.Swing);
            }

            if (state == PlayerState.Swing) SwingStep(dt);
        }

        UpdateMeleeAttack();
    }

    private bool HookAlive => hook != null && !hook.IsDestroyed;

    private void PickAnchor()
    {
        var level = CurrentLevel;
        if (level == null) return;
        var anchors = level.GetStageAnchors();
        Vector3 p = Transform.Position;
        float best = float.PositiveInfinity;
        SceneObject? nearest = null;
        for (int i = 0; i < anchors.Count; i++)
        {
            var candidate = anchors[i];
            if (candidate == null) continue;
            float d = Vector3.DistanceSquared(candidate.Transform.Position, p);
            // strictly smaller: among equals the first in the list wins
            if (d < best)
            {
                best = d;
                nearest = candidate;
            }
        }
        if (nearest == null) return;
        anchor = nearest;
        GameFeedback.HookThrown(Transform.Position);
        if (m_LineRenderer != null) m_LineRenderer.enabled = true;
        DrawRope(HookAlive ? hook!.Transform.Position : anchor.Transform.Position);
    }

    private void HookAnchor(RigidBody body)
    {
        speed = 0f;
        // the body still carries the flight velocity here, so the sense comes from the flight
        orbitDirection = OrbitDirection(body, anchor!.Transform.Position);
        Vector3 p = Transform.Position;
        Vector3 face = MathUtil.Normalize(ApproachPoint(p) - p);
        if (!MathUtil.Approximately(face, Vector3.Zero)) Transform.Rotation = MathUtil.LookRotation(face);
        anchorHooked = true;
        SetState(PlayerState.Grabbed);
        HapticManager.HapticLight();
        GameFeedback.HookCaught(anchor.Transform.Position);
    }

    private void SwingStep(float dt)
    {
        Vector3 p = Transform.Position;
        Vector3 c = OrbitCentre(p);
        Vector3 nearest = c - MathUtil.Normalize(c - p) * radius;
        Transform.Position = MathUtil.Lerp(p, nearest, dt * SwingEase);
        if (orbitDirection == 0f) return;

        speed = 0f;
        Vector3 pivot = anchor!.Transform.Position;
        Transform.RotateAround(pivot, Vector3.UnitY, rotationSpeed * dt * orbitDirection);
        Vector3 r = MathUtil.Normalize(Transform.Position - pivot);
        Vector3 aim = Vector3.Transform(r, MathUtil.AngleAxis(orbitDirection * AimTurn, Vector3.UnitY));
        Transform.Rotation = Blend(Transform.Rotation, MathUtil.LookRotation(aim), dt * SwingEase);
    }

    /// <summary>Normalised linear blend along the shorter way round.</summary>
    private static Quaternion Blend(Quaternion from, Quaternion to, float t)
    {
        t = MathUtil.Clamp01(t);
        if (Quaternion.Dot(from, to) < 0f) to = Quaternion.Negate(to);
        return Quaternion.Normalize(Quaternion.Lerp(from, to, t));
    }

    private void DrawRope(Vector3 end)
    {
        if (m_LineRenderer == null) return;
        if (m_LineRenderer.positionCount < 2) m_LineRenderer.positionCount = 2;
        m_LineRenderer.SetPosition(0, freeHand != null ? freeHand.Transform.Position : Transform.Position);
        m_LineRenderer.SetPosition(1, end);
    }

    private LevelController? CurrentLevel => Scene.GetSingleton<GameData>()?.CurrentLevel ?? Scene.GetSingleton<LevelController>();

    /// <summary>The anchor brought to the player's height.</summary>
    private Vector3 OrbitCentre(Vector3 p)
    {
        Vector3 a = anchor!.Transform.Position;
        return new Vector3(a.X, p.Y, a.Z);
    }

    /// <summary>The tangent point nearer the spot a quarter turn ahead on the circle, in the sense of the swing.</summary>
    private Vector3 ApproachPoint(Vector3 p)
    {
        var anchorTransform = anchor!.Transform;
        Vector3 c = OrbitCentre(p);
        Vector3 side = anchorTransform.Position + MathUtil.Normalize(Vector3.Cross(c - p, anchorTransform.Up)) * orbitDirection * radius;
        side.Y = p.Y;
        var (first, second) = TouchPoints(p, c, radius);
        return Vector3.Distance(first, side) < Vector3.Distance(second, side) ? first : second;
    }

    public void TouchBegan() => touched = true;

    public void TouchEnded()
    {
        touched = false;
        anchorHooked = false;
        if (anchor != null)
        {
            anchor = null;
            if (state == PlayerState.Swing)
            {
                HapticManager.HapticLight();
                GameFeedback.Released(Transform.Position);
                SetState(PlayerState.Fly);
            }
        }
        if (rigidBody != null) rigidBody.Velocity = Transform.Forward * _defaultSpeed;
        if (m_LineRenderer != null) m_LineRenderer.enabled = false;
        speed = _defaultSpeed;
    }

    public void Launch()
    {
        SetState(PlayerState.Fly);
        rigidBody?.AddImpulse(Transform.Forward * launchPower);
    }

    public void SetState(PlayerState newState)
    {
        if (newState == state) return;
        state = newState;
        attackCooldown = 0f;
        switch (newState)
        {
            case PlayerState.Fly:
                PlayAnimation(flyAnimation);
                break;
            case PlayerState.Swing:
                UpdateActiveHand();
                break;
            case PlayerState.Win:
            case PlayerState.Dead:
                speed = 0f;
                touched = false;
                if (m_LineRenderer != null) m_LineRenderer.enabled = false;
                anchor = null;
                Vector3 p = Transform.Position;
                Transform.Position = new Vector3(p.X, 0f, p.Z);
                TurnToCamera();
                m_AnimationController?.SetTrigger(newState == PlayerState.Win ? WinTrigger : LoseTrigger);
                if (HookAlive) hook!.SetActive(false);
                break;
        }
    }

    public void Death()
    {
        // a figure whose round is over (won, or dead already) is out of play: a late hit is no death
        if (state == PlayerState.Win || state == PlayerState.Dead) return;
        HapticManager.HapticLight();
        SetState(PlayerState.Dead);
        Scene.GetSingleton<GameCore>()?.LevelLose();
    }

    /// <summary>+1 clockwise seen from above, −1 counter-clockwise; at rest or flying straight at the anchor +1.</summary>
    public static float OrbitDirection(RigidBody orbiter, Vector3 anchorPoint)
    {
        Vector3 p = orbiter.Transform.Position;
        Vector3 c = new(anchorPoint.X, p.Y, anchorPoint.Z);
        float y = Vector3.Cross(orbiter.Velocity, c - p).Y;
        return y < 0f ? -1f : 1f;
    }

    /// <summary>The two points where lines from the origin touch the circle round the target, in the horizontal
    /// plane; the target twice when the origin is inside the circle.</summary>
    public static List<Vector3> GetTouchPoints(Vector3 origin, Vector3 target, float radius)
    {
        var (first, second) = TouchPoints(origin, target, radius);
        return new List<Vector3>(2) { first, second };
    }

    // the per-frame form of GetTouchPoints, without the list
    private static (Vector3, Vector3) TouchPoints(Vector3 origin, Vector3 target, float radius)
    {
        float d = Vector3.Distance(origin, target);
        if (d < radius) return (target, target);
        float alpha = MathF.Asin(radius / d) * MathUtil.Rad2Deg;
        float length = MathF.Sqrt(d * d - radius * radius);
        Vector3 u = MathUtil.Normalize(target - origin);
        Vector3 a = Vector3.Transform(u, MathUtil.AngleAxis(alpha, Vector3.UnitY));
        Vector3 b = Vector3.Transform(u, MathUtil.AngleAxis(-alpha, Vector3.UnitY));
        return (origin + a * length, origin + b * length);
    }

    public void UpdateActiveHand()
    {
        if (orbitDirection < 0f)
        {
            PlayAnimation(swingLAnimation);
            SwitchWeaponToHand(ActiveHand.Right);
        }
        else if (orbitDirection > 0f)
        {
            PlayAnimation(swingRAnimation);
            SwitchWeaponToHand(ActiveHand.Left);
        }
    }

    public void SwitchWeaponToHand(ActiveHand newHand)
    {
        if (newHand == activeHand) return;
        activeHand = newHand;
        var weapon = character?.weaponMelee;
        if (weapon == null) return;
        SceneObject? holder;
        if (newHand == ActiveHand.Right)
        {
            freeHand = leftHand;
            holder = rightHand;
        }
        else
        {
            freeHand = rightHand;
            holder = leftHand;
        }
        var blade = weapon.Transform;
        if (holder != null) blade.SetParent(holder.Transform, false);
        blade.LocalPosition = Vector3.Zero;
        blade.LocalEulerAngles = new Vector3(0f, 0f, -90f);
    }

    public void TurnToCamera()
    {
        var rig = Scene.GetSingleton<GameCore>()?.cameraContainer;
        if (rig == null) return;
        Vector3 r = rig.Transform.Position;
        Vector3 toRig = MathUtil.Normalize(new Vector3(r.X, 0f, r.Z) - Transform.Position);
        Transform.Rotation = MathUtil.LookRotation(toRig);
    }

    public void AttackMelee(CharacterData targetData)
    {
        HapticManager.HapticLight();
        PlayAttackEffect();
        attackCooldown = StrikeTime;
        var stats = character!.weaponMelee!.stats;
        GameFeedback.BladeHit(targetData);
        targetData.Damage(Rand.Range(stats.minDamage, stats.maxDamage + 1));
        PlayAnimation(activeHand == ActiveHand.Right ? attackRAnimation : attackLAnimation);
    }

    private void PlayAttackEffect()
    {
        if (attackEffect == null) return;
        // an effect that finished has switched itself off; switching it on plays it
        if (!attackEffect.SceneObject.ActiveSelf) attackEffect.SceneObject.SetActive(true);
        else attackEffect.Play();
    }

    public void UpdateMeleeAttack()
    {
        if (attackCooldown <= 0f) return;
        attackCooldown -= Time.DeltaTime;
        if (attackCooldown >= 0f) return;
        attackCooldown = 0f;
        if (state == PlayerState.Fly) PlayAnimation(flyAnimation);
        else if (state == PlayerState.Swing) UpdateActiveHand();
    }

    public void ShieldBounce()
    {
        HapticManager.HapticLight();
        var body = rigidBody!;
        Vector3 u = MathUtil.Normalize(body.Velocity);
        body.AddImpulse(new Vector3(u.X, -u.Y, -u.Z) * launchPower);
    }

    // states restart from their beginning, as a fresh strike or swing should
    private void PlayAnimation(string stateName) => m_AnimationController?.Play(stateName, 0f);

    protected override void OnTriggerExit(Collider other)
    {
        var gate = other.SceneObject;
        // a gate switched off has fired already; the other colliders of the figure leave it too
        if (!GameLayers.Current.Gate.Contains(gate) || !gate.ActiveInHierarchy) return;
        touched = false;
        if (m_LineRenderer != null) m_LineRenderer.enabled = false;
        anchor = null;
        anchorHooked = false;
        speed = _defaultSpeed;
        // the rope is cut: a swing ends here as a release would end it, or the figure would fly on in the
        // swing pose and every strike's end would bring that pose back
        if (state == PlayerState.Swing) SetState(PlayerState.Fly);
        CurrentLevel?.SetLevelState(LevelController.LevelState.Transition);
        rigidBody?.AddImpulse(gate.Transform.Forward * GatePush);
        // each gate moves the level on once
        gate.SetActive(false);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (GameLayers.Current.Wall.Contains(collision.SceneObject)) HapticManager.HapticLight();
    }
}
