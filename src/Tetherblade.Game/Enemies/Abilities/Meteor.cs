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
        // a ring's meteors wake while the level loads: their fall is made then
        _fall = new Fall(this);
        _falling = MakeTask();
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
    public void CastAt(Vector3 point) => Cast(1f, 1f);

    private Fall? _fall;
    private FrameTask? _falling;

    /// <summary>Shows the landing mark for <paramref name="delay"/> seconds, drops the body in over
    /// <paramref name="time"/> seconds onto this object's position, blasts, and after the impact is gone.
    /// A ring's meteor falls on the same routine and task every cast.</summary>
    public FrameTask Cast(float delay, float time)
    {
        // a meteor cast again while still falling falls twice, each on its own routine
        bool free = _falling == null || !_falling.IsRunning;
        var fall = free ? _fall ??= new Fall(this) : new Fall(this);
        var task = StartTask(fall.From(delay, time), free ? _falling : null);
        if (free) _falling = task;
        return task;
    }

    // the fall written out by hand rather than as an iterator, so one object serves every cast
    private sealed class Fall : SteppedRoutine
    {
        private readonly Meteor _m;
        private float _delay, _time, _elapsed;
        private Vector3 _start, _end;

        public Fall(Meteor meteor) => _m = meteor;

        public Fall From(float delay, float time)
        {
            _delay = delay;
            _time = time;
            Step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            var m = _m;
            switch (Step)
            {
                case 0:
                    _elapsed = 0f;
                    m.aim?.SetActive(true);
                    Current = Wait.Seconds(_delay);
                    Step = 1;
                    return true;
                case 1:
                    _end = m.Transform.Position;
                    _start = _end + FallOffset;
                    if (m.meteor != null)
                    {
                        m.meteor.Transform.Position = _start;
                        m.meteor.SetActive(true);
                    }
                    Presentation.GameFeedback.MeteorFalling(_end);
                    Step = 2;
                    goto case 2;
                case 2:
                    if (_elapsed < _time)
                    {
                        if (m.meteor != null) m.meteor.Transform.Position = Vector3.Lerp(_start, _end, _elapsed / _time);
                        _elapsed += Time.DeltaTime;
                        Current = Wait.NextFrame;
                        return true;
                    }
                    m.Damage();
                    Presentation.GameFeedback.MeteorBlast(_end);
                    m.Landed = true;
                    m.aim?.SetActive(false);
                    m.impact?.SetActive(true);
                    Current = Wait.Seconds(ImpactLinger);
                    Step = 3;
                    return true;
                case 3:
                    Step = 4;
                    if (m.Reusable) m.SceneObject.SetActive(false);
                    else Destroy(m.SceneObject);
                    return false;
                default:
                    return false;
            }
        }
    }

    public void Damage() => AreaDamage.Apply(Transform.Position, damageRadius, damage);
}
