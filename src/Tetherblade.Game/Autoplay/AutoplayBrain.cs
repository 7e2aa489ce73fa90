using System.Numerics;

namespace Tetherblade.Game.Autoplay;

/// <summary>
/// What the built-in player decides each frame: whether the finger should be down. It only sees what a
/// person sees (where the figure is, which way it goes, whether it swings, where the next goal is and how
/// wide it is) and answers with the one input a person has.
/// </summary>
public sealed class AutoplayBrain
{
    public enum Motion { Waiting, Flying, Hooking, Swinging }

    /// <summary>A swing lets go once the line ahead passes this share of the goal's width from its centre.</summary>
    public float ReleaseShare = 0.6f;
    /// <summary>A hook that has not led to a swing by then is dropped and thrown again.</summary>
    public float HookPatience = 4f;
    /// <summary>Seconds to fly after a release before judging the course, so a throw gets its chance.</summary>
    public float ReleaseGrace = 0.25f;
    /// <summary>A swing that has gone round this long without lining up lets go anyway (a turn at the
    /// usual swing speed takes about 1.6 s).</summary>
    public float SwingPatience = 2.4f;
    /// <summary>Seconds of free flight after a throw at a goal inside the swing circle.</summary>
    public float InsideFlight = 1.2f;
    /// <summary>With nothing to reach, seconds of free flight before circling an anchor.</summary>
    public float IdleFlight = 1.5f;

    private bool _held;
    private float _heldFor;
    private float _sinceRelease = float.MaxValue;
    private readonly Random _rng;
    private float _share;
    private float _minSwing;
    private float _lastMiss;
    private bool _hadMiss;
    private float _explore;

    /// <summary>The seed varies each throw a little, so a figure that keeps bouncing off the same post
    /// tries another line instead of repeating the miss for ever.</summary>
    public AutoplayBrain(int seed = 1)
    {
        _rng = new Random(seed);
        NextThrow();
    }

    private void NextThrow()
    {
        _share = ReleaseShare * (0.55f + 0.45f * _rng.NextSingle());
        _minSwing = 0.5f * _rng.NextSingle();
    }

    public bool Held => _held;

    /// <summary>Checks lines of flight for walls; without one every line counts as free.</summary>
    public IPathProbe? Probe { get; set; }

    public void Reset()
    {
        _held = false;
        _heldFor = 0f;
        _sinceRelease = float.MaxValue;
    }

    /// <param name="dt">frame time</param>
    /// <param name="motion">what the figure is doing</param>
    /// <param name="position">the figure's position</param>
    /// <param name="heading">where it goes: its velocity while flying, its facing while swinging</param>
    /// <param name="goal">where it should go next, or null when there is nothing to reach</param>
    /// <param name="goalRadius">how far from the goal's centre a pass still counts</param>
    /// <param name="anchor">the anchor a hook would take now (the nearest), if any</param>
    /// <param name="swingRadius">the radius the figure circles an anchor at</param>
    public bool Decide(float dt, Motion motion, Vector3 position, Vector3 heading, Vector3? goal, float goalRadius = 1f,
        Vector3? anchor = null, float swingRadius = 0f)
    {
        // a goal deep inside the circle round the anchor cannot be lined up from the swing (a release
        // leaves at a slant past the middle); aim roughly and let the flight and the walls do the rest
        bool inside = goal != null && anchor != null && swingRadius > 0f
            && Flat(goal.Value - anchor.Value).Length() < swingRadius * 0.8f;
        if (_held) _heldFor += dt; else _sinceRelease += dt;
        bool want = _held;

        if (motion == Motion.Waiting) want = false;
        else if (!_held)
        {
            // nothing to reach: circle an anchor so the figure stays in the field
            if (goal == null) want = motion == Motion.Flying && _sinceRelease > IdleFlight;
            else if (_sinceRelease >= ReleaseGrace && _sinceRelease >= _explore && !Aimed(position, heading, goal.Value, inside ? swingRadius : goalRadius)
                && !(inside && _sinceRelease < InsideFlight)) want = true;
        }
        else
        {
            switch (motion)
            {
                case Motion.Swinging:
                    if (goal != null && _heldFor >= _minSwing)
                    {
                        float reach = inside ? swingRadius : goalRadius;
                        // the facing turns several degrees a frame: a far goal can fall between two frames,
                        // so a line that has just swept across it counts as well as one that points at it
                        float miss = SignedMiss(position, heading, goal.Value);
                        bool swept = _hadMiss && MathF.Sign(miss) != MathF.Sign(_lastMiss) && MathF.Abs(miss) < reach;
                        if ((swept && Aimed(position, heading, goal.Value, reach)) || Aimed(position, heading, goal.Value, reach * _share))
                            want = false;
                        else if (_heldFor > SwingPatience)
                        {
                            // no line from this anchor: let go and fly a while, so another anchor comes nearest
                            want = false;
                            _explore = 0.3f + 1.2f * _rng.NextSingle();
                        }
                        _lastMiss = miss;
                        _hadMiss = true;
                    }
                    break;
                case Motion.Hooking:
                case Motion.Flying:
                    // no anchor to hook, or a hook that never settles: let go and try again
                    if (_heldFor > HookPatience) want = false;
                    break;
            }
        }

        if (want != _held)
        {
            _held = want;
            if (want) { _heldFor = 0f; _explore = 0f; }
            else { _sinceRelease = 0f; NextThrow(); }
            _hadMiss = false;
        }
        return _held;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>On course, and no wall on the way there.</summary>
    private bool Aimed(Vector3 position, Vector3 heading, Vector3 goal, float radius)
    {
        if (!OnCourse(position, heading, goal, radius)) return false;
        if (Probe == null) return true;
        var flat = new Vector3(heading.X, 0f, heading.Z);
        if (flat.LengthSquared() < 1e-8f) return true;
        float distance = Flat(goal - position).Length();
        return Probe.IsClear(position, Vector3.Normalize(flat), distance);
    }

    /// <summary>Sideways distance of the goal from the line ahead on the ground plane, signed by side;
    /// a goal behind counts as far off.</summary>
    public static float SignedMiss(Vector3 position, Vector3 heading, Vector3 goal)
    {
        var h = new Vector2(heading.X, heading.Z);
        var d = new Vector2(goal.X - position.X, goal.Z - position.Z);
        if (h.LengthSquared() < 1e-8f) return float.MaxValue;
        h = Vector2.Normalize(h);
        if (Vector2.Dot(d, h) <= 0f) return float.MaxValue;
        return h.X * d.Y - h.Y * d.X;
    }

    /// <summary>Whether the straight line ahead, on the ground plane, passes within <paramref name="radius"/>
    /// of the goal (and the goal lies ahead).</summary>
    public static bool OnCourse(Vector3 position, Vector3 heading, Vector3 goal, float radius)
    {
        var h = new Vector2(heading.X, heading.Z);
        var d = new Vector2(goal.X - position.X, goal.Z - position.Z);
        if (d.LengthSquared() <= radius * radius) return true;
        if (h.LengthSquared() < 1e-8f) return false;
        h = Vector2.Normalize(h);
        float along = Vector2.Dot(d, h);
        if (along <= 0f) return false;
        var miss = d - h * along;
        return miss.LengthSquared() < radius * radius;
    }
}
