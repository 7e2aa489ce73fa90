using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Enemies.Abilities;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// A place to watch the shooters at work without a level: it readies the enemies below it, points them at
/// a target that walks a slow circle, and now and then raises an ice wall across the target's path.
/// </summary>
public class ShootingRange : Component
{
    public ObjectController? target;
    public Vector3 center;
    public float circleRadius = 1.5f;
    public float circleSpeed = 0.6f;
    public IceWall? iceWall;
    public float wallEvery = 4f;
    /// <summary>Keeps each enemy on the spot it was placed (turning, jumping and casting there), so that a
    /// row of big figures stays apart and each reads on its own instead of crowding the target.</summary>
    public bool holdPositions;

    private readonly List<EnemyController> _enemies = new();
    private readonly List<Vector3> _posts = new();
    private float _angle;
    private float _wallElapsed;

    protected override void Start()
    {
        SceneObject.GetComponentsInChildren(_enemies);
        for (int i = 0; i < _enemies.Count; i++)
        {
            _enemies[i].Init();
            _enemies[i].behaviour?.SetTarget(target);
            _posts.Add(_enemies[i].Transform.Position);
        }
        target?.character?.Init(target);
    }

    protected override void LateUpdate()
    {
        if (!holdPositions) return;
        for (int i = 0; i < _enemies.Count && i < _posts.Count; i++)
        {
            var t = _enemies[i].Transform;
            var p = t.Position;
            // height stays free: a jump still rises and lands
            t.Position = new Vector3(_posts[i].X, p.Y, _posts[i].Z);
            var body = _enemies[i].SceneObject.GetComponent<RigidBody>();
            if (body != null) body.Velocity = new Vector3(0f, body.Velocity.Y, 0f);
        }
    }

    protected override void Update()
    {
        if (target == null) return;
        _angle += circleSpeed * Time.DeltaTime;
        target.Transform.Position = center + new Vector3(MathF.Cos(_angle) * circleRadius, 0.5f, MathF.Sin(_angle) * circleRadius);
        if (iceWall == null) return;
        _wallElapsed += Time.DeltaTime;
        if (_wallElapsed < wallEvery) return;
        _wallElapsed = 0f;
        iceWall.CastFrom(iceWall.Transform.Position, new Vector3(target.Transform.Position.X, 0f, target.Transform.Position.Z));
    }
}
