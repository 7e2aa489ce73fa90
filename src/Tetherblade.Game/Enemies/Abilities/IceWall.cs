using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Enemies.Abilities;

/// <summary>
/// A line of ice blocks rising one after another from the caster toward its target, taken from a ring of
/// 20 blocks made once under the level, when the level makes the caster, so none is built in play.
/// </summary>
public class IceWall : Component
{
    public const int PoolSize = 20;
    public const float FirstBlockAfter = 0.2f;
    public const float BlockStagger = 0.1f;

    public Template? rock1;
    public Template? rock2;
    private readonly Queue<SceneObject> _rocksPool = new();
    public float rockInterval = 0.4f;

    public int PoolCount => _rocksPool.Count;
    public IEnumerable<SceneObject> Pool => _rocksPool;

    private bool _built;

    // a caster the level did not make (a test's, a showcase's) builds its ring on its first frame
    protected override void Start() => BuildPool();

    /// <summary>Builds the ring unless it is built already; the boss calls this while the level loads.</summary>
    public void BuildPool()
    {
        if (!_built) SetPool();
    }

    public void SetPool()
    {
        _built = true;
        _rise ??= new Rise(this);
        _rising ??= MakeTask();
        _rocksPool.Clear();
        if (rock1 == null) return;
        for (int i = 0; i < Math.Max(4, PoolSize); i++) InitPool(i);
    }

    public void InitPool(int index)
    {
        var block = rock1!.Instantiate(Scene);
        block.SetActive(false);
        block.Transform.LocalScale = Vector3.Zero;
        // the level that holds the caster; while a level loads, the one the game data names is still the last
        var level = GetComponentInParent<Level.LevelController>() ?? Scene.GetSingleton<GameData>()?.CurrentLevel;
        if (level != null && !level.IsDestroyed) block.Transform.SetParent(level.Transform, true);
        block.Name += index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // its particles are shown only in play: they set themselves up now
        Scene.Wake(block);
        _rocksPool.Enqueue(block);
    }

    public SceneObject GetRock()
    {
        var block = _rocksPool.Dequeue();
        block.SetActive(true);
        block.Transform.LocalScale = Vector3.Zero;
        _rocksPool.Enqueue(block);
        return block;
    }

    private Rise? _rise;
    private FrameTask? _rising;

    public void CastFrom(Vector3 from, Vector3 to)
    {
        // without blocks there is no wall to raise; the ring would be empty
        if (_rocksPool.Count == 0) return;
        // the last wall's task and routine serve again once it has stood its time; a wall cast while the
        // last still stands rises on its own
        bool free = _rising == null || !_rising.IsRunning;
        var rise = free ? _rise ??= new Rise(this) : new Rise(this);
        var task = StartTask(rise.From(from, to, 1f, 1f), free ? _rising : null);
        if (free) _rising = task;
    }

    /// <summary>Raises the blocks from <paramref name="startPoint"/> toward <paramref name="targetPoint"/>
    /// now, each growing after its own delay, then stands for <paramref name="delay"/> and
    /// <paramref name="time"/> seconds.</summary>
    public IEnumerator<Wait> CastIceWall(Vector3 startPoint, Vector3 targetPoint, float delay, float time) =>
        new Rise(this).From(startPoint, targetPoint, delay, time);

    private void Raise(Vector3 startPoint, Vector3 targetPoint)
    {
        var direction = MathUtil.Normalize(targetPoint - startPoint);
        float distance = Vector3.Distance(startPoint, targetPoint);
        // a hair of slack: a distance from a square root can come out just short of a whole number of spacings
        int count = (int)MathF.Floor(distance / rockInterval + 1e-4f);
        float after = FirstBlockAfter;
        if (count > 0) Presentation.GameFeedback.IceRising(startPoint + direction * rockInterval);
        for (int k = 1; k <= count; k++)
        {
            float angle = Rand.Range(-90f, 90f);
            var block = GetRock();
            block.Transform.LocalEulerAngles = new Vector3(0f, angle, 0f);
            block.GetComponent<IceBlock>()?.StartScale(after);
            var p = startPoint + direction * (rockInterval * k);
            block.Transform.Position = new Vector3(p.X, 0f, p.Z);
            after += BlockStagger;
        }
    }

    // the cast written out by hand rather than as an iterator, so one object serves every wall
    private sealed class Rise : SteppedRoutine
    {
        private readonly IceWall _wall;
        private Vector3 _from, _to;
        private float _delay, _time, _elapsed;

        public Rise(IceWall wall) => _wall = wall;

        public Rise From(Vector3 from, Vector3 to, float delay, float time)
        {
            _from = from;
            _to = to;
            _delay = delay;
            _time = time;
            Step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    _wall.Raise(_from, _to);
                    _elapsed = 0f;
                    Current = Wait.Seconds(_delay);
                    Step = 1;
                    return true;
                case 1:
                    if (_elapsed < _time)
                    {
                        _elapsed += Time.DeltaTime;
                        Current = Wait.NextFrame;
                        return true;
                    }
                    Step = 2;
                    return false;
                default:
                    return false;
            }
        }
    }
}
