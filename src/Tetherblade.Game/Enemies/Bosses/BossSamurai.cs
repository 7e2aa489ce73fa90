using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// The samurai boss: walks the player down and cuts all round itself, and in turn jumps in place with a
/// shock wave about every second.
/// </summary>
public class BossSamurai : JumpingBoss
{
    [AnimatorState] private static readonly string attackAnimation = "attack";
    [AnimatorParameter(AnimatorParameterType.Bool)] private static readonly string spinBool = "Rotate";
    [AnimatorParameter(AnimatorParameterType.Bool)] private static readonly string defendBool = "Defend";

    [Setting, AnimatorParameter(AnimatorParameterType.Trigger)] internal string strikeTrigger = "Attack360";
    /// <summary>Seconds the blade deals damage after a strike.</summary>
    [Setting] internal float strikeWindow = 0.5f;
    internal EnemyAction? Spin = null;
    [Setting] internal float spinDuration = 5f;
    internal EnemyAction? Defend = null;
    [Setting] internal float defendDuration = 5f;

    public EnemyAction? SpinAction => Spin;
    public static string SpinBool => spinBool;
    public static string DefendBool => defendBool;

    protected override void AddActions(EnemyActionHandler handler) =>
        Jump = AddAction(handler, "Jump", jumpDuration, JumpStart, JumpEnd);

    protected override void StrikeNow()
    {
        OpenStrikeWindow(strikeTrigger, strikeWindow);
        Controller?.animator?.Play(attackAnimation);
    }
}
