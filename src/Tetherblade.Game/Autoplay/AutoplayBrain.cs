using System.Numerics;

namespace Tetherblade.Game.Autoplay;

/// <summary>
/// What the built-in player decides each frame: whether the finger should be down. It only sees what a
/// person sees (where the figure is, which way it goes, whether it swings, where the next goal is) and
/// answers with the one input a person has.
/// </summary>
public sealed class AutoplayBrain
{
    public enum Motion { Waiting, Flying, Hooking, Swinging }

    /// <summary>Flying within this angle of the goal keeps the finger up.</summary>
    public float OnCourseDegrees = 28f;
    /// <summary>A swing lets go once the figure faces the goal within this angle.</summary>
    public float ReleaseDegrees = 12f;
    /// <summary>A hook that has not led to a swing by then is dropped and thrown again.</summary>
    public float HookPatience = 4f;
    /// <summary>Seconds to fly after a release before judging the course, so a throw gets its chance.</summary>
    public float ReleaseGrace = 0.25f;
    /// <summary>A swing that has gone round this long without facing the goal lets go anyway.</summary>
    public float SwingPatience = 5f;

    private bool _held;
    private float _heldFor;
    private float _sinceRelease = float.MaxValue;

    public bool Held => _held;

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
    public bool Decide(float dt, Motion motion, Vector3 position, Vector3 heading, Vector3? goal)
    {
        if (_held) _heldFor += dt; else _sinceRelease += dt;
        bool want = _held;

        if (motion == Motion.Waiting) want = false;
        else if (!_held)
        {
            // nothing to reach: circle an anchor so the figure stays in the field
            if (goal == null) want = motion == Motion.Flying && _sinceRelease > 1.5f;
            else if (_sinceRelease >= ReleaseGrace && AngleTo(position, heading, goal.Value) > OnCourseDegrees) want = true;
        }
        else
        {
            switch (motion)
            {
                case Motion.Swinging:
                    if (goal != null && (AngleTo(position, heading, goal.Value) < ReleaseDegrees || _heldFor > SwingPatience)) want = false;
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
            if (want) _heldFor = 0f; else _sinceRelease = 0f;
        }
        return _held;
    }

    /// <summary>Degrees between the heading and the way to the goal, on the ground plane.</summary>
    public static float AngleTo(Vector3 position, Vector3 heading, Vector3 goal)
    {
        var h = new Vector2(heading.X, heading.Z);
        var d = new Vector2(goal.X - position.X, goal.Z - position.Z);
        if (h.LengthSquared() < 1e-8f || d.LengthSquared() < 1e-8f) return 0f;
        float cos = Vector2.Dot(Vector2.Normalize(h), Vector2.Normalize(d));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
    }
}
